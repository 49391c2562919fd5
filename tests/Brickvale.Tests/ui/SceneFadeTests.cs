/*
 * Checks the change of scene behind a coloured cover: its alpha climbs by the given rate per
 * second, the new scene loads when the cover is full, and the alpha then falls back to zero. Host
 * builds a game standing in the scene "Start" with a source that knows only a few names. The host
 * advances 1/60 s per step, so the tests can count the frames a fade takes.
 */
using Brickvale.Platform;
using Brickvale.Platform.Fade;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.UI;

public class SceneFadeTests
{
    /// <summary>
    /// Only the names passed in exist, and each scene is a single bare entity that draws nothing,
    /// which lets a test count the cover's draw calls alone.
    /// </summary>
    sealed class NamedScenes(params string[] names) : ISceneSource
    {
        public bool Exists(string n) => names.Contains(n);
        public void Build(Game game, string n) => game.CreateEntity("root of " + n);
    }

    static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Game.Scenes.Source = new NamedScenes("Start", "1", "2");
        host.Game.Scenes.LoadScene("Start");
        return host;
    }

    [Fact]
    public void Fade_at_rate_1_7_loads_under_full_black_after_about_0_59_s_then_fades_in()
    {
        var host = Host();
        var game = host.Game;
        Assert.True(SceneFade.Fade(game, "1", Color.Black, 1.7f));

        // 1 / 1.7 = 0.588 s: 35 frames of 1/60 s leave it just short of black, the 36th loads.
        host.Step(35);
        Assert.Equal("Start", game.Scenes.ActiveScene.Name);
        // 35 * 1.7 / 60 is about 0.992; one more frame would pass 1, and the alpha is held at
        // exactly 1.
        Assert.Equal(35 * 1.7f / 60, SceneFade.Of(game).Alpha, 3);
        host.Step();
        Assert.Equal("1", game.Scenes.ActiveScene.Name);
        Assert.Equal(1, SceneFade.Of(game).Alpha);

        var rec = new RecordingRenderer();
        UiDrawer.Draw(game, rec);
        var cover = Assert.Single(rec.Calls);
        Assert.Equal(Color.Black, cover.Color);

        Assert.True(host.RunUntil(() => !SceneFade.Of(game).IsFading, 40));
        // The load came on frame 36 and fading in takes about as many frames again, so the end is
        // expected near frame 72.
        Assert.InRange(game.Time.FrameCount, 36 + 35, 36 + 38);
        rec.BeginFrame(Color.Black);
        UiDrawer.Draw(game, rec);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void A_second_request_while_a_fade_runs_is_ignored()
    {
        var host = Host();
        var game = host.Game;
        Assert.True(SceneFade.Fade(game, "1", Color.Black, 1.7f));
        host.Step(10);
        // Ten frames are about 0.17 s, well inside the first fade, so the call returns false and
        // scene "1" remains the target.
        Assert.False(SceneFade.Fade(game, "2", Color.White, 5f));
        host.RunUntil(() => !SceneFade.Of(game).IsFading, 200);
        Assert.Equal("1", game.Scenes.ActiveScene.Name);
        // Once the first fade is over, a new one is taken.
        Assert.True(SceneFade.Fade(game, "2", Color.Black, 1.5f));
    }

    [Fact]
    public void A_fade_to_a_missing_scene_is_refused_and_the_screen_stays_clear()
    {
        var host = Host();
        Assert.False(SceneFade.Fade(host.Game, "99", Color.Black, 1.7f));
        Assert.True(host.Game.Log.Contains("Fade to '99' refused: no such scene"));
        // 60 frames are more than the 36 such a fade needs to reach its load, so one that had
        // started would show.
        host.Step(60);
        Assert.Equal(0, SceneFade.Of(host.Game).Alpha);
        Assert.Equal("Start", host.Game.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// With a zero, negative or NaN rate the alpha could never climb to 1. The scene is loaded
    /// inside the call instead, so no step is needed before the checks.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_rate_that_would_never_finish_loads_the_scene_at_once(float rate)
    {
        var host = Host();
        Assert.True(SceneFade.Fade(host.Game, "2", Color.Black, rate));
        Assert.Equal("2", host.Game.Scenes.ActiveScene.Name);
        Assert.False(SceneFade.Of(host.Game).IsFading);
    }

    [Fact]
    public void Buttons_take_no_clicks_while_the_screen_fades()
    {
        var ui = new UiFixture();
        ui.Game.Scenes.Source = new NamedScenes("1");
        var (_, clicks) = ui.Button("next", System.Numerics.Vector2.Zero, new(200, 100));
        ui.Host.Step();
        SceneFade.Fade(ui.Game, "1", Color.Black, 1.7f);
        ui.Click(new(960, 540));
        Assert.Empty(clicks);
    }
}
