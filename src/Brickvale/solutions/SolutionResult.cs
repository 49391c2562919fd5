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
    /// <summary>How a win fell short of the solution's "expect" (too few helmets, too slow), or null.</summary>
    public string? Missed { get; init; }
    /// <summary>The game log's warnings and errors during the run, in order, as "warning: text".</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    /// <summary>Won, and as well as the solution expects.</summary>
    public bool Passed => Won && Missed is null;

    /// <summary>This result measured against what the solution expects of it.</summary>
    public SolutionResult Judged(LevelSolution solution)
    {
        if (!Won) return this;
        var misses = new List<string>();
        if (Helmets < solution.ExpectHelmets) misses.Add($"{Helmets} helmet{(Helmets == 1 ? "" : "s")}, expected {solution.ExpectHelmets}");
        if (!(Seconds < solution.ExpectMaxSeconds))
            misses.Add(string.Create(CultureInfo.InvariantCulture, $"{Seconds:0.0} s, expected under {solution.ExpectMaxSeconds:0.#} s"));
        return this with { Missed = misses.Count == 0 ? null : string.Join("; ", misses) };
    }

    /// <summary>The one line a person or a script reads: "level 3 won in 41.2 s, 3 helmets".</summary>
    public string Summary => Won
        ? string.Create(CultureInfo.InvariantCulture, $"level {Level} won in {Seconds:0.0} s, {Helmets} helmet{(Helmets == 1 ? "" : "s")}")
          + (Missed is null ? "" : $", short of the solution's expect: {Missed}")
        : $"level {Level} not won: {Failure}";
}
