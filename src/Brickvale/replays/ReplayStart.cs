using Brickvale.Platform;
using Brickvale.Platform.Fade;

namespace Brickvale.Replays;

/// <summary>
/// The game as it stood when a level scene loaded: the clocks, the physics step's leftover time, the scene fade and
/// the few settings that shape play. A replay sets these again before it loads the level, so every step lands as it did.
/// </summary>
public sealed record ReplayStart
{
    public double UnscaledTime { get; init; }
    public double ScaledTime { get; init; }
    public double FixedTime { get; init; }
    public float TimeScale { get; init; } = 1;
    public long FrameCount { get; init; }
    public long FixedStepCount { get; init; }
    public double Accumulator { get; init; }
    public SceneFade.Phase FadePhase { get; init; }
    public float FadeAlpha { get; init; }
    public Color FadeColor { get; init; } = Color.Black;
    public float FadeRate { get; init; } = 1;
    public bool FadeSkipFirst { get; init; }
    /// <summary>The vehicle auto-switch setting.</summary>
    public bool AutoVehicle { get; init; } = true;
    /// <summary>The camera zoom (the view width), which decides where a dragged body is grabbed.</summary>
    public float Zoom { get; init; } = 21;
    public int CurrentWorld { get; init; }

    public static ReplayStart Capture(Game game)
    {
        var t = game.Time;
        var fade = game.TryService<SceneFade>()?.Snapshot() ?? (SceneFade.Phase.Idle, 0f, Color.Black, 1f, false);
        var music = Frontend.MusicController.Instance;
        return new ReplayStart
        {
            UnscaledTime = t.UnscaledTime, ScaledTime = t.ScaledTime, FixedTime = t.FixedTime, TimeScale = t.TimeScale,
            FrameCount = t.FrameCount, FixedStepCount = t.FixedStepCount, Accumulator = game.StepAccumulator,
            FadePhase = fade.Phase, FadeAlpha = fade.Alpha, FadeColor = fade.Color, FadeRate = fade.Rate, FadeSkipFirst = fade.SkipFirstInFrame,
            AutoVehicle = music?.AutoVehicle ?? Platform.Stores.Prefs.Of(game).GetInt(Frontend.PrefKeys.AutoSwitch, 1) == 1,
            Zoom = music?.CurrentZoom ?? 21,
            CurrentWorld = Platform.Stores.Prefs.Of(game).GetInt(Frontend.PrefKeys.CurrentWorld, 0),
        };
    }

    /// <summary>The settings part, into a fresh player's stores (before the music singleton reads them).</summary>
    public void ApplySettings(Game game)
    {
        var prefs = Platform.Stores.Prefs.Of(game);
        prefs.SetInt(Frontend.PrefKeys.AutoSwitch, AutoVehicle ? 1 : 0);
        prefs.SetFloat(Frontend.PrefKeys.Zoom, Zoom);
        prefs.SetInt(Frontend.PrefKeys.CurrentWorld, CurrentWorld);
    }

    /// <summary>The clocks, the singleton's switches and the fade, just before the level loads.</summary>
    public void ApplyClocks(Game game)
    {
        var t = game.Time;
        t.UnscaledTime = UnscaledTime;
        t.ScaledTime = ScaledTime;
        t.FixedTime = FixedTime;
        t.TimeScale = TimeScale;
        t.FrameCount = FrameCount;
        t.FixedStepCount = FixedStepCount;
        game.StepAccumulator = Accumulator;
        SceneFade.Of(game).Restore(FadePhase, FadeAlpha, FadeColor, FadeRate, FadeSkipFirst);
        if (Frontend.MusicController.Instance is { } music)
        {
            music.AutoVehicle = AutoVehicle;
            music.CurrentZoom = Zoom;
        }
    }
}
