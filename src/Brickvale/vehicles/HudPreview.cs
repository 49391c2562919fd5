using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>
/// For looking at the HUD in the window (the HUD preview scenes): skips the opening tour and puts the HUD in one
/// state: "controls" (every control, both tooltips, an arrow and a countdown), "win", "lose", "pause", "tip" (a tip
/// card), "end" (the end card), "stuck" (the restart prompt), "rating" (the rating popup with four helmets chosen)
/// or "share" (the win window after a share).
/// </summary>
public sealed class HudPreview : Component
{
    public InputManagerVardo? hud;
    public string show = "controls";
    public int stars = 3;

    protected internal override void Start() => Invoke(nameof(Apply), 0.1f);

    public void ShowStuck() => hud?.StuckPrompt?.SetActive(true);

    public void Apply()
    {
        if (hud is null || MainObserver.Observer is not { } observer) return;
        observer.SkipCinematic();
        switch (show)
        {
            case "controls":
                // The opening panel waits for a tap; once it has gone the controls are back.
                observer.ButtonInfoPanel();
                Invoke(nameof(ShowControls), 1f);
                break;
            case "win":
                observer.stars = stars;
                hud.OpenWinPopUp();
                break;
            case "lose":
                hud.openLostPopUp(0);
                break;
            case "pause":
                hud.PausePopup?.Open();
                break;
            case "end":
                hud.ShowEndCard(observer.lvl);
                break;
            case "stuck":
                observer.ButtonInfoPanel();
                Invoke(nameof(ShowStuck), 1f);
                break;
            case "tip":
                var cards = Game.Service(g => new Brickvale.Services.TipCards(g));
                cards.LoadInterstitial(new Brickvale.Services.AdRequest());
                cards.ShowInterstitial();
                break;
            case "rating":
                hud.myShare?.CanRate();
                hud.myShare?.RateGame(4);
                break;
            case "share":
                observer.stars = stars;
                hud.OpenWinPopUp();
                hud.myShare?.Invoke(nameof(Brickvale.Services.ShareAndRating.ShareScreen), 4f);
                break;
            default:
                Log.Warning($"HudPreview: unknown state '{show}'");
                break;
        }
    }

    public void ShowControls()
    {
        if (hud is null) return;
        MainObserver.Observer?.ButtonInfoPanel();
        foreach (var e in new[] { hud.AdditionalParamHolder, hud.SwitchSidesHolder, hud.UtilButtonHolder, hud.SwitchVehicleHolder })
            e?.SetActive(true);
        hud.ShowHintAnim(true);
        hud.ShowSwitchAnim(true);
        hud.RightArrow?.SetActive(true);
        if (hud.CountDown is { } countdown)
        {
            countdown.SetActive(true);
            if (countdown.Transform.GetChild(0).Entity.GetComponent<Text>() is { } number) number.text = "2";
            if (countdown.Transform.GetChild(2).Entity.GetComponent<Image>() is { } fill) fill.fillAmount = 0.6f;
        }
    }
}
