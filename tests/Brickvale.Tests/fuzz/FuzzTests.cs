/*
 * Runs the content fuzzer once, with a seed and case count that environment variables may
 * override, prints its outcomes and fails if it reports a failure.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Brickvale.Tests.Fuzz;

public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>BRICKVALE_FUZZ_CASES and BRICKVALE_FUZZ_SEED widen a run by hand; the suite's run is seeded and short.</summary>
    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    [Fact]
    public void Damaged_content_and_saves_never_hang_escape_poison_physics_or_go_unnamed()
    {
        // A setting that is missing, not plain digits or zero falls back to 2112 here and 48
        // below.
        using var fuzz = new ContentFuzzer(Setting("BRICKVALE_FUZZ_SEED", 2112));
        fuzz.Run(Setting("BRICKVALE_FUZZ_CASES", 48));

        // Printed before the assert throws, so a failing run still lists its outcomes.
        output.WriteLine(fuzz.Summary());
        foreach (var o in fuzz.Outcomes) output.WriteLine($"{o.Result,-9} {o.Kind,-8} {Path.GetFileName(o.File),-22} {o.Mutation} {(o.Detail ?? "").Split('\n')[0]} {string.Join(" | ", o.Errors.Take(2))}");
        Assert.True(!fuzz.Failures.Any(), string.Join("\n", fuzz.Failures.Select(f => $"{f.Result}: {f.Kind} {f.File}: {f.Mutation}: {f.Detail}")));
    }
}
