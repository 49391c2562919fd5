/*
 * Hands the command line to one report, whose return value becomes the exit code, or to the
 * benchmark switcher.
 */
using BenchmarkDotNet.Running;

namespace Brickvale.Bench;

public static class Program
{
    /// <summary>"frames", "profile", "process", "startup", "allocs" and "digest" are whole-run reports; anything else goes to BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        // With no arguments this is null and matches no case, so args[1..] is sliced only when a
        // first element exists.
        switch (args.FirstOrDefault())
        {
            case "frames": return LevelFrameReport.Report(args[1..]);
            case "process": return ProcessReport.Solve(args[1..]);
            case "startup": return ProcessReport.Startup(args[1..]);
            case "allocs": return AllocationReport.Report(args[1..]);
            case "digest": return SimulationDigest.Report(args[1..]);
            case "profile": return FrameProfile.Report(args[1..]);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
