/*
 * Checks that watching a frame through IFrameProbe does not change what the frame does. Play runs
 * the same short scenario with a probe or with null and returns the callbacks as the components
 * logged them. The test compares the two logs, then compares the probe's own reports with what
 * ran.
 */
using Brickvale.Platform;

namespace Brickvale.Tests.Platform;

public class FrameProbeTests
{
    sealed class Counter : Component
    {
        /// <summary>
        /// Shared by all the counters of one run, so it holds their callbacks in one overall order.
        /// </summary>
        public List<string> Calls = null!;
        public string label = "";
        protected internal override void FixedUpdate() => Calls.Add($"{label}.FixedUpdate");
        protected internal override void Update() => Calls.Add($"{label}.Update");
        protected internal override void LateUpdate() => Calls.Add($"{label}.LateUpdate");
    }

    sealed class Probe : IFrameProbe
    {
        public readonly List<string> Marks = new(), Callbacks = new();
        public void Mark(string part) => Marks.Add(part);
        /// <summary>
        /// The cast holds because Play adds no other kind of component. The text reads "Update a"
        /// where a counter logs "a.Update", so the test swaps the halves before comparing.
        /// </summary>
        public void Callback(string phase, Component c, long ticks) => Callbacks.Add($"{phase} {((Counter)c).label}");
        public void System(IGameSystem system, long ticks) { }
    }

    /// <summary>Three frames in which one component is switched off and another destroyed after the first.</summary>
    static List<string> Play(IFrameProbe? probe)
    {
        var calls = new List<string>();
        var host = new HeadlessHost();
        var game = host.Game;
        game.Probe = probe;
        // ToList runs the lazy Select once, here, so the entities exist before the first step.
        var counters = new[] { "a", "b", "c" }.Select(label =>
        {
            var c = new Counter { label = label, Calls = calls };
            game.CreateEntity(label).AddComponent(c);
            return c;
        }).ToList();
        host.Step();
        counters[1].Enabled = false;
        game.Destroy(counters[2].Entity);
        host.Step(2);
        return calls;
    }

    [Fact]
    public void A_probed_frame_runs_the_same_callbacks_in_the_same_order_and_reports_each()
    {
        var probe = new Probe();
        var probed = Play(probe);
        Assert.Equal(Play(null), probed);
        Assert.Equal(3, probed.Count(c => c == "a.Update"));
        // Only a runs in all three frames. Since b was enabled in the first frame alone, the
        // missing entry also shows that this frame had no fixed step.
        Assert.DoesNotContain("b.FixedUpdate", probed);

        // Every callback that ran was reported once, under its phase.
        Assert.Equal(probed.Select(c => c.Split('.') is [var who, var phase] ? $"{phase} {who}" : c), probe.Callbacks);
        // A frame reports its parts in order (the last frame had a fixed step).
        var last = probe.Marks.Skip(probe.Marks.LastIndexOf("input")).ToList();
        // The four marks filtered out below may fall anywhere; only the order of the remaining
        // ones is fixed.
        Assert.Equal(["input", "FixedUpdate", "Update", "LateUpdate", "end of frame", "scene load"],
            last.Where(m => m is not ("systems" or "starts" or "routines" or "draw")));
        Assert.Equal(3, probe.Marks.Count(m => m == "end of frame"));
    }
}
