using Brickvale.Level;
using Brickvale.Platform.Controls;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

// The level clock, and the keys and gamepad buttons for the HUD's one-tap moments: skipping the opening tour, dismissing the
// objective panel (or, after a loss, opening the lose window from it), taking the stuck vehicle's restart, and
// the top bar's hint and objective buttons.
// Windows (pause, win, lose) have the keys through their navigation scopes instead.
public partial class InputManagerVardo
{
    /// <summary>Any of these dismisses the objective panel: a player reaching for the controls means "go".</summary>
    static readonly string[] PanelKeys =
        { "drive", "extra", "rightStickX", "rightStickY", "leftStickX", "leftStickY", "utility", UiNavigator.Submit };

    int shownSecond = -1;

    protected internal override void Update()
    {
        // The clock text changes once a second, so it is made once a second.
        if (ClockTXT is not null && Observer is { } o && (int)o.timer != shownSecond)
        {
            shownSecond = (int)o.timer;
            ClockTXT.text = Clock(o.timer);
        }
        if (UiNavigator.Of(Game).ActiveScope is not null) return;
        var a = ActionInput.Of(Game);

        if (skipCinematic is { ActiveInHierarchy: true } && (a.Pressed(UiNavigator.Submit) || a.Pressed("utility")))
        {
            skipCinematic.GetComponent<Button>()?.Bounce();
            SkipCinematic();
            return;
        }

        if (PanelWaitingForTap() is { } panel && AnyPressed(a, PanelKeys))
        {
            panel.Bounce();
            panel.Press();
            return;
        }

        if (StuckPrompt is { ActiveInHierarchy: true } && a.Pressed("restart")
            && StuckPrompt.GetComponentInChildren<Button>() is { } restart)
        {
            restart.Bounce();
            restart.Press();
            return;
        }

        // The top bar's hint and objective buttons, under the same rules as a click (the hint button may be off).
        if (TopUI is not { ActiveInHierarchy: true }) return;
        if (a.Pressed("hint") && HintAnim?.GetComponent<Button>() is { } hint && hint.IsInteractable())
        {
            hint.Bounce();
            hint.Press();
        }
        else if (a.Pressed("info") && Observer is { InfoPanelIsShown: false, IsLevelFinished: false }) ShowInfoPanel();
    }

    /// <summary>The objective panel's button while the panel is up and waits for a tap; null otherwise.</summary>
    Button? PanelWaitingForTap()
    {
        if (Observer is not { InfoPanelIsShown: true }) return null;
        var holder = InfoPanel?.Transform.Parent?.Entity;
        return holder?.GetComponent<Button>() is { Enabled: true } b && b.IsInteractable() ? b : null;
    }

    static bool AnyPressed(ActionInput a, string[] actions)
    {
        foreach (var name in actions) if (a.Pressed(name)) return true;
        return false;
    }
}
