namespace Brickvale.Platform.UI;

/// <summary>
/// A group of controls the keyboard and gamepad move through: a window, a panel, or a whole menu screen.
/// The newest open modal scope takes the keys; with none open, the newest screen scope (<see cref="modal"/> false)
/// does. A level's HUD has no screen scope, so the keys drive the vehicle until a window opens.
/// </summary>
public sealed class NavigationScope : Component
{
    /// <summary>The control focused when the scope takes the keys; else the first usable one in order.</summary>
    public Selectable? firstSelected;
    /// <summary>A window (true) sits over the screen scope and takes the keys while it is open.</summary>
    public bool modal = true;
    /// <summary>Escape, B or Start: close the window or go back.</summary>
    public ActionList onCancel = new();

    [RuntimeOnly] internal int order;
    static int nextOrder;

    protected internal override void OnEnable()
    {
        order = ++nextOrder;
        UiNavigator.Of(Game).Register(this);
    }

    protected internal override void OnDisable() => UiNavigator.Of(Game).Unregister(this);

    /// <summary>Open and showing: active, and not a window that has begun to close.</summary>
    public bool IsOpen
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            foreach (var c in Entity.Components)
                if (c is IOpenState s && !s.IsOpen) return false;
            return true;
        }
    }
}

/// <summary>A window that can be closing while still shown; the keys leave it once it has begun to close.</summary>
public interface IOpenState
{
    bool IsOpen { get; }
}
