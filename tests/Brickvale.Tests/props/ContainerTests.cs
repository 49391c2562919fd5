/*
 * Drives a load container through its trigger callbacks and checks when it counts a load, starts
 * or cancels its countdown, completes, and fails the level. ContainerWorld builds the display, the
 * model, the trigger area and one objective, and its Crate method makes a load and enters it in
 * that objective. A test sends enter, stay or exit by hand, steps the host so that the timed part
 * runs, then reads the container, the display, the objective's lists or the log. Callbacks alone
 * change the count, while the countdown needs host time to advance.
 */
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;
using Brickvale.Props;
using Brickvale.Tests.Hud;

namespace Brickvale.Tests.Props;

/// <summary>
/// A load container serving the observer's current objective, with the countdown display on the observer. The
/// trigger callbacks are driven directly, as the physics step would call them, so each rule is seen in isolation.
/// </summary>
public sealed class ContainerWorld : IDisposable
{
    public HudWorld Level { get; } = new();
    public Game Game => Level.Game;
    public Container Container { get; }
    public Objectives Objective { get; } = new();
    public Entity Display { get; }
    public Entity Model { get; }

    public ContainerWorld(int amount = 2, bool keepChecking = false, bool distanceCheck = false, bool rotationCheck = true)
    {
        // The order of the children matters: Number becomes child 0, Back child 1 and Fill child
        // 2, and the tests read the text and the fill colour by those indices. The display starts
        // inactive, so finding it active later shows that the container switched it on.
        Display = Game.CreateEntity("CountDown");
        Game.CreateEntity("Number", Display.Transform).AddComponent<Text>();
        Game.CreateEntity("Back", Display.Transform);
        Game.CreateEntity("Fill", Display.Transform).AddComponent<Image>();
        Display.SetActive(false);
        Level.Observer.CountDown = Display;
        Level.Observer.Objectives.Add(Objective);

        Model = Game.CreateEntity("Crate");
        var area = Game.CreateEntity("LoadArea");
        area.AddComponent<BoxCollider2D>().isTrigger = true;
        var shadow = Game.CreateEntity("Shadow", area.Transform).AddComponent<SpriteRenderer>();
        Container = area.AddComponent<Container>();
        Container.TargetGraphic = shadow;
        Container.DistanceCheck = distanceCheck;
        Container.RotationCheck = rotationCheck;
        Container.SetContainer(amount, Model, Objective, true, keepChecking, null);
        // One step runs before the test gets the world, so the callbacks reach a container that
        // has already been through a frame.
        Level.Host.Step();
    }

    /// <summary>An object named like the model, whose collider is a child "Body" with a picture on its child 0.</summary>
    public Collider2D Crate(string name = "Crate 1", Vector2 at = default, bool rope = false)
    {
        var parent = Game.CreateEntity(name);
        var body = Game.CreateEntity("Body", parent.Transform);
        // The offset goes on the body, not the parent. The load area stays at the origin, so the
        // length of this vector is the distance of the load from the centre.
        body.Transform.LocalPosition = new Vector3(at, 0);
        Game.CreateEntity("Picture", body.Transform).AddComponent<SpriteRenderer>();
        var box = body.AddComponent<BoxCollider2D>();
        if (rope) body.AddComponent<SpringJoint2D>();
        // The parent is entered as outstanding whatever its name, and counting the load moves it
        // from ObjectiveData to Done.
        Objective.ObjectiveData.Add(parent.Transform);
        return box;
    }

    public Text Number => Display.Transform.GetChild(0).Entity.GetComponent<Text>()!;

    public void Dispose() => Level.Dispose();
}

public class ContainerTests
{
    [Fact]
    public void Amount_2_starts_the_countdown_at_the_second_crate_and_stops_when_one_leaves()
    {
        using var w = new ContainerWorld(amount: 2);
        var a = w.Crate("Crate 1");
        var b = w.Crate("Crate 2");
        w.Container.OnTriggerEnter2D(a);
        Assert.Null(w.Container.CountDown);
        w.Container.OnTriggerEnter2D(b);
        Assert.NotNull(w.Container.CountDown);
        Assert.True(w.Display.ActiveSelf);
        Assert.Equal(2, w.Objective.Done.Count);
        Assert.Empty(w.Objective.ObjectiveData);

        // One second is well inside the three-second countdown, so the exit interrupts it before
        // the container completes.
        w.Level.Host.RunSeconds(1);
        w.Container.OnTriggerExit2D(a);
        w.Level.Host.Step(2);
        Assert.False(w.Display.ActiveSelf);
        Assert.Null(w.Container.CountDown);
        Assert.False(w.Container.Completed);
        // The crate that left is outstanding again, while the other one stays counted.
        Assert.Single(w.Objective.ObjectiveData);
    }

