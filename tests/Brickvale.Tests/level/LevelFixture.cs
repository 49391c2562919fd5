/*
 * Builds a complete small level in the constructor and tears it down in Dispose. The constructor
 * clears the static observer and controller, points the stores at a scratch folder, registers
 * empty scenes, and then creates camera, HUD, vehicles and observer inside one batch, so that they
 * wake together once everything is wired. The order inside the batch matters: the observer needs
 * the HUD and the vehicles, and the configure callback needs all of them. Tests then drive time
 * through Host and usually begin with SkipTourAndDismissPanel. Because the observer and controller
 * are static, two fixtures alive at once would disturb each other.
 */
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Stores;
using Brickvale.Platform.UI;
using Brickvale.Tests.Stores;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Level;

/// <summary>
/// The smallest level the observer runs in, built by code: a camera with its rig, a HUD with the entities the
/// observer shows and hides, bare vehicles (no physics; their speed is set by hand), and the observer, whose
/// objectives a test adds before the level wakes. Stores live in a scratch folder.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    readonly ScratchFolder folder = new();

    public HeadlessHost Host { get; } = new();
    public Game Game => Host.Game;
    public MainObserver Observer { get; private set; } = null!;
    public InputManagerVardo Hud { get; private set; } = null!;
    public CameraRig Rig { get; private set; } = null!;
    public MusicController? Music { get; private set; }
    public List<Controller> Vehicles { get; } = new();
    public Entity Holder { get; private set; } = null!;
    public Entity InfoPanel { get; private set; } = null!;

    /// <summary>Builds the level "<paramref name="scene"/>"; <paramref name="configure"/> runs before anything wakes.</summary>
    public LevelFixture(string scene = "5", int vehicles = 1, Action<LevelFixture>? configure = null,
        bool withMusic = false, IEnumerable<string>? sceneList = null)
    {
        // These statics outlive a game, so a value left by an earlier test would otherwise be
        // taken for this level's own.
        MainObserver.Observer = null;
        Controller.M_Controller = null;
        // Lets an exception thrown in a callback reach the test and fail it.
        Game.RethrowCallbackExceptions = true;
        // Has to come before the first-run set-up, so that the progress it prepares goes to the
        // scratch folder.
        GameStores.UseFolder(Game, folder.Path);
        LevelProgress.FirstRunSetUp(Game);
        // Without a list of its own a test gets the levels "0" to "10".
        var names = (sceneList ?? Enumerable.Range(0, 11).Select(i => i.ToString())).ToList();
        Game.Scenes.SetSceneList(names);
        // The source also knows "Start" and the requested scene, so a level such as "12" can exist
        // without being in the default list. Names that occur twice, like "5", do no harm because
        // they end up in a set.
        Game.Scenes.Source = new EmptyScenes(names.Append("Start").Append(scene));
        Game.Scenes.CreateEmpty(scene);

        // Waking is held back until this block ends. Anything the observer reads when it wakes
        // must therefore be assigned inside it.
        using (Game.Batch())
        {
            var cam = Game.CreateEntity("Main Camera");
            cam.AddComponent<Brickvale.Platform.Rendering.Camera>();
            Rig = cam.AddComponent<CameraRig>();
            cam.AddComponent<CameraContentFit>();

            if (withMusic) Music = Game.CreateEntity("Music").AddComponent<MusicController>();

            BuildHud();
            // Vehicles stand 5 units apart: Truck0 at x = 0, Truck1 at 5, Truck2 at 10.
            for (int i = 0; i < vehicles; i++) Vehicles.Add(Vehicle($"Truck{i}", new Vector3(i * 5, 0, 0)));

            var o = Game.CreateEntity("Observer");
            // The observer is created as a plain object first and attached to its entity last,
            // which gives configure a chance to add objectives to it.
            Observer = new MainObserver { inputManagerVardo = Hud, ETA = 100 };
            Observer.Vehicles.AddRange(Vehicles);
            Observer.Helmets = Game.CreateEntity("HelmetsEffect");
            Observer.Helmets.SetActive(false);
            // Observer, Hud and Vehicles are already set here, so a callback may use f.Vehicles[0]
            // or f.Marker freely.
            configure?.Invoke(this);
            o.AddComponent(Observer);
        }
    }

    public Controller Vehicle(string name, Vector3 at)
    {
        var e = Game.CreateEntity(name);
        e.Transform.LocalPosition = at;
        e.AddComponent<SpriteRenderer>().sprite = new Sprite(name, 3, 1.5f);
        var c = e.AddComponent<Controller>();
        // A different sprite from the one drawn in the world, so a test can tell by reference
        // which of the two the info panel shows.
        c.MachineSprite = new Sprite(name + "Picture", 1, 1);
        return c;
    }

    /// <summary>
    /// The renderer, when asked for, sits on a child entity, so tests must look for it with
    /// GetComponentInChildren. The marker itself has no parent until a test gives it one.
    /// </summary>
    public Entity Marker(string name, float x, float y = 0, bool withRenderer = false)
    {
        var e = Game.CreateEntity(name);
        e.Transform.LocalPosition = new Vector3(x, y, 0);
        if (withRenderer) Game.CreateEntity(name + "Art", e.Transform).AddComponent<SpriteRenderer>().sprite = new Sprite(name, 1, 1);
        return e;
    }

    Entity Child(Entity parent, string name) => Game.CreateEntity(name, parent.Transform);

    void BuildHud()
    {
        var canvas = Game.CreateEntity("HUD");
        canvas.AddComponent<Canvas>();
        // Assigned before the popups are made further down, because Popup hands this same object
        // to each of them.
        Hud = canvas.AddComponent<InputManagerVardo>();

        Holder = Child(canvas, "InfoHolder");
        // Parks the holder far above its shown place, which is y = 0; the observer slides it down
        // from there.
        Holder.Transform.LocalPosition = new Vector3(0, 2000, 0);
        Holder.AddComponent<Image>();
        Holder.AddComponent<Button>();
        Child(Holder, "Ordinary");
        InfoPanel = Child(Holder, "InfoPanel");
        InfoPanel.AddComponent<HorizontalLayoutGroup>();
        InfoPanel.SetActive(false);
        Hud.InfoPanel = InfoPanel;

        Hud.LeftArrow = Arrow(canvas, "Left");
        Hud.RightArrow = Arrow(canvas, "Right");
        Hud.CountDown = Child(canvas, "CountDown");
        Hud.Controls = Child(canvas, "Controls");
        Hud.TopUI = Child(canvas, "TopUI");
        Hud.SwitchVehicleHolder = Child(Hud.Controls, "Switch");
        Hud.AdditionalParamHolder = Child(Hud.Controls, "Additional");
        Hud.SwitchSidesHolder = Child(Hud.Controls, "Sides");
        Hud.RightJoyStick = Child(Hud.Controls, "RightStick");
        Hud.DirectionalBase = Child(Hud.Controls, "Drive");
        Hud.DirectionalHeli = Child(Hud.Controls, "LeftStick");
        Hud.UtilButtonHolder = Child(Hud.Controls, "Util");
        Child(Child(Hud.UtilButtonHolder, "Button"), "Icon").AddComponent<Image>();
        Hud.UtilButtonHolder.AddComponent<Animator>();
        Hud.skipCinematic = Child(canvas, "Skip");

        var hint = Child(Hud.TopUI, "Hint");
        Hud.HintAnim = hint.AddComponent<Animator>();
        hint.AddComponent<Button>();
        Child(hint, "Icon");
        Child(hint, "Tooltip");
        var sw = Child(Hud.SwitchVehicleHolder, "SwitchButton");
        Hud.SwitchAnim = sw.AddComponent<Animator>();
        Child(sw, "Icon");
        Child(sw, "Tooltip");

        Hud.PausePopup = Popup(canvas, "Pause");
        Hud.WinPopup = Popup(canvas, "Win");
        Hud.LosePopup = Popup(canvas, "Lose");
    }

    /// <summary>
    /// Gives each arrow a parent of its own, so the slide can be moved while the arrow is switched
    /// on and off separately. The arrow starts hidden.
    /// </summary>
    Entity Arrow(Entity canvas, string side)
    {
        var slide = Child(canvas, side + "ArrowSlide");
        var arrow = Child(slide, side + "Arrow");
        arrow.AddComponent<Image>();
        arrow.SetActive(false);
        return arrow;
    }

    /// <summary>
    /// Call only after Hud has been set. The entity starts inactive, so the popup is closed until
    /// the game opens it.
    /// </summary>
    Popup Popup(Entity canvas, string name)
    {
        var e = Child(canvas, name + "Popup");
        var p = e.AddComponent<Popup>();
        p.inputManagerVardo = Hud;
        e.SetActive(false);
        return p;
    }

    /// <summary>Runs until the opening tour has ended and its panel is up, then taps the panel away.</summary>
    public void SkipTourAndDismissPanel()
    {
        // One step first, so that the level has started its tour before the tour is skipped.
        Host.Step();
        Observer.SkipCinematic();
        // Waits for the panel to arrive at y = 0; a tap made earlier could meet a panel that is
        // still sliding in.
        Host.RunSeconds(0.7);
        Holder.GetComponent<Button>()!.Press();
        // Leaves time for the tapped panel to slide out, so callers start with the level in play.
        Host.RunSeconds(1);
    }

    /// <summary>Scenes that exist by name and load empty: enough to see where a fade goes.</summary>
    sealed class EmptyScenes(IEnumerable<string> names) : ISceneSource
    {
        readonly HashSet<string> known = names.ToHashSet();
        public bool Exists(string sceneName) => known.Contains(sceneName);
        public void Build(Game game, string sceneName) { }
    }

    public void Dispose()
    {
        // A test may have destroyed the observer itself, hence the check; Music is null unless the
        // fixture was built with it.
        if (Observer.IsAlive) Game.Destroy(Observer.Entity);
        if (Music is { IsAlive: true }) Game.Destroy(Music.Entity);
        MainObserver.Observer = null;
        Controller.M_Controller = null;
        // Removed last, after the entities that work with the stores inside it.
        folder.Dispose();
    }
}
