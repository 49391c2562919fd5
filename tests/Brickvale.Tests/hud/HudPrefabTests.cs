/*
 * Loads the HudPreview scene in a headless host and checks the HUD that the level's observer
 * holds. The test runner builds this class anew for each test, so a test has its own host and
 * store folder, while the static observer and controller are shared and are cleared on the way in
 * and out. LoadLevel sets the window size, loads the scene, runs one frame and returns the HUD.
 * The tests then reach its parts through fields, through Tree and Child, or by pressing buttons by
 * name, and check wiring, behaviour and layout.
 */
using System.Numerics;
using System.Reflection;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;
using Brickvale.Tests.Stores;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Hud;

/// <summary>
/// The HUD prefab in a level scene: it loads quietly, gives the observer and the sticks every element they read,
/// binds its buttons to handlers that exist, and keeps its controls usable on any window shape.
/// </summary>
public sealed class HudPrefabTests : IDisposable
{
    readonly ScratchFolder folder = new();
    readonly HeadlessHost host = HeadlessHost.WithContent();
    Game Game => host.Game;

    public HudPrefabTests()
    {
        // Both are statics that outlive a test, so a value left by an earlier one would pass for
        // this level's observer or vehicle.
        MainObserver.Observer = null;
        Controller.M_Controller = null;
        GameStores.UseFolder(Game, folder.Path);
    }

    public void Dispose()
    {
        // The level scene is replaced first, while the observer and the store folder it may still
        // use are in place; the statics and the folder go after it.
        Game.Scenes.CreateEmpty("");
        MainObserver.Observer = null;
        Controller.M_Controller = null;
        folder.Dispose();
    }

    InputManagerVardo LoadLevel(int width = 1920, int height = 1080)
    {
        // The size is set before the load, so the scene is built and laid out for this window. The
        // observer is read only after a frame has run; a scene that brings none ends here with a
        // null reference.
        Game.Screen.Width = width;
        Game.Screen.Height = height;
        Game.Scenes.LoadScene("HudPreview");
        host.Step();
        return MainObserver.Observer!.inputManagerVardo!;
    }

    /// <summary>
    /// Walks depth first and yields a parent before its children. Active state is not looked at, so
    /// a caller that wants only visible elements must filter for them.
    /// </summary>
    static IEnumerable<Entity> Tree(Entity root)
    {
        yield return root;
        foreach (var c in root.Transform.Children)
            foreach (var e in Tree(c.Entity)) yield return e;
    }

    static Entity Child(Entity e, int i) => e.Transform.GetChild(i).Entity;

    [Fact]
    public void Zoom_slider_stores_the_width_it_shows_and_starts_from_it_next_time()
    {
        // The level alone is not relied on for the music singleton read below, so the prefab that
        // carries it is made by hand before the scene loads.
        var manager = new Brickvale.Platform.Scenes.ContentSceneSource().LoaderFor(Game).Instantiate("GameManager");
        try
        {
            var hud = LoadLevel();
            // Slider positions and stored widths are different scales: position 1 is stored as
            // width 24. The second load has to turn 24 back into position 1, which shows that the
            // stored value is read and not the default of 3.
            Assert.Equal(3, hud.ZoomSlider!.Value);
            hud.ZoomSlider.Value = 1;
            Assert.Equal(24f, Prefs.Of(Game).GetFloat("Zoom"));
            Assert.Equal(24f, Brickvale.Frontend.MusicController.Instance!.CurrentZoom);

            Assert.Equal(1, LoadLevel().ZoomSlider!.Value);
        }
        finally
        {
            // The music singleton outlives scene loads; later tests must not find this one.
            Game.Destroy(manager.Transform.Root.Entity);
        }
    }

    [Fact]
    public void Level_with_the_hud_loads_and_plays_its_opening_without_warnings()
    {
        LoadLevel();
        host.RunSeconds(8);
        // Whatever is not Info counts as noise. The messages are kept instead of a count, so a
        // failure shows what was logged.
        var noisy = Game.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
        Assert.Empty(noisy);
    }

