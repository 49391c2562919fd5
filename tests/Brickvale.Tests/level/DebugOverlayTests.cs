/*
 * Runs level 2 for two seconds, draws the debug overlay into a recording renderer and checks the
 * recorded texts and lines.
 */
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Solutions;
using Brickvale.Tests.Stores;

namespace Brickvale.Tests.Level;

public class DebugOverlayTests
{
    [Fact]
    public void Overlay_names_the_current_objective_and_the_containers_count_and_outlines_the_ground()
    {
        using var folder = new ScratchFolder();
        var host = HeadlessHost.WithContent();
        try
        {
            // The stores go to a scratch folder, so progress saved elsewhere cannot affect the
            // level.
            SolveSession.PrepareFreshPlayer(host.Game, folder.Path);
            host.Game.Scenes.LoadScene("2");
            host.RunSeconds(2);
            var r = new RecordingRenderer(1280, 720);
            DebugOverlay.Draw(host.Game, r);
            var texts = r.Calls.Where(c => c.Kind == "text").Select(c => c.Detail).ToList();
            Assert.Contains(texts, t => t.StartsWith("objective 1/1: Load by TipperTruck", StringComparison.Ordinal));
            Assert.Contains("Pit 0/1", texts);
            Assert.Contains("1 spawn", texts);
            // The terrain's edge is drawn in the static body's colour, segment by segment.
            Assert.True(r.Calls.Count(c => c.Kind == "line") > 20);
        }
        finally
        {
            // The roots are copied to a list first, because destroying entities while walking them
            // could upset the walk. A frame then runs before the statics are cleared.
            foreach (var e in host.Game.Scenes.AllEntities().Where(e => e.Transform.Parent is null).ToList()) host.Game.Destroy(e);
            host.Step();
            MainObserver.Observer = null;
            Brickvale.Vehicles.Controller.M_Controller = null;
        }
    }
}
