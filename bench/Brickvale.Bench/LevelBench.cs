using BenchmarkDotNet.Attributes;
using Brickvale.Platform;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;

namespace Brickvale.Bench;

/// <summary>
/// Every shipped level: the time to load its scene, and a whole solution run of the headless game loop.
/// Real-time factor = simulated seconds / run time (goal 50 or more); allocated bytes per frame = allocated per
/// run / frames in the run (goal 256 or less); scene load goal 100 ms. The ratios are printed at cleanup.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    [Params(1, 2, 3, 4, 5)]
    public int Level;

    HeadlessHost host = null!;
    string folder = null!;
    long frames;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), $"brickvale-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        host = HeadlessHost.WithContent();
        SolveSession.PrepareFreshPlayer(host.Game, folder);
        long before = 0;
        var r = SolveSession.RunHeadless(Level, everyFrame: h => { if (before == 0) before = h.Game.Time.FrameCount; frames = h.Game.Time.FrameCount; });
        if (!r.Won) throw new InvalidOperationException(r.Summary);
    }

    [Benchmark]
    public void LoadScene() => host.Game.Scenes.LoadScene(SolveSession.SceneName(Level));

    [Benchmark]
    public SolutionResult PlaySolution() => SolveSession.RunHeadless(Level, folder);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Measured once more outside the harness, so that the ratios the goals name appear in the log.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long runFrames = 0;
        long allocAfterLoad = 0;
        var r = SolveSession.RunHeadless(Level, folder, h => { runFrames++; if (runFrames == 1) allocAfterLoad = GC.GetAllocatedBytesForCurrentThread(); });
        double secs = clock.Elapsed.TotalSeconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocAfterLoad;
        Console.WriteLine($"// level {Level}: {r.Summary}; {runFrames} frames; {runFrames * SolveSession.FrameTime / secs:0} x real time; {alloc / Math.Max(1, runFrames)} bytes allocated per frame (after load; first-run allocation {allocAfterLoad - alloc0} bytes)");
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
