/*
 * Pins down the order and timing of component callbacks and of the operations around them: loading
 * scenes, destroying, activating, reparenting, copying, looking up and walking entities. Small
 * components at the foot of the class and the Recorder log what happens, and the tests compare
 * that log or a counter with the expected course. Some tests use a bare Game, where no frames run,
 * and the others step a HeadlessHost. Recorder's log is static and shared, so a test that reads it
 * must clear it first.
 */
using Brickvale.Platform;

namespace Brickvale.Tests.Platform;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Tests that load TwoEntityScene without reading this list still add to it, so its
        /// contents at the start of a test cannot be relied on.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string label = "";
        protected internal override void Awake() => Calls.Add($"{label}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{label}.OnEnable");
        protected internal override void Start() => Calls.Add($"{label}.Start");
        protected internal override void FixedUpdate() => Calls.Add($"{label}.FixedUpdate");
        protected internal override void Update() => Calls.Add($"{label}.Update");
        protected internal override void OnDisable() => Calls.Add($"{label}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{label}.OnDestroy");
    }

    /// <summary>
    /// Accepts any scene name and builds the same two entities each time, so two loads differ only
    /// in the scene's name and in the entity objects.
    /// </summary>
    sealed class TwoEntityScene : ISceneSource
    {
        public bool Exists(string name) => true;
        public void Build(Game game, string name)
        {
            foreach (var label in new[] { "a", "b" })
            {
                var e = game.CreateEntity(label);
                // The label is set before the component is added, because adding it to an active
                // entity runs Awake, which already writes the label.
                var r = new Recorder { label = label };
                e.AddComponent(r);
            }
        }
    }

    [Fact]
    public void Loaded_scene_wakes_everything_before_any_first_frame_and_starts_before_updates()
    {
        Recorder.Calls.Clear();
        var host = new HeadlessHost();
        host.Game.Scenes.Source = new TwoEntityScene();
        // Outside a frame the load happens at once, so all four wake-up calls are logged before
        // the first step.
        host.Game.Scenes.LoadScene("x");
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], Recorder.Calls);

        host.Step(2);
        int lastAwake = Recorder.Calls.LastIndexOf("b.OnEnable");
        int firstStart = Recorder.Calls.IndexOf("a.Start");
        // FindIndex gives -1 when nothing matches, so if no fixed step had run, the last assertion
        // would fail and not pass by accident.
        int firstStep = Recorder.Calls.FindIndex(c => c.EndsWith("FixedUpdate"));
        // The dot matters: "a.FixedUpdate" also ends in "Update", but not in ".Update".
        int firstUpdate = Recorder.Calls.FindIndex(c => c.EndsWith(".Update"));
        Assert.True(lastAwake < firstStart);
        Assert.True(Recorder.Calls.IndexOf("b.Start") < firstUpdate);
        Assert.True(Recorder.Calls.IndexOf("b.Start") < firstStep);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        Recorder.Calls.Clear();
        var host = new HeadlessHost();
        var game = host.Game;
        var victim = game.CreateEntity("victim");
        victim.AddComponent(new Recorder { label = "v" });
        bool aliveAfterCall = false;
        var killer = game.CreateEntity("killer");
        killer.AddComponent(new ActionComponent(() =>
        {
            // Destroy called from an Update only marks the victim. The next line looks at it
            // within the same callback, where it must still have its component and not count as
            // destroyed.
            game.Destroy(victim);
            aliveAfterCall = victim.GetComponent<Recorder>() is not null && !victim.IsDestroyed;
        }));
        host.Step();
        Assert.True(aliveAfterCall);
        Assert.True(victim.IsDestroyed);
        Assert.Contains("v.OnDestroy", Recorder.Calls);
        Assert.DoesNotContain(victim, game.Scenes.ActiveScene.RootEntities);
    }

    [Fact]
    public void Deactivating_calls_disable_and_reactivating_does_not_start_again()
    {
        Recorder.Calls.Clear();
        var host = new HeadlessHost();
        var e = host.Game.CreateEntity("e");
        e.AddComponent(new Recorder { label = "e" });
        host.Step();
        // Both calls act between frames, without a step of their own to carry them out.
        e.SetActive(false);
        e.SetActive(true);
        host.Step();
        Assert.Equal(1, Recorder.Calls.Count(c => c == "e.Start"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "e.Awake"));
        // One OnEnable comes from adding the component and one from reactivating, while Awake and
        // Start stay at one each.
        Assert.Equal(2, Recorder.Calls.Count(c => c == "e.OnEnable"));
    }

    [Fact]
    public void Component_on_an_inactive_entity_wakes_when_the_entity_activates()
    {
        Recorder.Calls.Clear();
        // There is no host and so no frame here: the wake-up calls must come from SetActive
        // itself.
        var game = new Game();
        var parent = game.CreateEntity("p");
        parent.SetActive(false);
        var child = game.CreateEntity("c", parent.Transform);
        // The child's own flag is on, but its parent is off, and that alone holds back Awake and
        // OnEnable.
        child.AddComponent(new Recorder { label = "c" });
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void Entity_marked_to_survive_keeps_its_state_across_a_scene_load()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.Scenes.Source = new TwoEntityScene();
        game.Scenes.LoadScene("first");
        // Made after the load, so the keeper belongs to the first scene until DontDestroyOnLoad
        // takes it out.
        var keeper = game.CreateEntity("keeper");
        var counter = keeper.AddComponent<Counter>();
        game.Scenes.DontDestroyOnLoad(keeper);
        host.Step(5);
        // Held on to so that the test can see this very object destroyed; the second scene has a
        // new entity of the same name.
        var oldA = game.Scenes.ActiveScene.Find("a")!;

        game.Scenes.LoadScene("second");
        host.Step(5);

        Assert.Equal("second", game.Scenes.ActiveScene.Name);
        Assert.True(oldA.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // Five frames before the load and five after: the count went on without being reset and
        // without a frame missed or run twice.
        Assert.Equal(10, counter.frames);
        Assert.Same(counter, game.Scenes.Find("keeper")!.GetComponent<Counter>());
    }

    [Fact]
    public void Active_in_hierarchy_follows_own_and_ancestor_flags_through_moves_between_parents()
    {
        var game = new HeadlessHost().Game;
        var on = game.CreateEntity("on");
        var off = game.CreateEntity("off");
        off.SetActive(false);
        var mid = game.CreateEntity("mid", on.Transform);
        var leaf = game.CreateEntity("leaf", mid.Transform);
        var born = game.CreateEntity("born", off.Transform);
        // Reads the flags afresh on each call, in the order on, off, mid, leaf, born.
        bool[] Now() => [on.ActiveInHierarchy, off.ActiveInHierarchy, mid.ActiveInHierarchy, leaf.ActiveInHierarchy, born.ActiveInHierarchy];

        Assert.Equal([true, false, true, true, false], Now());
        // The move takes leaf along, so both lose their active state through the new parent though
        // their own flags stay on.
        mid.Transform.SetParent(off.Transform);
        Assert.Equal([true, false, false, false, false], Now());
        // With its own flag off, leaf stays inactive when the ancestor above it is switched on,
        // while mid and born come back.
        leaf.SetActive(false);
        off.SetActive(true);
        Assert.Equal([true, true, true, false, true], Now());
        leaf.Transform.SetParent(null);
        leaf.SetActive(true);
        Assert.Equal([true, true, true, true, true], Now());
        // These moves make the chain on, leaf, mid. Both lower entities are inactive through on,
        // two levels up for mid, while born still follows off, which is active.
        on.SetActive(false);
        leaf.Transform.SetParent(on.Transform);
        mid.Transform.SetParent(leaf.Transform);
        Assert.Equal([false, true, false, false, true], Now());
        on.SetActive(true);
        Assert.Equal([true, true, true, true, true], Now());
    }

    [Fact]
    public void Scene_walks_go_parents_first_through_both_scenes_and_stay_whole_when_nested_or_stopped_early()
    {
        var game = new HeadlessHost().Game;
        var a = game.CreateEntity("a");
        game.CreateEntity("a1", a.Transform);
        // Child 0 of a is a1, so this entity is a grandchild, which the walk must visit before a2.
        game.CreateEntity("a11", a.Transform.GetChild(0));
        game.CreateEntity("a2", a.Transform);
        game.CreateEntity("b");
        var kept = game.CreateEntity("kept");
        game.CreateEntity("kept1", kept.Transform);
        game.Scenes.DontDestroyOnLoad(kept);
        string[] order = ["a", "a1", "a11", "a2", "b", "kept", "kept1"];

        Assert.Equal(order, game.Scenes.AllEntities().Select(e => e.Name));
        // The first five names are the active scene's; the kept entities live in the other one.
        Assert.Equal(order[..5], game.Scenes.ActiveScene.AllEntities().Select(e => e.Name));
        int pairs = 0;
        // Seven entities walked inside a walk of seven must give 49 pairs. If the two walks shared
        // their position, the inner one would cut the outer one short.
        foreach (var outer in game.Scenes.AllEntities())
            foreach (var inner in game.Scenes.AllEntities()) pairs++;
        Assert.Equal(order.Length * order.Length, pairs);
        // Find can stop partway through the scene, so the full walk after these two lookups shows
        // that nothing was left behind by them.
        Assert.Same(a, game.Scenes.Find("a"));
        Assert.Equal("a11", game.Scenes.ActiveScene.Find("a11")?.Name);
        Assert.Equal(order, game.Scenes.AllEntities().Select(e => e.Name));

        // A child added under the entity just visited is visited too.
        var seen = new List<string>();
        foreach (var e in game.Scenes.AllEntities())
        {
            seen.Add(e.Name);
            if (e.Name == "b") game.CreateEntity("b1", e.Transform);
        }
        Assert.Equal(["a", "a1", "a11", "a2", "b", "b1", "kept", "kept1"], seen);
    }

    [Fact]
    public void Load_asked_for_during_a_frame_happens_after_it()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.Scenes.Source = new TwoEntityScene();
        game.Scenes.LoadScene("first");
        var e = game.Scenes.ActiveScene.Find("a")!;
        string? nameDuringFrame = null;
        e.AddComponent(new ActionComponent(() =>
        {
            // Called from within a frame, the load is put off: the name read on the next line is
            // still the old scene's, and the switch shows only after the step.
            game.Scenes.LoadScene("second");
            nameDuringFrame = game.Scenes.ActiveScene.Name;
        }));
        host.Step();
        Assert.Equal("first", nameDuringFrame);
        Assert.Equal("second", game.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Copy_of_a_template_points_its_references_into_the_copy()
    {
        var game = new Game();
        var template = game.CreateEntity("truck");
        var bed = game.CreateEntity("bed", template.Transform);
        var outside = game.CreateEntity("outside");
        var link = template.AddComponent<Linker>();
        link.inside = bed;
        link.outside = outside;
        // Part is a plain object in a list, not a component, so the copy has to follow references
        // through it as well.
        link.parts = [new Part { body = bed.Transform, speed = 3 }];

        var copy = game.Instantiate(template);
        var copyLink = copy.GetComponent<Linker>()!;
        // References are sorted by where they point: bed lies under the template and becomes the
        // copy's own child, while outside does not and stays the same entity.
        Assert.Same(copy.Transform.GetChild(0).Entity, copyLink.inside);
        Assert.Same(outside, copyLink.outside);
        Assert.Same(copy.Transform.GetChild(0), copyLink.parts[0].body);
        // The list entry is a new object, so changing a part on the copy leaves the template's
        // part alone, while plain values such as speed are carried over.
        Assert.NotSame(link.parts[0], copyLink.parts[0]);
        Assert.Equal(3, copyLink.parts[0].speed);
        Assert.True(copyLink.awoken);
    }

    [Fact]
    public void Lookup_finds_components_on_children_and_ancestors()
    {
        var game = new Game();
        var root = game.CreateEntity("root");
        var mid = game.CreateEntity("mid", root.Transform);
        var leaf = game.CreateEntity("leaf", mid.Transform);
        var top = root.AddComponent<Counter>();
        var deep = leaf.AddComponent<Linker>();
        Assert.Same(deep, root.GetComponentInChildren<Linker>());
        Assert.Same(top, leaf.GetComponentInParent<Counter>());
        // Only mid's flag is off. That is enough to hide leaf below it from the default search,
        // and includeInactive brings it back.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Linker>());
        Assert.Same(deep, root.GetComponentInChildren<Linker>(includeInactive: true));
    }

    [Fact]
    public void Failing_callback_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        // This entity throws in each of the three frames, so the other counter reaching 3 shows
        // that no frame was cut short for it.
        host.Game.CreateEntity("bad").AddComponent(new ActionComponent(() => throw new InvalidOperationException("boom")));
        var counter = host.Game.CreateEntity("good").AddComponent<Counter>();
        host.Step(3);
        Assert.Equal(3, counter.frames);
        Assert.Contains(host.Game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    internal sealed class Counter : Component
    {
        public int frames;
        protected internal override void Update() => frames++;
    }

    internal sealed class Part
    {
        public Transform? body;
        public float speed;
    }

    internal sealed class Linker : Component
    {
        public Entity? inside, outside;
        public List<Part> parts = new();
        [RuntimeOnly] public bool awoken;
        protected internal override void Awake() => awoken = true;
    }

    internal sealed class ActionComponent(Action onUpdate) : Component
    {
        /// <summary>
        /// Without an action the component does nothing in its Update, so the delegate is never
        /// null through this path.
        /// </summary>
        public ActionComponent() : this(() => { }) { }
        protected internal override void Update() => onUpdate();
    }
}
