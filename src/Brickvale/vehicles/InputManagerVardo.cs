using System.Collections;
using System.Globalization;
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Fade;

using Brickvale.Platform.Localisation;
using Brickvale.Platform.Stores;
using Brickvale.Platform.Tweening;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>
/// The level's HUD: every on-screen element of a level, the HUD's button handlers, the win and lose sequences and
/// the scene changes out of a level (always through the black scene fade).
/// </summary>
public partial class InputManagerVardo : Component
{
    public Popup? WinPopup;
    public Popup? LosePopup;
    public Popup? PausePopup;
    public Animator? SwitchAnim;
    public Animator? HintAnim;
    public Entity? Controls;
    public Entity? TopUI;
    public Slider? ZoomSlider;
    public Entity? Helmets;
    public Text? LvlTXT;
    public Entity? CountDown;
    public Entity? AdditionalParamHolder;
    public Entity? DirectionalBase;
    public Entity? DirectionalHeli;
    public Entity? SwitchSidesHolder;
    public Entity? UtilButtonHolder;
    public Entity? SwitchVehicleHolder;
    public Entity? RightJoyStick;
    public Entity? InfoPanel;
    public Entity? LeftArrow, RightArrow;
    public Entity? Builder;
    // The sharing and rating component (offered by the observer); any component here, since it is not part of the HUD.
    public Brickvale.Services.ShareAndRating? myShare;
    public bool DEVMODE;
    public Entity? GameManager;
    public Entity? skipCinematic;
    /// <summary>The restart prompt offered when the driven vehicle is stuck; hidden until then.</summary>
    public Entity? StuckPrompt;
    /// <summary>The card shown after the last level there is, in place of a fade to a level that does not exist.</summary>
    public Popup? EndPopup;
    public Text? EndTitle;
    /// <summary>The level clock on the top bar, and the time with the three-helmet goal on the win window.</summary>
    public Text? ClockTXT;
    public Text? WinStatsTXT;

    public const float FadeRate = 1.7f;
    public const float NextLevelFadeRate = 1.5f;
    public const float ToolTipSeconds = 7f;
    public const string MenuScene = "Start";

    [RuntimeOnly] public Routine? WinRoutine;
    [RuntimeOnly] public Routine? LoseRoutine;

    static MainObserver? Observer => MainObserver.Observer is { IsAlive: true } o ? o : null;
    static MusicController? Music => MusicController.Instance;
    IHudAdverts? Adverts => Game.TryService<IHudAdverts>();

    protected internal override void Awake()
    {
        // A scene file cannot name an image's type (that key names the component), so the countdown's fill
        // image (child 2, driven by its fill amount) is made a fill here.
        if (CountDown is { } countdown && countdown.Transform.ChildCount > 2
            && countdown.Transform.GetChild(2).Entity.GetComponent<Image>() is { } fill)
            fill.type = Image.ImageType.Filled;
        if (DEVMODE && GameManager is not null && MusicController.Instance is null)
        {
            var copy = Game.Instantiate(GameManager);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.SetActive(true);
        }
    }

    protected internal override void Start()
    {
        SetLvlNumber();
        ShowStoredZoom();
    }

    public void SetLvlNumber()
    {
        if (LvlTXT is null) return;
        int level = Prefs.Of(Game).GetInt(PrefKeys.CurrentLvl, PrefKeys.CurrentLvlWhenAbsentForHud);
        LvlTXT.text = Translate("level") + " " + level.ToString(CultureInfo.InvariantCulture);
    }

    string Translate(string term)
    {
        var table = LocalisationTable.Of(Game);
        return table.HasTerm(term) ? table.GetTranslation(term) : term;
    }

    // ---- scene changes ----

    public void SkipCinematic()
    {
        Music?.ClickSound();
        Observer?.SkipCinematic();
        Adverts?.CanShowAds();
    }

    public void GoMain()
    {
        Adverts?.CanShowAds();
        SceneFade.Fade(Game, MenuScene, Color.Black, FadeRate);
        Music?.ClickSound();
    }

