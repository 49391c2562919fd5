/*
 * Drives the keyboard navigator through a headless game and checks which control holds focus after
 * each key. The first test walks the settings popup of the front end, from its opening to the
 * return of the canvas scope; the second builds bare buttons on a UiFixture canvas and adds,
 * disables and destroys them while the scope stays open. Both feed keys through the host's
 * InputScript, so a key takes effect only when the host is stepped.
 */
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.UI;
using Brickvale.Tests.Frontend;

namespace Brickvale.Tests.Ui;

/// <summary>The settings window worked with the keys alone: focus moves, toggles switch, the language steps, Escape closes.</summary>
public class NavigationTests
{
    [Fact]
    public void The_settings_window_works_from_the_keyboard_and_gives_the_keys_back_when_it_closes()
    {
        using var f = new FrontFixture();
        f.ReturningPlayer(new int[61]);
        f.Load("Intro");
        f.Host.RunSeconds(1.2);
        var nav = UiNavigator.Of(f.Game);
        Assert.Equal("PlayButton", nav.Focused?.Entity.Name);
        Assert.False(nav.FocusVisible); // no ring until a key is used

        // Holds the key for one frame and frees it for the next, so that tapping the same key
        // twice counts as two presses and not one long hold.
        void Tap(Key k)
        {
            f.Host.InputScript = i => i.SetKeys([k]);
            f.Host.Step();
            f.Host.InputScript = i => i.SetKeys([]);
            f.Host.Step();
        }

        f.Find("SettingsButton").GetComponent<Button>()!.Press();
        f.Host.RunSeconds(0.5);
        Assert.Equal("Settings", nav.ActiveScope?.Entity.Name);
        Assert.Equal("music toggle", nav.Focused?.Entity.Name);

        Tap(Key.Enter);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Music));
        Assert.False(MusicController.Instance!.Music);

        // Enter was already the first key used, so this Down moves the focus at once instead of
        // only showing the ring.
        Tap(Key.Down);
        Assert.True(nav.FocusVisible);
        Assert.Equal("sounds toggle", nav.Focused?.Entity.Name);
        Tap(Key.Up);
        Assert.Equal("music toggle", nav.Focused?.Entity.Name);

        // The starting language is remembered rather than named, so the checks hold whichever one
        // the fixture begins with.
        var table = LocalisationTable.Of(f.Game);
        string before = table.CurrentLanguage;
        nav.Focus(f.Find("Language").GetComponent<Dropdown>());
        Tap(Key.Right);
        Assert.NotEqual(before, table.CurrentLanguage);
        Tap(Key.Left);
        Assert.Equal(before, table.CurrentLanguage);
        // The caption shows Arabic shaped for drawing; choosing it still finds the language by its own name.
        var dropdown = f.Find("Language").GetComponent<Dropdown>()!;
        // FindIndex compares the option's stored text, not the shaped caption, and gives -1 when
        // nothing matches, which the language code check would catch.
        dropdown.Value = dropdown.options.FindIndex(o => o.text == "العربية");
        Assert.Equal("ar", table.CurrentLanguageCode);
        Assert.Equal(RtlText.Fix("العربية"), dropdown.captionText!.text);
        table.SetLanguage(before);

        // A click puts the ring away until the next key.
        f.Host.InputScript = i => i.SetMouse(new System.Numerics.Vector2(5, 5), true);
        f.Host.Step();
        f.Host.InputScript = i => i.SetMouse(new System.Numerics.Vector2(5, 5), false);
        f.Host.Step();
        Assert.False(nav.FocusVisible);

        // Escape is used up by the popup: the scene is still Intro afterwards, and the active
        // scope falls back to the canvas.
        Tap(Key.Escape);
        f.Host.RunSeconds(0.5);
        Assert.False(f.Find("Settings").GetComponent<PopupWindow>()!.IsOpen);
        Assert.Equal("Canvas", nav.ActiveScope?.Entity.Name);
        Assert.Equal("Intro", f.Scene);
    }
}

public class NavigationScopeChangeTests
{
    [Fact]
    public void Controls_that_come_go_or_stop_being_usable_in_an_open_scope_are_reached_or_skipped_by_the_keys()
    {
        var ui = new Brickvale.Tests.UI.UiFixture();
        ui.Canvas.Entity.AddComponent<NavigationScope>().modal = false;
        var (a, _) = ui.Button("A", new System.Numerics.Vector2(-300, 0), new System.Numerics.Vector2(100, 100));
        var (b, _) = ui.Button("B", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100));
        ui.Host.Step(2);
        var nav = UiNavigator.Of(ui.Game);
        void Tap(Key k)
        {
            ui.Host.InputScript = i => i.SetKeys([k]);
            ui.Host.Step();
            ui.Host.InputScript = i => i.SetKeys([]);
            ui.Host.Step();
        }
        Assert.Same(a, nav.Focused);
        Tap(Key.Right); // the first key only shows the ring
        Tap(Key.Right);
        Assert.Same(b, nav.Focused);

        // C joins a scope that is already open, so reaching it shows that the keys also find
        // controls added later.
        var (c, _) = ui.Button("C", new System.Numerics.Vector2(300, 0), new System.Numerics.Vector2(100, 100));
        Tap(Key.Right);
        Assert.Same(c, nav.Focused);
        c.interactable = false;
        // With C disabled nothing usable lies to the right of B, so Left and then Right end on B.
        Tap(Key.Left);
        Tap(Key.Right);
        Assert.Same(b, nav.Focused);
        c.interactable = true;
        Tap(Key.Right);
        Assert.Same(c, nav.Focused);

        // The focused control itself is destroyed; one frame later the focus has gone to A, not to
        // the nearer B.
        ui.Game.Destroy(c.Entity);
        ui.Host.Step();
        Assert.Same(a, nav.Focused);
        // C is gone and B is inactive, so Right finds no target and the focus stays on A.
        b.Entity.SetActive(false);
        Tap(Key.Right);
        Assert.Same(a, nav.Focused);
    }
}
