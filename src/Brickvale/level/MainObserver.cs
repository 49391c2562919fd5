using System.Collections;
using System.Globalization;
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Tweening;
using Brickvale.Vehicles;
using ObjectiveType = Brickvale.Level.Objectives.ObjectiveType;

using Brickvale.Services;

namespace Brickvale.Level;

/// <summary>
/// The referee of one level: runs the driven vehicle and checks the current objective on every physics step,
/// moves through the objectives in order, fails the level on a tip-over or a reported loss, rates and records
/// a win. The information panel, arrows and blinking, the camera tour and vehicle switching are the other
/// files of this class.
/// </summary>
public partial class MainObserver : Component
{
    /// <summary>The observer of the loaded level; cleared when it is destroyed.</summary>
    public static MainObserver? Observer;

    public int FontSizeForInfoPanel = 40;
    public Font? FontForInfoPanel;
    public Entity? CountDown;
    public Transform? SpawnPoint;
    public Entity? InfoPanel;
    public int DistanceToShowArrow = 10;
    public Entity? LeftArrow, RightArrow;
    public List<Objectives> Objectives = new();
    public List<Controller> Vehicles = new();
    public InputManagerVardo? inputManagerVardo;
    public bool BlinkingArrow;
    public bool ArrowMustStop;
    public bool isPaused;
    public bool IsGamePaused;
    public bool IsHintActive;
    public Entity? M_Cur;
    [RuntimeOnly] public List<Entity> InfoPanelPieces = new();
    public int CurObjective;
    public int CurVehicle;
    public bool IsLevelFinished;
    [RuntimeOnly] public Routine? blink;
    public Entity? Helmets;
    public float timer;
    public float ETA;
    public int stars;
    public Entity? Limits;
    public bool hintNotShown;
    public bool ArrowsStopped;
    [RuntimeOnly] public Routine?[] ArrowsCo = new Routine?[2];
    public float hintTimer;
    public int lvl;
    [RuntimeOnly] public Routine? PosCountDown;
    public bool canShowAnim = true;
    public bool InfoPanelIsShown;
    public bool FirstClick = true;
    [RuntimeOnly] public Routine? Cinematic;

    /// <summary>Seeds the small offsets of objects made at markers, so that a level replays exactly.</summary>
    [RuntimeOnly] internal Random SpawnRandom = new(7211);

    /// <summary>The objective being played; none once the level has ended.</summary>
    public Objectives? ActiveObjective =>
        !IsLevelFinished && CurObjective >= 0 && CurObjective < Objectives.Count ? Objectives[CurObjective] : null;

    /// <summary>Helmets for a win: 3 well under the reference time, 2 under it, else 1; a level without one gives 1.</summary>
    public static int RateHelmets(float timer, float eta)
    {
        if (eta <= 0) return 1;
        if (timer < eta - 40) return 3;
        if (timer < eta) return 2;
        return 1;
    }

    protected internal override void Awake()
    {
        ArrowsCo = new Routine?[2];
        if (inputManagerVardo is { } hud)
        {
            CountDown = hud.CountDown ?? CountDown;
            LeftArrow = hud.LeftArrow ?? LeftArrow;
            RightArrow = hud.RightArrow ?? RightArrow;
            InfoPanel = hud.InfoPanel ?? InfoPanel;
        }

        if (Observer is not null && Observer != this && Observer.IsAlive && Observer.Game == Game) Game.Destroy(Observer.Entity);
        Observer = this;

        MusicController.Instance?.FadeInNewMusicPlayer(LevelLinks.GetInt(Game, "currentWorld", 0));

        lvl = GetLvlNumber();
        LevelLinks.SetInt(Game, "CurrentLvl", lvl);

        if (Vehicles.Count == 0)
        {
            Log.Error("No vehicles assigned!");
            return;
        }

        foreach (var v in Vehicles)
            if (v is not null && v.GetComponent<VehicleFeel>() is null) v.Entity.AddComponent<VehicleFeel>();
        Controller.M_Controller = Vehicles[0];
        var rig = LevelLinks.Rig(Game);
        if (rig is not null) rig.FirstTarget.TargetTransform = Vehicles[CurVehicle].Transform;

        foreach (var o in Objectives)
            if (o.Objective_Type == ObjectiveType.MoveTo && o.Target is { } place && place.Entity.GetComponent<GoalGlow>() is null)
                place.Entity.AddComponent<GoalGlow>();

        for (int i = 0; i < Objectives.Count; i++)
        {
            var o = Objectives[i];
            bool activate = i == 0 || (o.Objective_Type != ObjectiveType.MoveTo && o.Objective_Type != ObjectiveType.Load);
            o.ActivateObjective(activate);
        }

        if (ActiveObjective is { } first) first.GetInfo(InfoPanel);
        AttachPanelClick();

        IsGamePaused = false;
        Cinematic = StartRoutine(CinematicVehicleRountine());

        CheckDependence();
        ArrowMustStop = true;
    }

