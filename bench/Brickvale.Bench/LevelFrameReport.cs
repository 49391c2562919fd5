using System.Diagnostics;
using System.Globalization;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;

namespace Brickvale.Bench;

/// <summary>
/// "frames [LEVEL ...]": plays every level's solution headless and weighs each whole game frame against the engine's own
/// world steps inside it (goal: at most 1.2 times), and counts the bytes a frame allocates, ours apart from the
/// engine's (goal: at most 256 of ours). The engine's bytes are those of its world steps and of the fixtures it makes and
/// unmakes when a collider is rebuilt (it copies the shape it is given and makes proxies); the shapes our layer builds
/// count as ours. A frame's cost is read between two frames, so the harness adds nothing to it. The last column is the
/// time the engine spent outside its steps on our calls (placing bodies moved by code, making fixtures): inside the
/// frame, not in the step.
/// Each level runs once to warm up, then <see cref="Runs"/> times; the median run is printed.
/// </summary>
public static class LevelFrameReport
{
    const int Runs = 5;
    // Scene load and the first frames (Start of everything, first JIT of a path) are start-up, not the frame.
    public const int SkipFrames = 30;

    public readonly record struct Run(long Frames, double FrameMicros, double StepMicros, double OursBytes, double EngineBytes, double EngineCallMicros)
    {
        public double Ratio => StepMicros > 0 ? FrameMicros / StepMicros : double.PositiveInfinity;
    }

    public static int Report(string[] levels)
    {
        var list = levels.Length > 0 ? levels.Select(int.Parse).ToList() : SolvedLevels();
        string folder = Path.Combine(Path.GetTempPath(), $"brickvale-frames-{Environment.ProcessId}");
        Console.WriteLine($"# per level, median of {Runs} runs after a warm-up; frame and step in microseconds per frame, bytes per frame");
        Console.WriteLine("| Level | Frames | Frame us | Engine step us | Ratio | Our B/frame | Engine B/frame | Engine calls us |");
        Console.WriteLine("|------:|-------:|---------:|---------------:|------:|------------:|---------------:|----------------:|");
        foreach (int level in list)
        {
            Measure(level, folder);
            var runs = Enumerable.Range(0, Runs).Select(_ => Measure(level, folder)).OrderBy(r => r.Ratio).ToList();
            var m = runs[Runs / 2];
            var bytes = runs.Select(r => r.OursBytes).Order().ToList()[Runs / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level} | {m.Frames} | {m.FrameMicros:0.0} | {m.StepMicros:0.0} | {m.Ratio:0.00} | {bytes:0} | {m.EngineBytes:0} | {m.EngineCallMicros:0.0} |"));
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return 0;
    }

    public static List<int> SolvedLevels() =>
        Directory.GetFiles(Path.Combine(ContentPaths.Root, "solutions"), "*.json")
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0)
            .Where(n => n > 0).Order().ToList();

    public static Run Measure(int level, string folder)
    {
        long frames = 0, ticks = 0, bytes = 0, lastTicks = 0, lastBytes = 0, stepTicks0 = 0, stepBytes0 = 0, fixtureBytes0 = 0, callTicks0 = 0;
        Physics2D? physics = null;
        var r = SolveSession.RunHeadless(level, folder, h =>
        {
            long now = Stopwatch.GetTimestamp(), alloc = GC.GetAllocatedBytesForCurrentThread();
            long f = h.Game.Time.FrameCount;
            if (f == SkipFrames)
            {
                physics = Physics2D.Of(h.Game);
                stepTicks0 = physics.WorldStepTicks;
                stepBytes0 = physics.WorldStepAllocatedBytes;
                fixtureBytes0 = physics.FixtureAllocatedBytes;
                callTicks0 = physics.EngineCallTicks;
            }
            else if (f > SkipFrames)
            {
                frames++;
                ticks += now - lastTicks;
                bytes += alloc - lastBytes;
            }
            lastTicks = Stopwatch.GetTimestamp();
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        });
        if (!r.Won) throw new InvalidOperationException(r.Summary);
        if (physics is null || frames == 0) return new Run(frames, 0, 0, 0, 0, 0);
        double us = 1e6 / Stopwatch.Frequency;
        long engineTicks = physics.WorldStepTicks - stepTicks0;
        long engineBytes = physics.WorldStepAllocatedBytes - stepBytes0 + physics.FixtureAllocatedBytes - fixtureBytes0;
        return new Run(frames, ticks * us / frames, engineTicks * us / frames, (bytes - engineBytes) / (double)frames, engineBytes / (double)frames,
            (physics.EngineCallTicks - callTicks0) * us / frames);
    }
}
