using System.Diagnostics;
using System.Globalization;
using Brickvale.Platform;
using Brickvale.Solutions;

namespace Brickvale.Bench;

/// <summary>
/// "profile LEVEL [RUNS]": where a frame's microseconds go while the level's solution plays headless: each part of the
/// frame (input with the solution runner, physics bookkeeping, the engine's step, callbacks, systems, drawing), and
/// inside them each component type's callbacks and each system. Microseconds per frame, summed over RUNS runs
/// (default 5) after a warm-up run; the frames before <see cref="LevelFrameReport.SkipFrames"/> are left out.
/// Timing every callback adds its own cost, so the parts add up to more than the frames report's frame.
/// </summary>
public static class FrameProfile
{
    sealed class Probe : IFrameProbe
    {
        public readonly Dictionary<string, long> Parts = new(), Items = new(), Calls = new();
        readonly Dictionary<(string, Type), string> callbackNames = new();
        readonly Dictionary<Type, string> systemNames = new();
        long last;

        public void Restart() => last = Stopwatch.GetTimestamp();

        public void Mark(string part)
        {
            long now = Stopwatch.GetTimestamp();
            Add(Parts, part, now - last);
            last = Stopwatch.GetTimestamp();
        }

        public void Callback(string phase, Component c, long ticks)
        {
            var key = (phase, c.GetType());
            if (!callbackNames.TryGetValue(key, out var name)) callbackNames[key] = name = $"{phase} {c.GetType().Name}";
            Add(Items, name, ticks);
            Add(Calls, name, 1);
        }

        public void System(IGameSystem system, long ticks)
        {
            var type = system.GetType();
            if (!systemNames.TryGetValue(type, out var name)) systemNames[type] = name = $"system {type.FullName![(type.Namespace!.Length + 1)..]}";
            Add(Items, name, ticks);
            Add(Calls, name, 1);
        }

        static void Add(Dictionary<string, long> into, string key, long ticks) =>
            into[key] = into.GetValueOrDefault(key) + ticks;
    }

    public static int Report(string[] args)
    {
        int level = int.Parse(args[0], CultureInfo.InvariantCulture);
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        string folder = Path.Combine(Path.GetTempPath(), $"brickvale-profile-{Environment.ProcessId}");
        Run(level, folder, new Probe());
        var probe = new Probe();
        long frames = 0;
        for (int i = 0; i < runs; i++) frames += Run(level, folder, probe);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }

        double us = 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"# level {level}: {frames} frames over {runs} runs; microseconds per frame");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total of parts: {probe.Parts.Values.Sum() * us:0.00}"));
        foreach (var (title, table) in new[] { ("Parts of the frame", probe.Parts), ("Callbacks and systems", probe.Items) })
        {
            Console.WriteLine($"\n| {title} | us/frame | calls/frame |\n|---|---:|---:|");
            foreach (var (name, ticks) in table.OrderByDescending(p => p.Value))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {ticks * us:0.000} | {(probe.Calls.TryGetValue(name, out long n) ? (n / (double)frames).ToString("0.0", CultureInfo.InvariantCulture) : "")} |"));
        }
        return 0;
    }

    static long Run(int level, string folder, Probe probe)
    {
        long frames = 0;
        var r = SolveSession.RunHeadless(level, folder, h =>
        {
            long f = h.Game.Time.FrameCount;
            if (f == LevelFrameReport.SkipFrames) h.Game.Probe = probe;
            else if (f > LevelFrameReport.SkipFrames) frames++;
            probe.Restart();
        });
        if (!r.Won) throw new InvalidOperationException(r.Summary);
        return frames;
    }
}