    [Fact]
    public void Countdown_ticks_1_2_3_and_completes_at_3_s()
    {
        using var w = new ContainerWorld(amount: 1);
        w.Container.OnTriggerEnter2D(w.Crate());
        var seen = new List<(string text, double t)>();
        double start = w.Game.Time.ScaledTime;
        // The limit of 5 s ends the loop if the container never completes, so the test fails on
        // the assertion below instead of hanging.
        while (!w.Container.Completed && w.Game.Time.ScaledTime - start < 5)
        {
            w.Level.Host.Step();
            // A sample is kept only when the text changes, so each entry holds the moment a number
            // first appeared.
            if (seen.Count == 0 || seen[^1].text != w.Number.text) seen.Add((w.Number.text, w.Game.Time.ScaledTime - start));
        }
        Assert.True(w.Container.Completed);
        Assert.InRange(w.Game.Time.ScaledTime - start, 2.98, 3.1);
        var ticks = seen.Where(s => s.text is "1" or "2" or "3").ToList();
        Assert.Equal(new[] { "1", "2", "3" }, ticks.Select(s => s.text));
        // The numbers appear half a second into each second, at about 0.5, 1.5 and 2.5 s, and
        // completion follows half a second after the last.
        Assert.InRange(ticks[0].t, 0.45, 0.6);
        Assert.InRange(ticks[2].t, 2.45, 2.6);
        Assert.Equal(3, w.Level.MusicWorld.Played().Count(c => c == "tick"));
        Assert.False(w.Display.ActiveSelf);
        Assert.False(w.Container.TargetGraphic!.Enabled);
        Assert.Null(w.Container.CountDown);
    }

    [Fact]
    public void A_crate_on_an_enabled_rope_is_counted_only_once_released()
    {
        using var w = new ContainerWorld(amount: 1);
        var crate = w.Crate(rope: true);
        w.Container.OnTriggerEnter2D(crate);
        // Enter and stay are both tried, because neither may count a load whose joint is still
        // enabled.
        w.Container.OnTriggerStay2D(crate);
        Assert.Equal(0, w.Container.LoadedNumber);

        // Disabling the joint is the release. The next stay then counts the load, with no new
        // enter needed.
        crate.Entity.GetComponent<SpringJoint2D>()!.Enabled = false;
        w.Container.OnTriggerStay2D(crate);
        Assert.Equal(1, w.Container.LoadedNumber);
        // With a rope the collider's own entity is the key; the objective lists hold the parent.
        Assert.Same(crate.Entity, w.Container.CountedObjects.Single());
        Assert.Same(crate.Transform.Parent, w.Objective.Done.Single());
    }

    [Theory]
    // Rotation unchecked: rot is 0, so the rotation bound alone admits a load 0.8 from the centre.
    [InlineData(false, 0.8f, 0f, true)]
    // Both checked: close, but tilted beyond the bound, so red and not counted.
    [InlineData(true, 0.3f, 60f, false)]
    [InlineData(true, 0.3f, 0f, true)]
    public void Placement_with_distance_check(bool rotationCheck, float distance, float tiltDegrees, bool placed)
    {
        using var w = new ContainerWorld(amount: 1, distanceCheck: true, rotationCheck: rotationCheck);
        // The bound is compared with the z part of the rotation quaternion, the sine of half the
        // tilt. A bound of 0.3 thus admits about 35 degrees, and the 60 degree case gives 0.5 and
        // is refused.
        w.Container.RotationOfObject = 0.3f;
        var crate = w.Crate(at: new Vector2(distance, 0), rope: true);
        crate.Transform.LocalRotation = Euler.FromZ(tiltDegrees);
        crate.Entity.GetComponent<SpringJoint2D>()!.Enabled = false;

        w.Container.OnTriggerEnter2D(crate);
        Assert.Equal(0, w.Container.LoadedNumber); // precise containers count only while the load rests
        w.Container.OnTriggerStay2D(crate);
        Assert.Equal(placed ? 1 : 0, w.Container.LoadedNumber);
        var tint = crate.Transform.GetChild(0).Entity.GetComponent<SpriteRenderer>()!.color;
        if (placed) Assert.Equal(Container.PlacedGreen, tint);
        else
        {
            // Red by 1 / max(dist, rot): rot is the quaternion z of a 60 degree tilt, 0.5.
            Assert.Equal(1f, tint.r);
            // The larger of 0.3 and 0.5 is 0.5, and 1 / 0.5 is 2, so the channel is not clamped to
            // 1. The comparison rounds to three decimals to absorb float error.
            Assert.Equal(2f, tint.g, 3);
            Assert.Equal(tint.g, tint.b);
        }
    }

