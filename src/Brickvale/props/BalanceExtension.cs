using System.Collections;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;

namespace Brickvale.Props;

/// <summary>
/// The balance platform's state as the balance objective reads it: what is loaded, the three-second hold
/// countdown and its result. Counting the objects that rest on the platform is its trigger handlers' work.
/// </summary>
public class BalanceExtension : Component
{
    public Entity? Object;
    public int Amount = 1;
    public List<Transform> ObjectsList = new();
    public Sprite? TargetSprite;
    public SpriteRenderer? TargetGraphic;
    public SpriteRenderer? ShadowRenderer;
    [RuntimeOnly] public Objectives? ConnectedObjective;
    public Sprite? ExecutorSprite;
    public int LoadedNumber;
    [RuntimeOnly] public List<Entity> CountedObjects = new();
    [RuntimeOnly] public Routine? Countdown;

    public bool IsLoaded => LoadedNumber == Amount;
    public bool CountDownResult { get; private set; }

    public void SetBalanceProps(Objectives connectedObjective, Sprite? executorSprite)
    {
        LoadedNumber = 0;
        CountDownResult = false;
        ConnectedObjective = connectedObjective;
        ExecutorSprite = executorSprite;
        foreach (var t in ObjectsList) t?.SetParent(null, true);
    }

    public void SetInfoPanel()
    {
        var o = MainObserver.Observer;
        if (o is null) return;
        o.ClearInfoPanel();
        o.AddImageToInfoPanel(ExecutorSprite);
        o.AddImageToInfoPanel(TargetSprite);
    }

    /// <summary>Shows the platform's shadow (its target hint) or hides it.</summary>
    public void SetShadow(bool isEnable)
    {
        if (ShadowRenderer is { } s) s.color = Color.White.WithAlpha(isEnable ? 0.3f : 0f);
    }

    public void InitiateCoutDown() => Countdown = StartRoutine(CountDownToCompletion());

    public void StopCountDown()
    {
        StopRoutine(Countdown);
        Countdown = null;
    }

    IEnumerator CountDownToCompletion()
    {
        yield return new WaitForSeconds(3f);
        CountDownResult = true;
    }
}
