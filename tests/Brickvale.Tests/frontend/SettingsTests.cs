/*
 * Checks the settings panel end to end: flipping a switch or choosing a language must reach the
 * stored preferences, the running MusicController and the texts on screen. OpenSettings builds a
 * game at the "Intro" scene with the panel open, and the tests then set toggle or dropdown values
 * directly and read the results back. MusicController.Instance is a static, so it is fetched after
 * the fixture has loaded the scene. Each test disposes its own fixture through a using variable.
 */
using Brickvale.Frontend;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.Frontend;

using Audio = Brickvale.Platform.Audio.Audio;

public class SettingsTests
{
    /// <summary>
    /// The before callback runs after the player data is set up and ahead of Load, so preferences
    /// written in it are already there when the scene and panel first read them. The caller owns
    /// the returned fixture and must dispose it.
    /// </summary>
    static (FrontFixture f, SettingsManager s) OpenSettings(Action<FrontFixture>? before = null)
    {
        var f = new FrontFixture();
        f.ReturningPlayer(new int[61]);
        before?.Invoke(f);
        f.Load("Intro");
        f.Find("Settings").GetComponent<PopupWindow>()!.Open();
        f.Host.Step();
        return (f, f.Get<SettingsManager>());
    }

    /// <summary>
    /// Counts from the start of the recording, so later assertions compare running totals rather
    /// than new clicks.
    /// </summary>
    static int Clicks(FrontFixture f) =>
        ((RecordingAudioBackend)Audio.Of(f.Game).Backend).History.Count(p => p.Clip == "click");

    [Fact]
    public void On_a_first_run_the_panel_shows_every_switch_on_and_changes_nothing()
    {
        var (f, s) = OpenSettings();
        using var _ = f;
        Assert.True(s.Music!.IsOn && s.Sounds!.IsOn && s.Vibration!.IsOn && s.AutoVehicle!.IsOn);
        // Zero clicks shows that filling in the toggles while opening is not mistaken for a press.
        Assert.Equal(0, Clicks(f));
        var m = MusicController.Instance!;
        Assert.True(m.Music && m.Sound && m.Vibration && m.AutoVehicle);
    }

    [Fact]
    public void Sound_off_then_on_writes_0_then_1_and_the_turning_on_click_is_silent()
    {
        var (f, s) = OpenSettings();
        using var _ = f;
        var m = MusicController.Instance!;
        s.Sounds!.IsOn = false;
        f.Host.Step();
        // The fallback of -1 is neither 0 nor 1, so a key that was never written fails the
        // assertion.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Sounds, -1));
        Assert.False(m.Sound);
        Assert.Equal(1, Clicks(f));   // judged by the switch before the change

        // With sound off, a direct ClickSound must leave the total at the one click already
        // recorded.
        m.ClickSound();
        m.WinSound();
        f.Host.Step();
        Assert.Equal(1, Clicks(f));

        s.Sounds.IsOn = true;
        f.Host.Step();
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.Sounds, -1));
        Assert.True(m.Sound);
        // Still 1: switching on adds no click, because the state before the change was off.
        Assert.Equal(1, Clicks(f));
    }

    [Fact]
    public void A_stored_music_0_under_toggles_that_start_on_stops_the_music_when_the_panel_opens()
    {
        var (f, s) = OpenSettings(f => f.Prefs.SetInt(PrefKeys.Music, 0));
        using var _ = f;
        var m = MusicController.Instance!;
        Assert.False(s.Music!.IsOn);
        Assert.False(m.Music);
        // Opening the panel must not write the toggle's initial on state over the stored 0.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Music, -1));
        Assert.DoesNotContain(m._backGroundMusic, e => e.GetComponent<AudioSource>()!.isPlaying);

        // On again: stored at once, the music itself waits for the next request.
        s.Music.IsOn = true;
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.Music, -1));
        Assert.DoesNotContain(m._backGroundMusic, e => e.GetComponent<AudioSource>()!.isPlaying);
        m.FadeInNewMusicPlayer(0);
        f.Host.Step();
        Assert.True(m._backGroundMusic[0].GetComponent<AudioSource>()!.isPlaying);
    }

    [Theory]
    [InlineData("Vibration")]
    [InlineData("AutoSwitch")]
    public void The_other_switches_store_and_apply(string key)
    {
        var (f, s) = OpenSettings();
        using var _ = f;
        var m = MusicController.Instance!;
        var toggle = key == "Vibration" ? s.Vibration! : s.AutoVehicle!;
        toggle.IsOn = false;
        // No frame is stepped after the toggle changes, so the value has to be stored and applied
        // within the setter.
        Assert.Equal(0, f.Prefs.GetInt(key, -1));
        Assert.False(key == "Vibration" ? m.Vibration : m.AutoVehicle);
    }

    [Fact]
    public void Choosing_a_language_switches_every_text_and_keeps_the_option_selected()
    {
        var (f, _) = OpenSettings();
        using var __ = f;
        var table = LocalisationTable.Of(f.Game);
        // Starting from English makes the later choice of Deutsch a real change.
        table.SetLanguage("English");
        var dropdown = f.Find("Language").GetComponent<Dropdown>()!;
        f.Host.Step();
        // The list is fixed before the switch, so the same components are compared before and
        // after it.
        var texts = f.Game.Scenes.AllEntities().Where(e => e.ActiveInHierarchy).Select(e => e.GetComponent<Localize>()).OfType<Localize>().ToList();
        Assert.NotEmpty(texts);
        var before = texts.ToDictionary(l => l, l => l.Entity.GetComponent<Text>()!.text);

        int deutsch = dropdown.options.FindIndex(o => o.text == "Deutsch");
        dropdown.Value = deutsch;
        f.Host.Step();

        Assert.Equal("Deutsch", table.CurrentLanguage);
        Assert.Equal(deutsch, dropdown.Value);
        foreach (var l in texts)
            Assert.Equal(table.GetTranslation(l.term), l.Entity.GetComponent<Text>()!.text);
        // One changed text is enough, since some terms may read the same in both languages.
        // Without this check the loop above could pass on a table that ignores the language.
        Assert.Contains(texts, l => before[l] != l.Entity.GetComponent<Text>()!.text);
    }
}
