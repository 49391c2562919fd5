using Brickvale.Platform;
using Brickvale.Platform.Controls;
using Brickvale.Platform.UI;

namespace Brickvale.Services;

/// <summary>
/// The full-screen tip card that fills the advert slots on the desktop: a title, one tip and a close button.
/// Play under it waits while it is open; Enter, Space or the gamepad's A close it (Escape and Start too outside a level), as does the button.
/// </summary>
public sealed class TipCard : Component
{
    public PopupWindow? Window;
    public Text? Body;
    [RuntimeOnly] public float heldTimeScale = -1;

    public bool IsOpen => Window is { IsOpen: true };

    public void Show(string tip)
    {
        if (Body is not null) Body.text = tip;
        Entity.SetActive(true);
        Window?.Open();
        if (heldTimeScale < 0)
        {
            heldTimeScale = Game.Time.TimeScale;
            Game.Time.TimeScale = 0;
        }
    }

    public void Close()
    {
        if (!IsOpen) return;
        Window?.Close();
        if (heldTimeScale >= 0)
        {
            // A pause the player asked for while the card was up stays; otherwise play resumes as it was.
            if (Game.Time.TimeScale == 0) Game.Time.TimeScale = heldTimeScale;
            heldTimeScale = -1;
        }
    }

    protected internal override void Update()
    {
        if (!IsOpen) return;
        var input = Game.Input;
        var actions = Game.TryService<ActionInput>();
        // In a level Escape is the pause key; there the card leaves it alone so one press does not do both.
        bool back = Brickvale.Level.MainObserver.Observer is null && (input.GetKeyDown(Key.Escape) || actions is not null && actions.Pressed("pause"));
        if (back || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || actions is not null && actions.Pressed("utility"))
            Close();
    }
}

/// <summary>The tip strip at the foot of the menus. It steps aside in levels, whose controls need the bottom edge.</summary>
public sealed class TipBanner : Component
{
    public Entity? Strip;
    public Text? Body;
    [RuntimeOnly] public bool wanted;

    public void Show(string tip)
    {
        if (Body is not null) Body.text = tip;
        wanted = true;
    }

    public void Hide() => wanted = false;

    protected internal override void Update()
    {
        bool show = wanted && Brickvale.Level.MainObserver.Observer is null;
        if (Strip is not null && Strip.ActiveSelf != show) Strip.SetActive(show);
    }
}
