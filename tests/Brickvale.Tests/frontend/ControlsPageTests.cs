/*
 * Exercises the settings' controls page inside the intro scene: rebinding a key, rebinding a
 * gamepad axis and setting the two volumes. Each test goes through OpenControls, which fills the
 * stores, swaps in a binding service on a scratch file and only then loads the scene and opens the
 * page. From there a test sets an input script on the host and steps it frame by frame; a script
 * stays in force until the next one replaces it. Results are read back from the page, the
 * ActionInput service, the preferences and the bindings file.
 */
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Scenes;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.Frontend;

using Audio = Brickvale.Platform.Audio.Audio;

public class ControlsPageTests
{
    /// <summary>
    /// Shared by the tests here both as the fallback given to each ActionInput and as the expected
    /// value for untouched sides, so no test may change it.
    /// </summary>
    static readonly ActionBindings Defaults = ActionInput.LoadDefaults(Path.Combine(ContentPaths.Root, "settings", ActionBindings.FileName));

    // The settings of the intro scene with the controls page open; the player's bindings file in the fixture's folder.
    static (FrontFixture f, ControlsPage page, string file) OpenControls(Action<FrontFixture>? before = null)
    {
        var f = new FrontFixture();
        // The store already has the 61 entries the intro wants and is marked as set up, so the
        // consent question does not stand in front of the settings.
        f.ReturningPlayer(new int[61]);
        string file = f.Folder.File("bindings.json");
        // Replaced before the scene loads, so the page edits the scratch file.
        f.Game.SetService(new ActionInput(f.Game, Defaults, file));
        // Runs before the load so that values a test stores here are present when the scene starts
        // and reads them.
        before?.Invoke(f);
        f.Load("Intro");
        f.Find("Settings").GetComponent<PopupWindow>()!.Open();
        f.Host.Step();
        f.Press(f.Find("Controls").GetComponent<Button>()!);
        f.Host.Step();
        return (f, f.Get<ControlsPage>(), file);
    }

    /// <summary>
    /// Finds the entry by value; side 1 is an action's Positive bindings and -1 its Negative ones.
    /// An entry that is not listed would set the value to -1.
    /// </summary>
    static void Choose(ControlsPage page, string action, int side) =>
        page.Action!.Value = page.Entries.ToList().IndexOf(new ControlsPage.Entry(action, side));

    /// <summary>
    /// Steps one frame with exactly these keys down. Called without keys it releases everything,
    /// which is needed between two presses.
    /// </summary>
    static void Frame(FrontFixture f, params Key[] keys)
    {
        f.Host.InputScript = i => i.SetKeys(keys);
        f.Host.Step();
    }

    [Fact]
    public void A_key_pressed_after_the_key_button_replaces_that_side_and_the_next_run_reads_it_from_the_file()
    {
        var (f, page, file) = OpenControls();
        using var _ = f;
        Assert.Contains(new ControlsPage.Entry("drive", -1), page.Entries);
        Choose(page, "drive", 1);
        Assert.Equal("Right", page.Shown(ControlsPage.Device.Keyboard));

        // Pressed with Enter from the keyboard: that Enter is not the answer, and while listening the arrows move no focus.
        UiNavigator.Of(f.Game).Focus(f.Find("Key").GetComponent<Button>());
        Frame(f, Key.Enter);
        Assert.True(page.Listening);
        var focused = UiNavigator.Of(f.Game).Focused;
        Frame(f);
        // Down arrives in the same frame as D, so the focus check below would fail if the
        // navigator still reacted to arrows while the page listens.
        Frame(f, Key.D, Key.Down);
        Assert.False(page.Listening);
        Assert.Equal(focused, UiNavigator.Of(f.Game).Focused);
        Assert.False(UiNavigator.Of(f.Game).Suspended);

        var now = ActionInput.Of(f.Game).Bindings["drive"]!;
        // Only the keyboard binding of the side changes; the pad button and the axis stay. Sorting
        // by kind keeps the comparison independent of the stored order.
        Assert.Equal([InputBinding.OfKey(Key.D), InputBinding.OfButton(GamepadButton.DpadRight), InputBinding.OfAxis(GamepadAxis.RightTrigger, 1)],
            now.Positive.OrderBy(b => b.Kind).ToArray());
        Assert.Equal(Defaults["drive"]!.Negative, now.Negative);

        // The next run: a new game reading the same file drives right with D, and the untouched actions follow the defaults.
        var next = new ActionInput(new HeadlessHost().Game, Defaults, file);
        Assert.Contains(InputBinding.OfKey(Key.D), next.Bindings["drive"]!.Positive);
        // An action that was not rebound is not written to the file, which is why it can follow
        // the defaults on the next run.
        Assert.DoesNotContain("utility", File.ReadAllText(file));

        // Escape while listening keeps the binding; Reset brings the shipped ones back, also on disk.
        f.Press(f.Find("Key").GetComponent<Button>()!);
        Frame(f);
        Frame(f, Key.Escape);
        Assert.False(page.Listening);
        Assert.Equal("D", page.Shown(ControlsPage.Device.Keyboard));
        page.ResetControls();
        Assert.Equal("Right", page.Shown(ControlsPage.Device.Keyboard));
        Assert.DoesNotContain("key:D", File.ReadAllText(file));

        // Closing the settings over the page, even while listening, leaves nothing listening and the page shut.
        page.ListenForKey();
        f.Find("Settings").GetComponent<PopupWindow>()!.Close();
        f.Host.RunSeconds(0.5);
        Assert.False(page.Entity.ActiveSelf);
        Assert.False(UiNavigator.Of(f.Game).Suspended);
    }

