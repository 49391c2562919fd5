/*
 * Runs the game's own content through scene loading and drawing without a window. One test plays
 * the Sandbox scene and looks at what a RecordingRenderer received; the other loads small scenes
 * from text to check how names turn into sprites and fonts. The constructor installs the game's
 * art before each test, since names are resolved through that shared registration.
 */
using Brickvale.Platform;
using Brickvale.Platform.Rendering;

namespace Brickvale.Tests.Rendering;

public class SandboxSceneTests
{
    // Other tests may register their own sprite resolver; these use the game's art.
    public SandboxSceneTests() => Brickvale.Platform.Art.ArtLibrary.Content.Install();

    [Fact]
    public void Sandbox_scene_loads_and_draws_every_kind_of_world_renderer()
    {
        var host = HeadlessHost.WithContent();
        host.Game.Scenes.LoadScene("Sandbox");
        var renderer = new RecordingRenderer(1280, 720);
        host.Game.Draw = g => { renderer.BeginFrame(Color.Black); WorldDrawer.Draw(g, renderer); };
        // BeginFrame starts the recording anew, so the counts below describe the last of the 120
        // frames and not their sum.
        host.Step(120);

        var kinds = renderer.Calls.GroupBy(c => c.Kind).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(kinds.GetValueOrDefault("sprite") > 30, $"sprites: {kinds.GetValueOrDefault("sprite")}");
        Assert.Contains(renderer.Calls, c => c.Kind == "text" && c.Detail == "Brickvale");
        // Boom, rope, water strip and letterbox are triangle lists.
        Assert.True(kinds.GetValueOrDefault("triangles") >= 4, $"triangle lists: {kinds.GetValueOrDefault("triangles")}");
        // Covers loading and all 120 frames: a single warning fails the test.
        Assert.DoesNotContain(host.Game.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Scene_files_name_the_game_art_and_fonts_by_name()
    {
        var host = new HeadlessHost();
        var loader = new Brickvale.Platform.Scenes.SceneLoader(host.Game, ".", new());
        var made = loader.LoadSceneText("""
            { "entities": [ { "name": "Label", "components": [
                { "type": "SpriteRenderer", "sprite": "crate" },
                { "type": "TextMesh", "text": "Hi", "font": "Default" } ] } ] }
            """, "t.json");
        var e = Assert.Single(made);
        Assert.Equal(1f, e.GetComponent<SpriteRenderer>()!.sprite!.Width);
        // The name must lead to the shared font itself, not to a second copy.
        Assert.Same(Font.Default, e.GetComponent<TextMesh>()!.font);

        // An unknown name stops the load with an exception that quotes it, where a silent null
        // would show up later as a missing picture.
        var ex = Assert.Throws<Brickvale.Platform.Scenes.SceneFormatException>(() => loader.LoadSceneText("""
            { "entities": [ { "name": "X", "components": [ { "type": "SpriteRenderer", "sprite": "no-such-art" } ] } ] }
            """, "u.json"));
        Assert.Contains("no Sprite named 'no-such-art'", ex.Message);
    }
}