    [Fact]
    public void Names_match_as_whole_words_only()
    {
        // An amount of 5 is out of reach here, so no countdown interferes with the count.
        using var w = new ContainerWorld(amount: 5);
        w.Container.OnTriggerEnter2D(w.Crate("Big Crate (3)"));
        w.Container.OnTriggerEnter2D(w.Crate("Crates"));
        w.Container.OnTriggerEnter2D(w.Crate("Barrel"));
        // "Big Crate (3)" holds Crate as a separate word and counts. "Crates" only begins with it,
        // and "Barrel" lacks it.
        Assert.Equal(1, w.Container.LoadedNumber);
    }

    [Fact]
    public void KeepChecking_fails_the_level_with_the_objects_picture_after_3_s_out()
    {
        using var w = new ContainerWorld(amount: 1, keepChecking: true);
        var crate = w.Crate();
        var picture = new Sprite("crate_picture", 1, 1);
        w.Container.OnTriggerEnter2D(crate);
        w.Level.Host.RunSeconds(3.2);
        Assert.True(w.Container.Completed);
        w.Container.spr = crate.Transform.GetChild(0).Entity.GetComponent<SpriteRenderer>();
        w.Container.spr!.sprite = picture;

        // Next objective is current now; the container still watches.
        w.Level.Observer.Objectives.Add(new Objectives());
        w.Level.Observer.CurObjective = 1;
        w.Container.OnTriggerExit2D(crate);
        Assert.NotNull(w.Container.CountDown);
        // The failing countdown runs downwards and shows its first number within the exit
        // callback, before any step.
        Assert.Equal("3", w.Number.text);
        Assert.Equal(Container.FailingFill, w.Display.Transform.GetChild(2).Entity.GetComponent<Image>()!.color);

        // The two runs bracket the limit: at 2.9 s the level still goes on, at 3.1 s it has
        // failed.
        w.Level.Host.RunSeconds(2.9);
        Assert.False(w.Level.Observer.IsLevelFinished);
        w.Level.Host.RunSeconds(0.2);
        Assert.True(w.Level.Observer.IsLevelFinished);
        Assert.Contains(w.Game.Log.Entries, e => e.Message == "LevelFailed!");
        Assert.Null(w.Container.CountDown);
    }

    [Fact]
    public void KeepChecking_cancels_when_the_object_is_back_by_the_next_tick()
    {
        using var w = new ContainerWorld(amount: 1, keepChecking: true);
        var crate = w.Crate();
        w.Container.OnTriggerEnter2D(crate);
        w.Level.Host.RunSeconds(3.2);
        w.Container.OnTriggerExit2D(crate);
        w.Level.Host.RunSeconds(0.2);
        w.Container.OnTriggerStay2D(crate);
        // The stay callback alone need not end the countdown. A full second gives it time to reach
        // its next tick and notice that the load is back.
        w.Level.Host.RunSeconds(1);
        Assert.Null(w.Container.CountDown);
        Assert.False(w.Display.ActiveSelf);
        // These extra seconds pass the point where an uncancelled countdown would have failed the
        // level.
        w.Level.Host.RunSeconds(3);
        Assert.False(w.Level.Observer.IsLevelFinished);
    }

    [Fact]
    public void Missing_countdown_display_is_reported_and_the_container_never_completes()
    {
        using var w = new ContainerWorld(amount: 1);
        // The display is taken away after set-up, so the container meets the gap only when it
        // tries to start the countdown.
        w.Level.Observer.CountDown = null;
        w.Container.OnTriggerEnter2D(w.Crate());
        w.Level.Host.RunSeconds(4);
        Assert.False(w.Container.Completed);
        Assert.True(w.Game.Log.Contains(Container.MissingDisplayError));
    }
}