    public void RestartScene()
    {
        Adverts?.CanShowAds();
        if (Observer is { } observer) observer.IsGamePaused = false;
        SceneFade.Fade(Game, Game.Scenes.ActiveScene.Name, Color.Black, FadeRate);
        Music?.ClickSound();
    }

    public void NextLevel()
    {
        int level = Observer?.lvl ?? LevelOfScene();
        if (!LevelExists(level + 1) && EndPopup is not null)
        {
            ShowEndCard(level);
            return;
        }
        Adverts?.CanShowAds();
        SceneFade.Fade(Game, (level + 1).ToString(CultureInfo.InvariantCulture), Color.Black, NextLevelFadeRate);
        Music?.ClickSound();
    }

    /// <summary>A level can be played when the scene list has it at its number and its scene exists.</summary>
    public bool LevelExists(int n)
    {
        string name = n.ToString(CultureInfo.InvariantCulture);
        return Game.Scenes.NameAt(n) == name && Game.Scenes.Source?.Exists(name) == true;
    }

    public const int LevelsPerWorld = 30;
    public const int LastLevel = 60;

    /// <summary>The end of the road for now: the world's end after its last level, else the end of the levels made.</summary>
    public void ShowEndCard(int level)
    {
        if (EndPopup is null) return;
        if (EndTitle is not null)
            EndTitle.text = Translate(level % LevelsPerWorld == 0 && level < LastLevel ? "world_done" : "game_done");
        EndPopup.Open();
    }

    /// <summary>The map of the world this level belongs to.</summary>
    public void GoMap()
    {
        int level = Observer?.lvl ?? LevelOfScene();
        Adverts?.CanShowAds();
        SceneFade.Fade(Game, level > LevelsPerWorld ? "forest" : "mountains", Color.Black, FadeRate);
        Music?.ClickSound();
    }

