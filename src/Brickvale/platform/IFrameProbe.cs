namespace Brickvale.Platform;

/// <summary>
/// Where a frame's time goes, for benchmarks: the frame reports each part as it finishes it. Unset in the game,
/// where each report costs one null check.
/// </summary>
public interface IFrameProbe
{
    /// <summary>The part of the frame named <paramref name="part"/> ended now (it began where the previous part ended).</summary>
    void Mark(string part);

    /// <summary>One component callback of the named phase took <paramref name="ticks"/> stopwatch ticks.</summary>
    void Callback(string phase, Component c, long ticks);

    /// <summary>One system of a phase took <paramref name="ticks"/> stopwatch ticks.</summary>
    void System(IGameSystem system, long ticks);
}
