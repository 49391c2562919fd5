using Brickvale.Platform;
using Brickvale.Platform.Art;
using Brickvale.Platform.Rendering;

namespace Brickvale.Tests.Rendering;

public class SandboxSceneTests
{
    [Fact]
    public void Sandbox_scene_loads_and_draws_every_kind_of_world_renderer()
    {
        ArtLibrary.Content.Install();
        var host = HeadlessHost.WithContent();
        host.Game.Scenes.LoadScene("Sandbox");
        var renderer = new RecordingRenderer(1280, 720);
        host.Game.Draw = g => { renderer.BeginFrame(Color.Black); WorldDrawer.Draw(g, renderer); };
        host.Step(120);

        var kinds = renderer.Calls.GroupBy(c => c.Kind).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(kinds.GetValueOrDefault("sprite") > 30, $"sprites: {kinds.GetValueOrDefault("sprite")}");
        Assert.Contains(renderer.Calls, c => c.Kind == "text" && c.Detail == "Brickvale");
        // Boom, rope, water strip and letterbox are triangle lists.
        Assert.True(kinds.GetValueOrDefault("triangles") >= 4, $"triangle lists: {kinds.GetValueOrDefault("triangles")}");
        Assert.DoesNotContain(host.Game.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