    // The banner request of the first frame belongs to the advert service, which a level does not have yet.

    protected internal override void OnDestroy()
    {
        if (Observer == this) Observer = null;
        if (Controller.M_Controller is { } c && Vehicles.Contains(c)) Controller.M_Controller = null;
    }

    protected internal override void FixedUpdate()
    {
        if (!IsGamePaused)
        {
            timer += Time.FixedDeltaTime;
            if (timer > hintTimer && !hintNotShown)
            {
                inputManagerVardo?.ShowHintAnim(true);
                hintNotShown = true;
            }
        }

        if (LevelLinks.BackPressed(Game) && !IsLevelFinished) isPaused = true;

        if (isPaused && !IsGamePaused)
        {
            IsGamePaused = true;
            if (!IsLevelFinished) inputManagerVardo?.PausePopup?.Open();
            return;
        }

        var driven = Controller.M_Controller;
        if (driven is null || !driven.IsAlive)
        {
            Log.Error("M_Controller not found!");
            return;
        }

        driven.M_Manage();
        if (IsLevelFinished || Objectives.Count == 0) return;

        if (ActiveObjective is { } current && current.Check())
        {
            Log.Info("Objective Completed!");
            NextObjective();
        }

        if (!IsLevelFinished && CurVehicle < Vehicles.Count)
        {
            // A roll onto the back is a crash at once; a nose-down tilt (180 to 270) is part of driving down
            // slopes, and fails only when it lasts (CheckLostVehicles).
            float z = Vehicles[CurVehicle].Transform.EulerAngles.Z;
            if (z > 90 && z < 180) FailByVehicle("crash");
        }
        if (IsLevelFinished || CheckLostVehicles()) return;
        CheckStuck();

        UpdateArrows();
    }

    protected internal override void OnApplicationFocus(bool hasFocus) => isPaused = !hasFocus;

    protected internal override void OnApplicationPause(bool paused)
    {
        isPaused = paused;
        IsGamePaused = paused;
    }