    int LevelOfScene() =>
        int.TryParse(Game.Scenes.ActiveScene.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void SkipLevel()
    {
        Adverts?.ShowInterstitialAd();
        Observer?.SkipLevel();
    }

    public void SwitchVehicle() => Observer?.SwitchVehicle();

    public void SoundButton() => Music?.ClickSound();

    // ---- end-of-level screens ----

    public void OpenWinPopUp()
    {
        if (WinRoutine is { IsRunning: true }) return;
        WinRoutine = StartRoutine(WinSequence());
    }

    public void openLostPopUp(float delay)
    {
        if (LoseRoutine is { IsRunning: true }) return;
        LoseRoutine = StartRoutine(LoseSequence(delay));
    }

    public const float WinPopupDelay = 1.2f;
    public const float HelmetInterval = 0.5f;

    public IEnumerator WinSequence()
    {
        var observer = Observer;
        if (observer is { InfoPanelIsShown: true }) observer.DisableInfoPanelNormal();
        Builder?.SetActive(true);
        WinPopup?.Open(WinPopupDelay);
        ShowChild(Builder, 2, true);
        ShowChild(Builder, 0, true);
        Music?.Petard();
        yield return new WaitForSeconds(0.2f);

        ShowChild(Builder, 1, true);
        Music?.Petard();
        yield return new WaitForSeconds(0.8f);

        ShowChild(WinPopup?.Entity, 1, true);
        ShowChild(Builder, 0, false);
        ShowChild(Builder, 1, false);
        yield return new WaitForSeconds(0.4f);

        Music?.ApplauseSound();
        HeavyHaptic();
        ShowChild(Builder, 0, true);
        yield return new WaitForSeconds(0.2f);

        ShowChild(Builder, 1, true);
        yield return new WaitForSeconds(0.8f);

        if (WinStatsTXT is not null && observer is not null)
        {
            // Three helmets take a time under ETA - 40; a level whose ETA is that short shows the ETA itself.
            float goal = observer.ETA > 40 ? observer.ETA - 40 : observer.ETA;
            WinStatsTXT.text = Translate("time") + " " + Clock(observer.timer)
                + (goal > 0 ? "   ·   " + Translate("goal") + " " + Clock(goal) : "");
        }
        if (Helmets is not null)
        {
            ShowChild(Helmets.Transform.Parent?.Entity, 0, false);
            Helmets.SetActive(true);
            int stars = Math.Clamp(Observer?.stars ?? 0, 0, Helmets.Transform.ChildCount);
            for (int i = 0; i < stars; i++)
            {
                Music?.HelmetSpawn();
                ShowChild(Helmets.Transform.GetChild(i).Entity, 0, true);
                yield return new WaitForSeconds(HelmetInterval);
            }
        }
        yield return null;
    }

    public IEnumerator LoseSequence(float delay)
    {
        HeavyHaptic();
        CameraRig.Main(Game)?.Shaker.Shake(1);
        yield return new WaitForSeconds(delay);
        Music?.LoseSound();
        LosePopup?.Open();
    }

    // The player's vibration switch also silences the end-screen haptics.
    void HeavyHaptic()
    {
        if (Music is { Vibration: false }) return;
        Haptics.Of(Game).HeavyImpact();
    }

    /// <summary>Seconds as minutes and seconds, "1:07".</summary>
    public static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    static void ShowChild(Entity? parent, int index, bool on)
    {
        if (parent is null || index >= parent.Transform.ChildCount) return;
        parent.Transform.GetChild(index).Entity.SetActive(on);
    }

    // ---- information panel and hints ----

    public void ShowInfoPanel()
    {
        Observer?.ShowInfoPanel(0, false, true, 4);
        Music?.ClickSound();
    }

    public void DisableInfoPanel()
    {
        if (Observer is { } observer) StartRoutine(observer.DisableInfoPanel());
        Music?.ClickSound();
    }

    public void GetHintByAd()
    {
        if (Adverts is { } adverts) adverts.ShowRewardedAd(ShowHintByAd);
        // Without an advert service the reward is granted as if the advert had run: the hint plays next frame.
        else Game.Tweens().DelayedCall(0, ShowHintByAd);
        Music?.ClickSound();
        ShowHintAnim(false);
    }

    public void ShowHintByAd() => Observer?.GetHint(0);

    public void ShowHintAnim(bool isOn)
    {
        if (HintAnim is null) return;
        HintAnim.SetBool("play", isOn);
        HintAnim.Transform.LocalRotation = Quaternion.Identity;
        ShowChild(HintAnim.Entity, 1, isOn);
        if (isOn) Invoke(nameof(DisableToolTip), ToolTipSeconds);
        else Observer?.ButtonHint(false);
    }

    public void DisableToolTip()
    {
        if (HintAnim is null || HintAnim.Transform.ChildCount < 2) return;
        var tip = HintAnim.Transform.GetChild(1).Entity;
        if (tip.ActiveSelf) tip.SetActive(false);
    }

    public void ShowSwitchAnim(bool isOn)
    {
        if (SwitchAnim is null) return;
        SwitchAnim.SetBool("play", isOn);
        if (!isOn) SwitchAnim.Transform.LocalRotation = Quaternion.Identity;
        ShowChild(SwitchAnim.Entity, 1, isOn);
    }

    public void ControlsVisibility(bool isOn)
    {
        if (Observer is { } observer) observer.ArrowMustStop = !isOn;
        Controls?.SetActive(isOn);
        TopUI?.SetActive(isOn);
    }

    public void ButtonHint(bool isOn)
    {
        if (HintAnim?.Entity.GetComponent<Button>() is { } button) button.interactable = isOn;
    }
}

/// <summary>What the HUD asks of the advert manager; the HUD skips these calls when no such service is registered.</summary>
public interface IHudAdverts
{
    void CanShowAds();
    void ShowInterstitialAd();
    /// <summary>Shows a rewarded advert and runs <paramref name="reward"/> on its next frame, whether or not one could be shown.</summary>
    void ShowRewardedAd(Action reward);
}
