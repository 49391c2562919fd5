using System.Diagnostics.Tracing;
using Brickvale.Solutions;

namespace Brickvale.Bench;

/// <summary>
/// "allocs LEVEL [RUNS]": which types a level's solution run allocates, from the runtime's allocation samples (one about
/// every 100 KB), most sampled first: where to look when the bytes per frame grow. Only frames after the first
/// <see cref="LevelFrameReport"/> skips are sampled, so scene load does not hide the frame's own allocations.
/// </summary>
public sealed class AllocationReport : EventListener
{
    readonly Dictionary<string, int> samples = new();
    static volatile bool recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i]?.ToString() ?? "?";
        lock (samples) samples[name] = samples.GetValueOrDefault(name) + 1;
    }

    public static int Report(string[] args)
    {
        int level = args.Length > 0 ? int.Parse(args[0]) : 4;
        int runs = args.Length > 1 ? int.Parse(args[1]) : 20;
        SolveSession.RunHeadless(level);
        using var listener = new AllocationReport();
        for (int i = 0; i < runs; i++)
        {
            SolveSession.RunHeadless(level, everyFrame: h => recording = h.Game.Time.FrameCount > LevelFrameReport.SkipFrames);
            recording = false;
        }
        lock (listener.samples)
            foreach (var (name, n) in listener.samples.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"{n,6}  {name}");
        return 0;
    }
}