    [Fact]
    public void Every_element_the_observer_and_the_sticks_read_is_set()
    {
        var hud = LoadLevel();
        // These two may stay empty in the prefab. The loop finds the fields by reflection, so a
        // new public reference field must be set in the prefab, be marked RuntimeOnly or be listed
        // here, or this test fails.
        var optional = new HashSet<string> { nameof(InputManagerVardo.myShare), nameof(InputManagerVardo.GameManager) };
        foreach (var f in typeof(InputManagerVardo).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (optional.Contains(f.Name) || f.GetCustomAttribute<RuntimeOnlyAttribute>() is not null) continue;
            // A null check says nothing about plain numbers and flags.
            if (f.FieldType.IsValueType) continue;
            Assert.True(f.GetValue(hud) is not null, $"InputManagerVardo.{f.Name} is not set");
        }

        // The observer copied its elements from the HUD.
        var observer = MainObserver.Observer!;
        // Same instance, not just an equal one: the observer must switch the very entities that
        // the HUD shows.
        Assert.Same(hud.CountDown, observer.CountDown);
        Assert.Same(hud.InfoPanel, observer.InfoPanel);
        Assert.Same(hud.LeftArrow, observer.LeftArrow);
        Assert.Same(hud.RightArrow, observer.RightArrow);

        // Countdown: child 0 a number text, child 2 a fill image.
        Assert.NotNull(Child(hud.CountDown!, 0).GetComponent<Text>());
        Assert.NotNull(Child(hud.CountDown!, 2).GetComponent<Image>());

        // Information panel: a holder with image, button and child 0; the content area lays pieces in a row.
        var holder = hud.InfoPanel!.Transform.Parent!.Entity;
        Assert.NotNull(holder.GetComponent<Image>());
        Assert.NotNull(holder.GetComponent<Button>());
        // The content area is itself a child of the holder, so this demands that it does not sit
        // at index 0.
        Assert.NotSame(hud.InfoPanel, Child(holder, 0));
        Assert.NotNull(hud.InfoPanel.GetComponent<HorizontalLayoutGroup>());
        Assert.NotNull(hud.InfoPanel.GetComponent<Image>());

        // Arrows blink their image and slide their parent.
        Assert.NotNull(hud.LeftArrow!.GetComponent<Image>());
        Assert.NotNull(hud.RightArrow!.GetComponent<Image>());
        // Since the parent slides, an arrow placed directly under the HUD root would drag the
        // whole HUD along.
        Assert.NotSame(hud.Transform, hud.LeftArrow.Transform.Parent);

        // Buttons the observer switches: hint (button + tooltip), switch (tooltip), utility (icon image two deep).
        Assert.NotNull(hud.HintAnim!.Entity.GetComponent<Button>());
        Assert.Equal("ToolTip", Child(hud.HintAnim.Entity, 1).Name);
        Assert.Equal("ToolTip", Child(hud.SwitchAnim!.Entity, 1).Name);
        Assert.NotNull(Child(Child(hud.UtilButtonHolder!, 0), 0).GetComponent<Image>());
        Assert.NotNull(hud.UtilButtonHolder!.GetComponentInChildren<Animator>(true));

        // End screens: three helmet slots with a helmet each, a figure with three parts, windows that know the HUD.
        Assert.Equal(3, hud.Helmets!.Transform.ChildCount);
        Assert.All(hud.Helmets.Transform.Children, s => Assert.Equal("Helmet", s.GetChild(0).Name));
        Assert.True(hud.Builder!.Transform.ChildCount >= 3);
        Assert.True(hud.WinPopup!.Transform.ChildCount >= 2);
        foreach (var p in new[] { hud.WinPopup, hud.LosePopup!, hud.PausePopup! })
        {
            // A window calls back into the HUD through this reference, and the Image on its parent
            // is the touch blocker that opening and closing a window switches.
            Assert.Same(hud, p.inputManagerVardo);
            Assert.NotNull(p.Transform.Parent!.Entity.GetComponent<Image>());
        }

        // Sticks: the knob and, for the right stick, the four button areas.
        var right = hud.RightJoyStick!.GetComponent<Joystick>()!;
        Assert.NotNull(right.joystick);
        Assert.NotNull(right.AdditionalLeft);
        Assert.NotNull(right.AdditionalRight);
        Assert.NotNull(right.DirectionalLeft);
        Assert.NotNull(right.DirectionalRight);
        Assert.NotNull(hud.DirectionalHeli!.GetComponent<LeftJoystick>()!.joystick);
    }

