using System.Globalization;

namespace Brickvale.Solutions;

/// <summary>How a solution run ended: the win as the level recorded it, or why there was none.</summary>
public sealed record SolutionResult
{
    public int Level { get; init; }
    public bool Won { get; init; }
    /// <summary>The level clock at the win, in seconds.</summary>
    public float Seconds { get; init; }
    public int Helmets { get; init; }
    /// <summary>The game frame in which the win was seen: two runs of one solution must agree on it.</summary>
    public long WinFrame { get; init; }
    public string? Failure { get; init; }

    /// <summary>The one line a person or a script reads: "level 3 won in 41.2 s, 3 helmets".</summary>
    public string Summary => Won
        ? string.Create(CultureInfo.InvariantCulture, $"level {Level} won in {Seconds:0.0} s, {Helmets} helmet{(Helmets == 1 ? "" : "s")}")
        : $"level {Level} not won: {Failure}";
}
