using System.Diagnostics.Tracing;
using Brickvale.Solutions;

namespace Brickvale.Bench;

/// <summary>
/// "allocs LEVEL [RUNS]": which types a level's solution run allocates, from the runtime's allocation samples (one about
/// every 100 KB), most sampled first: where to look when the bytes per frame grow. Only samples taken while frames after
/// the first <see cref="LevelFrameReport"/> skips ran are counted, so scene loads do not hide the frame's own
/// allocations. The runtime hands its events over late, on a thread of its own, so samples are told apart by their
/// time stamps, not by what the game is doing when they arrive.
/// </summary>
public sealed class AllocationReport : EventListener
{
    readonly List<(DateTime At, string Type)> samples = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i]?.ToString() ?? "?";
        lock (samples) samples.Add((e.TimeStamp.ToUniversalTime(), name));
    }

    public static int Report(string[] args)
    {
        int level = args.Length > 0 ? int.Parse(args[0]) : 4;
        int runs = args.Length > 1 ? int.Parse(args[1]) : 20;
        SolveSession.RunHeadless(level);
        var windows = new List<(DateTime From, DateTime To)>();
        using var listener = new AllocationReport();
        for (int i = 0; i < runs; i++)
        {
            DateTime from = DateTime.MaxValue, to = DateTime.MinValue;
            SolveSession.RunHeadless(level, everyFrame: h =>
            {
                if (h.Game.Time.FrameCount == LevelFrameReport.SkipFrames) from = DateTime.UtcNow;
                to = DateTime.UtcNow;
            });
            windows.Add((from, to));
        }
        Thread.Sleep(2000); // the last events are still on their way
        var counts = new Dictionary<string, int>();
        lock (listener.samples)
            foreach (var (at, type) in listener.samples)
                if (windows.Any(w => at >= w.From && at <= w.To)) counts[type] = counts.GetValueOrDefault(type) + 1;
        foreach (var (name, n) in counts.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"{n,6}  {name}");
        return 0;
    }
}
