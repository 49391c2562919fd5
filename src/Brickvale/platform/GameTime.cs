namespace Brickvale.Platform;

/// <summary>The clocks of one game. Game time is scaled by <see cref="TimeScale"/>; unscaled time is not.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Duration of the current frame in scaled seconds; the physics step while one runs.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : (float)(FrameDelta * TimeScale);
    public float UnscaledDeltaTime => (float)FrameDelta;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    float timeScale = 1f;
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>Scaled seconds since the game began (during a physics step: the time of that step).</summary>
    public double Time => InFixedStep ? FixedTime : ScaledTime;
    public double ScaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    internal double FrameDelta;
    /// <summary>The frame's length as the host gave it, before the cap: what a replay must give again.</summary>
    public double RawFrameDelta { get; internal set; }
}
