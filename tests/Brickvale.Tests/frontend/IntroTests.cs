/*
 * Follows the intro scene from its start to the scene it hands over to, for a new player and for a
 * returning one. What the stores hold before the load decides the path: an empty store brings up
 * the consent question, while ReturningPlayer's values lead to the play button. The tests then
 * answer, press or call NextScene and run the host until the expected scene is active. Managers
 * that outlive a scene are checked as well, since the intro can be loaded more than once.
 */
using Brickvale.Frontend;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.Frontend;

public class IntroTests
{
    [Fact]
    public void First_start_asks_for_consent_and_declining_sets_up_the_player_and_loads_level_1()
    {
        using var f = new FrontFixture("1");
        f.Load("Intro");
        var consent = f.Find("Consent").GetComponent<PopupWindow>()!;
        Assert.True(consent.IsOpen);
        Assert.False(f.Find("Init").ActiveSelf);
        // Longer than the second after which a returning player gets the play button, so its
        // absence here is due to the open question.
        f.Host.RunSeconds(1.5);
        Assert.False(f.Find("PlayButton").ActiveSelf);
        Assert.False(f.Prefs.HasKey(PrefKeys.First));

        Assert.Null(f.Game.TryService<Brickvale.Vehicles.IHudAdverts>());
        f.Get<IntroManager>().SetConsent(false);

        // The answer switches the tip-card manager on, and the HUD's breaks and hints reach it from now on.
        Assert.IsType<Brickvale.Services.AdmobManager>(f.Game.TryService<Brickvale.Vehicles.IHudAdverts>());
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Consent, -1));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.CurrentWorld, -1));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.First, -1));
        foreach (var key in new[] { PrefKeys.Sounds, PrefKeys.Vibration, PrefKeys.Music, PrefKeys.AutoSwitch })
            Assert.Equal(1, f.Prefs.GetInt(key, -1));
        Assert.Equal(22f, f.Prefs.GetFloat(PrefKeys.Zoom, -1));
        // Compares the raw stored text: 61 zeros, each followed by a bar.
        Assert.Equal(string.Concat(Enumerable.Repeat("0|", 61)), f.Prefs.GetString(PrefKeys.Levels, ""));
        Assert.Equal(new int[61], f.Secure.GetIntArray(PrefKeys.Helmets));
        f.RunUntilScene("1");
        // The music singleton came with the intro and outlives it.
        Assert.NotNull(MusicController.Instance);
    }

    [Theory]
    [InlineData(61, "Start")]
    [InlineData(31, "Start")]   // rebuilt to 61 entries first
    public void A_returning_player_sees_the_play_button_after_a_second_and_goes_to_the_menu(int entries, string expected)
    {
        using var f = new FrontFixture();
        var levels = new int[entries];
        // Slot 0 stays 0 because levels are stored at their own number; the others cycle through
        // 1, 2, 0.
        for (int i = 1; i < entries; i++) levels[i] = i % 3;
        f.ReturningPlayer(levels);
        f.Load("Intro");

        Assert.Equal(61, f.Secure.GetIntArray(PrefKeys.Levels).Length);
        // Growing the array from 31 to 61 must keep the old progress in front; with 61 entries the
        // slice is the whole array and no new-version message is logged.
        Assert.Equal(levels, f.Secure.GetIntArray(PrefKeys.Levels)[..entries]);
        Assert.Equal(entries != 61, f.Game.Log.Entries.Any(e => e.Message.StartsWith(LevelProgress.NewVersionLog)));
        Assert.False(f.Find("Consent").ActiveSelf);
        Assert.True(f.Find("Init").ActiveSelf);
        // 0.9 s and then 1.1 s lie on either side of the one-second delay.
        f.Host.RunSeconds(0.9);
        Assert.False(f.Find("PlayButton").ActiveSelf);
        f.Host.RunSeconds(0.2);
        var play = f.Find("PlayButton");
        Assert.True(play.ActiveSelf);

        play.GetComponent<Button>()!.Press();
        play.GetComponent<Button>()!.Press();   // a second press during the fade is ignored
        f.RunUntilScene(expected);
    }

    [Fact]
    public void Loading_the_intro_again_keeps_one_set_of_persistent_managers()
    {
        using var f = new FrontFixture();
        f.ReturningPlayer(new int[61]);
        f.Load("Intro");
        f.Host.Step(2);
        // Names are sorted but not made distinct, so a second copy of a manager would lengthen the
        // list and fail the comparison.
        var persistent = f.Game.Scenes.Persistent.RootEntities.Select(e => e.Name).Order().ToList();
        var music = MusicController.Instance;

        for (int i = 0; i < 2; i++)
        {
            f.Load("Intro");
            f.Host.Step(2);
        }

        Assert.Equal(persistent, f.Game.Scenes.Persistent.RootEntities.Select(e => e.Name).Order());
        Assert.Same(music, MusicController.Instance);
        Assert.DoesNotContain(f.Game.Log.Entries, e => e.Level == Brickvale.Platform.LogLevel.Error);
    }

    [Fact]
    public void With_one_world_the_play_button_opens_the_first_map()
    {
        using var f = new FrontFixture();
        f.ReturningPlayer(new int[61]);
        f.Load("Intro");
        // Both values are set after the load, because the intro extends a shorter levels array to
        // 61 entries when it starts.
        f.Get<IntroManager>().MAX_LEVELS = 60;
        f.Secure.SetIntArray(PrefKeys.Levels, new int[59]);
        f.Get<IntroManager>().NextScene();
        f.RunUntilScene("mountains");
    }
}
