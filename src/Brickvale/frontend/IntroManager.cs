using System.Collections;
using Brickvale.Platform;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>
/// The first scene: prepares the saved level arrays, asks a new player the consent question and sends them
/// straight into level 1, and gives a returning player the play button to the world menu or the first map.
/// </summary>
public sealed class IntroManager : Component
{
    public int MAX_LEVELS = LevelProgress.DefaultMaxLevels;
    public const string PREFS_LEVELS = PrefKeys.Levels;
    public const string PREFS_HELMETS = PrefKeys.Helmets;

    /// <summary>Working copies while the arrays are created or rebuilt.</summary>
    [RuntimeOnly] public int[] levels = [];
    [RuntimeOnly] public int[] helmets = [];

    public Entity? PlayButton;
    public PopupWindow? consent;
    public Entity? Init;
    public Entity? GameManager;
    public bool IsInitizializated;

    /// <summary>The name of the advert manager component that waits, disabled, under <see cref="GameManager"/>.</summary>
    const string AdvertManagerType = "AdmobManager";

    protected internal override void Start()
    {
        if (Prefs.Of(Game).HasKey(PrefKeys.First))
        {
            CreateLevels();
            StartRoutine(waitForProgram());
            EnableAdvertManager();
        }
        else
        {
            StartSceneceGo();
        }
        MusicController.Instance?.FadeInNewMusicPlayer(0);
    }

    public void CreateLevels()
    {
        var outcome = LevelProgress.CreateLevels(Game, MAX_LEVELS);
        if (outcome == LevelProgress.Outcome.FirstRun) return;
        var secure = SecurePrefs.Of(Game);
        levels = secure.GetIntArray(PREFS_LEVELS);
        helmets = secure.GetIntArray(PREFS_HELMETS);
        StartRoutine(waitForProgram());
        MusicController.Instance?.FadeInNewMusicPlayer(0);
    }

    public IEnumerator waitForProgram()
    {
        Init?.SetActive(true);
        yield return new WaitForSeconds(1f);
        PlayButton?.SetActive(true);
    }

    public void StartSceneceGo()
    {
        consent?.Open();
        Init?.SetActive(false);
    }

    public void SetConsent(bool agree)
    {
        consent?.Close();
        Prefs.Of(Game).SetInt(PrefKeys.Consent, agree ? 1 : 0);
        EnableAdvertManager();
        CreateLevels();
        Prefs.Of(Game).SetInt(PrefKeys.CurrentWorld, 1);
        FrontendLinks.FadeTo(Game, "1");
    }

    public void PlayButtonClick() => NextScene();

    public void NextScene()
    {
        FrontendLinks.Click();
        int worlds = LevelProgress.WorldCount(Game);
        FrontendLinks.FadeTo(Game, worlds > 1 ? "Start" : "mountains");
    }

    /// <summary>Switches the advert manager on when the scene holds one; without it there is nothing to start.</summary>
    void EnableAdvertManager()
    {
        if (GameManager is null) return;
        var manager = GameManager.GetComponentsInChildren<Component>(includeInactive: true)
            .FirstOrDefault(c => c.GetType().Name == AdvertManagerType);
        if (manager is null) return;
        if (IsInitizializated && manager.GetType().GetField("IsInitializated") is { FieldType.Name: "Boolean" } flag)
            flag.SetValue(manager, true);
        manager.Enabled = true;
    }
}