    [Fact]
    public void Every_button_runs_a_handler_that_exists_and_every_term_is_translated()
    {
        var hud = LoadLevel();
        var table = LocalisationTable.Of(Game);
        foreach (var e in Tree(hud.Entity))
        {
            var lists = new List<ActionList>();
            if (e.GetComponent<Button>() is { } b) lists.Add(b.onClick);
            if (e.GetComponent<Slider>() is { } s) lists.Add(s.onValueChanged);
            // Handlers are wired by component and method name, so renaming one still compiles and
            // breaks the control only when it is pressed. Looking the names up by reflection finds
            // that here.
            foreach (var call in lists.SelectMany(l => l.calls))
            {
                var target = call.target;
                Assert.True(target is not null, $"a control on '{e.Name}' has no target");
                var comp = target!.Components.FirstOrDefault(c => c.GetType().Name == call.component);
                Assert.True(comp is not null, $"'{e.Name}' calls {call.component}.{call.method} but '{target.Name}' has no {call.component}");
                // A call with a stored argument needs a method with one parameter, and a call
                // without one needs a method with none. Name and count are compared, not the
                // parameter's type.
                int arity = call.argument is null ? 0 : 1;
                Assert.True(comp!.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == call.method && m.GetParameters().Length == arity),
                    $"'{e.Name}' calls {call.component}.{call.method}, which takes no such call");
            }
            if (e.GetComponent<Localize>() is { } l) Assert.True(table.HasTerm(l.term), $"'{e.Name}' shows the missing term '{l.term}'");
        }
    }

    [Fact]
    public void Pause_button_opens_the_pause_window_and_resume_closes_it()
    {
        var hud = LoadLevel();
        Press(hud, "PauseButton");
        // Opening and closing take some frames, so time is run before the window's state is read.
        host.RunSeconds(0.5f);
        Assert.True(hud.PausePopup!.Entity.ActiveSelf);
        Assert.True(MainObserver.Observer!.IsGamePaused);
        Press(hud, "ResumeButton");
        host.RunSeconds(1);
        Assert.False(hud.PausePopup.Entity.ActiveSelf);
        Assert.False(MainObserver.Observer.IsGamePaused);
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: in a window 1280 wide a right edge at
    /// 1280.4 passes and one at 1280.6 does not.
    /// </summary>
    static bool Inside(RectangleF outer, RectangleF r) => r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Takes the first match in tree order and throws if no element has the name or if the match
    /// has no Button.
    /// </summary>
    static void Press(InputManagerVardo hud, string name) =>
        Tree(hud.Entity).First(e => e.Name == name).GetComponent<Button>()!.Press();

    /// <summary>
    /// Shapes from the nearly square 1280x1024 to the very wide 2560x1080, with 800x600 as the
    /// smallest.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1920, 1080 }, { 1280, 720 }, { 1024, 768 }, { 2560, 1080 }, { 1280, 1024 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Controls_stay_on_screen_and_out_of_each_others_way(int width, int height)
    {
        var hud = LoadLevel(width, height);
        // Show every holder the observer may show, so that all of them are laid out.
        foreach (var e in new[] { hud.Controls!, hud.TopUI!, hud.AdditionalParamHolder!, hud.SwitchSidesHolder!, hud.UtilButtonHolder!, hud.SwitchVehicleHolder!, hud.RightJoyStick!, hud.DirectionalBase! })
            e.SetActive(true);
        // No frame runs between switching the holders on and reading the rectangles, so the layout
        // has to be asked for here or stale positions would be measured.
        UiSystem.Of(Game).LayoutAll();
        var screen = new RectangleF(0, 0, width, height);

        // Drive and Extra areas are picked by the start of their name, because they count as
        // controls even without a Button or Slider.
        var buttons = Tree(hud.Controls!).Concat(Tree(hud.TopUI!))
            .Where(e => e.ActiveInHierarchy && (e.GetComponent<Button>() is not null || e.GetComponent<Slider>() is not null || e.Name.StartsWith("Drive") || e.Name.StartsWith("Extra")))
            .Select(e => (e.Name, Rect: e.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        // With an empty list the loops below would pass without checking anything.
        Assert.NotEmpty(buttons);
        foreach (var (name, r) in buttons)
            Assert.True(Inside(screen, r), $"{name} at {r} leaves the {width}x{height} window");
        // Starting j after i compares each pair once and no control with itself; four controls
        // give six pairs.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(buttons[i].Rect.Overlaps(buttons[j].Rect), $"{buttons[i].Name} overlaps {buttons[j].Name} at {width}x{height}");

        // The right stick sits in its own touch area with room for the knob, and no button lies in that area
        // (a press on a button must not drag the stick).
        var stick = hud.RightJoyStick!.GetComponent<Joystick>()!;
        // The knob's reach is 100 HUD units, turned into screen pixels by the HUD's scale: at
        // scale 0.5 it is 50 pixels. The 0.99 below keeps the tested points just inside the rim,
        // so that rounding at the edge does not decide the result.
        float travel = hud.Transform.LocalScale.X * 100;
        var c = stick.Transform.Position;
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY })
            Assert.True(stick.CheckBounds(c + d * travel * 0.99f), $"the knob cannot reach {d} at {width}x{height}");
        foreach (var (name, r) in buttons)
            foreach (var p in new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax), r.Center })
                Assert.False(stick.CheckBounds(new Vector3(p, 0)), $"{name} lies in the right stick's area at {width}x{height}");

        // The left stick replaces the drive and extra buttons, so it needs only its own area.
        var left = hud.DirectionalHeli!.GetComponent<LeftJoystick>()!;
        // Switched on only after the button rectangles were collected, and laid out again because
        // its position is read next.
        hud.DirectionalHeli.SetActive(true);
        UiSystem.Of(Game).LayoutAll();
        var lc = left.Transform.Position;
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY })
        {
            var p = lc + d * travel * 0.99f;
            // The touch area alone is not enough: a knob position outside the window could not be
            // reached by a finger.
            Assert.True(left.CheckBounds(p) && screen.Contains(new Vector2(p.X, p.Y)), $"the left knob cannot reach {d} at {width}x{height}");
        }
    }
}