    /// <summary>
    /// The left trigger, axis 4, goes from -1 to 0.2, a move of 1.2, and is bound in direction 1;
    /// the right one stays at -1 and is not picked. The key Q survives because only the gamepad's
    /// part of the side is replaced.
    /// </summary>
    [Fact]
    public void A_gamepad_axis_is_heard_by_how_far_it_moved_from_rest()
    {
        var (f, page, _) = OpenControls();
        using var _ = f;
        Choose(page, "extra", -1);
        // Triggers that rest at -1 must not bind themselves.
        f.Host.InputScript = i => i.SetGamepad([], [0, 0, 0, 0, -1, -1]);
        f.Host.Step();
        page.ListenForGamepad();
        f.Host.Step();
        f.Host.Step();
        Assert.True(page.Listening);
        f.Host.InputScript = i => i.SetGamepad([], [0, 0, 0, 0, 0.2f, -1]);
        f.Host.Step();
        Assert.False(page.Listening);
        Assert.Contains(InputBinding.OfAxis(GamepadAxis.LeftTrigger, 1), ActionInput.Of(f.Game).Bindings["extra"]!.Negative);
        Assert.Contains(InputBinding.OfKey(Key.Q), ActionInput.Of(f.Game).Bindings["extra"]!.Negative);
    }

    [Fact]
    public void Music_and_effects_volumes_are_separate_stored_and_read_at_start()
    {
        var (f, page, _) = OpenControls();
        // The first fixture must be disposed before the second is built, because the music
        // singleton is static and would otherwise carry over into the next game.
        using (f)
        {
            page.MusicVolume!.Value = 0.25f;
            page.EffectsVolume!.Value = 0.75f;
            f.Host.Step();
            Assert.Equal(0.25f, Audio.Of(f.Game).MusicVolume);
            Assert.Equal(0.75f, Audio.Of(f.Game).EffectsVolume);
            Assert.Equal(0.25f, f.Prefs.GetFloat(PrefKeys.MusicVolume));
            Assert.All(MusicController.Instance!._backGroundMusic, t => Assert.True(t.GetComponent<Brickvale.Platform.Audio.AudioSource>()!.music));
        }

        // The two values differ from each other and from the first half's, so a mix-up of the two
        // keys would show.
        var (g, again, _) = OpenControls(x => { x.Prefs.SetFloat(PrefKeys.MusicVolume, 0.1f); x.Prefs.SetFloat(PrefKeys.EffectsVolume, 0.4f); });
        using var __ = g;
        Assert.Equal(0.1f, Audio.Of(g.Game).MusicVolume);
        Assert.Equal(0.4f, Audio.Of(g.Game).EffectsVolume);
        Assert.Equal(0.1f, again.MusicVolume!.Value);
    }
}