    /// <summary>The level number from the active scene's name; 0 for a scene that is not a numbered level.</summary>
    public int GetLvlNumber() =>
        int.TryParse(Game.Scenes.ActiveScene.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void NextObjective()
    {
        ArrowMustStop = true;
        int previous = CurObjective;
        CurObjective += 1;
        IsLevelFinished = CurObjective >= Objectives.Count;

        if (IsLevelFinished)
        {
            MusicController.Instance?.WinSound();
            AnalyticsManager.Instance?.LevelWin(lvl);
            NextLevel();
            return;
        }

        RearmHintReminder();

        var next = Objectives[CurObjective];
        var before = previous >= 0 && previous < Objectives.Count ? Objectives[previous] : null;
        if (next.Objective_Type is ObjectiveType.MoveTo or ObjectiveType.Load)
        {
            next.ActivateObjective(true);
            before?.ActivateObjective(false);
        }

        next.GetInfo(InfoPanel);
        MusicController.Instance?.ObjetiveDone();

        if (next.Executor is not null && before is not null && next.Executor != before.Executor)
        {
            if (AutoSwitchOn())
            {
                Controller.M_Controller?.StopVehicle();
                SwitchNextOBJVehicle(next.Executor);
            }
            else inputManagerVardo?.ShowSwitchAnim(true);
        }

        StartRoutine(InfoRoutine(0, false, true, 3.5f));
    }

    /// <summary>The player's auto-switch setting: the music singleton's switch, else the stored choice (on when never set).</summary>
    bool AutoSwitchOn() => MusicController.Instance?.AutoVehicle ?? LevelLinks.GetInt(Game, PrefKeys.AutoSwitch, 1) == 1;

    public void NextLevel()
    {
        ResetArrows();
        HideStuckPrompt();
        Controller.M_Controller?.StopVehicle();
        inputManagerVardo?.OpenWinPopUp();
        isPaused = true;
        stars = RateHelmets(timer, ETA);
        SetCurrentLevelDone(false, stars, false);
    }

    public void LevelFailed(string Cause, Sprite? renderer)
    {
        // A loss reported after the win (a delivered crate knocked out under the win screen) must not turn it into a defeat.
        if (IsLevelFinished && stars > 0)
        {
            Log.Warning($"LevelFailed ignored: the level is already won ({Cause.Trim()})");
            return;
        }
        ResetArrows();
        HideStuckPrompt();
        ClearInfoPanel();
        if (renderer is not null) AddImageToInfoPanel(renderer);
        AddTextToInfoPanel(Cause);

        ReplacePanelClickWithLost();
        StartRoutine(InfoRoutine(0, false, false, 0));

        Controller.M_Controller?.StopVehicle();
        IsLevelFinished = true;
        AnalyticsManager.Instance?.LevelFail(lvl, false);
        Log.Warning("LevelFailed!");
    }

    public void SkipLevel()
    {
        while (!IsLevelFinished) NextObjective();
        IsLevelFinished = true;
        Controller.M_Controller?.StopVehicle();
        Game.TryService<IHudAdverts>()?.CanShowAds();
        SetCurrentLevelDone(true, 0, true);
        Log.Info("LevelSkipped!");
    }

    public void SetCurrentLevelDone(bool loadNext, int helmets, bool isSkipped)
    {
        int n = GetLvlNumber();
        LevelLinks.RecordResult(Game, n, helmets, isSkipped);

        if (!loadNext) return;
        if (Game.Scenes.NameAt(n + 1) is null && inputManagerVardo is { EndPopup: not null } hud)
        {
            hud.ShowEndCard(n);
            return;
        }
        string target = Game.Scenes.NameAt(n + 1) is not null ? (n + 1).ToString(CultureInfo.InvariantCulture) : "Start";
        LevelLinks.FadeToScene(Game, target, 1.7f);
    }

    public void GetHint(float delay)
    {
        if (IsHintActive) return;
        IsHintActive = true;
        AnalyticsManager.Instance?.GetHint(lvl);
        StartRoutine(InfoRoutine(delay, true, true, 4));
        if (ActiveObjective is { } o) StartRoutine(o.HintRountine(true));
        else IsHintActive = false;
    }

    public void ResetHintCounter() => RearmHintReminder();

    void RearmHintReminder()
    {
        ShowHintButtonAnim(false);
        hintNotShown = false;
        hintTimer = timer + 25;
    }

    /// <summary>Punches the reached target and hides it a moment later; one at a time.</summary>
    public void StartPositionPop()
    {
        if (PosCountDown is not null) return;
        PosCountDown = StartRoutine(PositionPop());
    }

    IEnumerator PositionPop()
    {
        if (CurObjective < Objectives.Count && Objectives[CurObjective].Target is { } target)
            target.PunchScale(Vector3.One, 0.5f, 10, 1);
        yield return new WaitForSeconds(0.7f);
        int finished = CurObjective - 1;
        if (finished >= 0 && finished < Objectives.Count && Objectives[finished].Target is { } done)
            done.Entity.SetActive(false);
        PosCountDown = null;
    }

    public void PlayHelmets(Entity pos)
    {
        if (Helmets is null) return;
        Helmets.Transform.Position = pos.Transform.Position;
        Helmets.SetActive(true);
    }
}
