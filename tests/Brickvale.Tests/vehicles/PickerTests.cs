/*
 * Checks how the claw, magnet and fork take hold of loads and let them go. The claw tests share
 * CraneOverCrate, which lowers a crane's claw onto a crate, and then call PickupObject and
 * ReleaseObject while the control values move the crane. The level tests load a real level,
 * because they read the flags of the static MainObserver, and hand the fork made-up collisions
 * instead of driving it into a pallet. Picking up and releasing also swap the static utility
 * action, which several tests compare.
 */
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Scenes;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

/// <summary>The claw and magnet hang what they touch from the touched point and let it go; the fork tracks its load.</summary>
public class ClawPickerTests
{
    /// <summary>
    /// The rig owns the world, so a test that disposes the rig also ends the physics world behind
    /// the crane, claw and load.
    /// </summary>
    sealed record Rig(VehicleWorld World, Controller Crane, ClawPicker Claw, Entity Load) : IDisposable
    {
        public void Dispose() => World.Dispose();
    }

    /// <summary>A crane with a crate on the ground under its hook, the rope let down until the claw rests on it.</summary>
    static Rig CraneOverCrate(string prefab)
    {
        var w = new VehicleWorld();
        w.Ground();
        var crane = w.Spawn(prefab, new Vector2(0, 1));
        var place = w.Game.CreateEntity("Crate place");
        place.Transform.LocalPosition = new Vector3(4.12f, 0.46f, 0);
        var crate = ((ContentSceneSource)w.Game.Scenes.Source!).LoaderFor(w.Game).Instantiate("props/PickCrate", place.Transform);
        // The load is the prefab's Body child, not its root: this is the entity the claw touches
        // and the one that gets the joint.
        var body = crate.Transform.Find("Body")!.Entity;
        w.Seconds(2);
        var claw = crane.GetComponentInChildren<ClawPicker>()!;
        crane.AdditionalParam = 1;
        // A positive AdditionalParam lets the rope down, and ObjectInBound is filled when the claw
        // touches the crate. Asserting here makes a bad setup fail before the test proper begins.
        Assert.True(w.Host.RunUntil(() => claw.ObjectInBound is not null, 60 * 3), "the claw never reached the crate");
        crane.AdditionalParam = 0;
        w.Seconds(0.2);
        return new Rig(w, crane, claw, body);
    }

    /// <summary>
    /// The claw holds its load on a springy link 0.2 long, the magnet on an almost touching link of
    /// 0.01 with no spring frequency.
    /// </summary>
    [Theory]
    [InlineData("CraneTruck", false, 0.2f, 2f)]
    [InlineData("MagnetCrane", true, 0.01f, 0f)]
    public void Claw_or_magnet_hangs_the_crate_from_the_touched_point_and_lifts_it(string prefab, bool magnet, float distance, float frequency)
    {
        using var rig = CraneOverCrate(prefab);
        var (w, crane, claw, crate) = rig;
        Assert.Equal(magnet, claw.IsMagnet);
        Assert.Same(crate, claw.ObjectInBound);
        // Read before the pickup, since this point, in the crate's own space, is what the joint
        // must use as its anchor.
        var touched = claw.ContactPoint;

        claw.PickupObject();
        w.Seconds(0.1);
        var joint = crate.GetComponent<SpringJoint2D>()!;
        Assert.Same(joint, claw.joint);
        Assert.True(joint.Enabled);
        Assert.Equal(touched, joint.anchor);
        // The joint sits on the crate and connects back to the rigidbody above the claw, so the
        // crate hangs from the hook's body.
        Assert.Same(claw.GetComponentInParent<Rigidbody2D>(), joint.connectedBody);
        Assert.Equal(distance, joint.distance, 4);
        Assert.Equal(frequency, joint.frequency, 4);
        Assert.Same(crate.Transform, crane.PickedObject);
        // The same button now lets go. Delegates are equal when target and method match, so this
        // also proves that the action belongs to this very claw.
        Assert.Equal((UtilButton._UtilButton)claw.ReleaseObject, UtilButton._Util);

        // A negative AdditionalParam pulls the rope in while the boom goes up.
        crane.AdditionalParam = -1;
        crane.YParam = -1; // raises the boom
        w.Seconds(2.5);
        crane.AdditionalParam = 0;
        crane.YParam = 0;
        w.Seconds(1);
        Assert.True(crate.Transform.Position.Y > 1.5f, $"crate at {crate.Transform.Position}");
        // It hangs by the point the claw touched, the link's length below the claw.
        var held = crate.Transform.TransformPoint(new Vector3(touched, 0));
        // any other point of the crate would be at least half its size further away
        Assert.InRange(Vector3.Distance(held, claw.Transform.Position), 0, distance + 0.2f);
    }

    [Fact]
    public void Releasing_drops_the_crate_and_clears_the_crane_so_the_rope_minimum_returns()
    {
        using var rig = CraneOverCrate("CraneTruck");
        var (w, crane, claw, crate) = rig;
        claw.PickupObject();
        crane.AdditionalParam = -1;
        crane.YParam = -1; // part way up, the crate still clear of the cab
        w.Seconds(0.8);
        crane.YParam = 0;
        w.Seconds(1);
        float high = crate.Transform.Position.Y;

        claw.ReleaseObject();
        Assert.Null(crane.PickedObject);
        Assert.Null(claw.PickedObject);
        Assert.Null(claw.joint);
        // The joint is switched off but stays on the crate, so the component can still be read
        // after the release.
        Assert.False(crate.GetComponent<SpringJoint2D>()!.Enabled);
        Assert.Equal((UtilButton._UtilButton)claw.PickupObject, UtilButton._Util);
        w.Seconds(1.5);
        Assert.True(crate.Transform.Position.Y < high - 0.5f, $"the released crate stayed at {crate.Transform.Position.Y} from {high}");
        // AdditionalParam is still -1, so the rope keeps pulling in after the release. It can
        // reach the empty hook's minimum of 1.5 only if the crane no longer counts the crate as
        // held.
        Assert.Equal(1.5f, ((SpringJoint2D)crane.Parts[1].Part!).distance, 3);
    }

    [Fact]
    public void A_held_load_without_rope_pivots_is_reported_but_stays_held()
    {
        using var rig = CraneOverCrate("CraneTruck");
        var (w, _, claw, crate) = rig;
        // The children are copied to a list first, so that destroying one cannot disturb the loop.
        foreach (var p in crate.Transform.Children.ToList())
            if (p.Entity.CompareTag("RopePivot")) w.Game.Destroy(p.Entity);
        // A step lets the removal take effect before the claw looks for the pivots.
        w.Host.Step();
        claw.PickupObject();
        w.Seconds(0.2);
        Assert.True(w.Game.Log.Contains(ClawPicker.PivotsMissing));
        Assert.Same(crate, claw.PickedObject);
        Assert.True(crate.GetComponent<SpringJoint2D>()!.Enabled);
    }

    [Fact]
    public void A_held_load_that_leaves_the_level_frees_the_claw()
    {
        using var rig = CraneOverCrate("CraneTruck");
        var (w, crane, claw, crate) = rig;
        claw.PickupObject();
        w.Seconds(0.2);
        // Destroying the prefab's root takes the held body with it, without any call to
        // ReleaseObject; the claw has to notice by itself.
        w.Game.Destroy(crate.Transform.Parent!.Entity);
        w.Seconds(0.1);
        Assert.Null(claw.PickedObject);
        Assert.Null(crane.PickedObject);
        Assert.Equal((UtilButton._UtilButton)claw.PickupObject, UtilButton._Util);
    }

    [Fact]
    public void A_load_set_down_stops_the_rope_so_the_claw_stays_on_top_of_it()
    {
        using var rig = CraneOverCrate("CraneTruck");
        var (w, crane, claw, crate) = rig;
        var rope = (SpringJoint2D)crane.Parts[1].Part!;
        claw.PickupObject();
        crane.AdditionalParam = -1;
        crane.YParam = -1;
        w.Seconds(0.8);
        crane.YParam = 0;
        w.Seconds(1);
        Assert.True(crate.Transform.Position.Y > 1, $"crate at {crate.Transform.Position}");

        // Lowering is never switched off below, so the rope can stop only because the load has
        // landed.
        crane.AdditionalParam = 1;
        w.Seconds(2.5);
        // By now the crate is down. A rope length that stays the same for another second, with the
        // control still at 1, shows that the rope is no longer let out.
        float landed = rope.distance;
        w.Seconds(1);
        Assert.Equal(landed, rope.distance, 3);
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.7f);
        // Had the rope run on, the claw would have sunk down beside the crate instead of staying
        // above it.
        Assert.True(claw.Transform.Position.Y > crate.Transform.Position.Y + 0.3f, $"claw at {claw.Transform.Position}, crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Lowering_onto_a_load_knocks_once_instead_of_stopping_silently()
    {
        using var rig = CraneOverCrate("CraneTruck");
        var (w, crane, _, _) = rig;
        var engine = crane.GetComponentInChildren<EngineSoundManager>()!;
        // Counted as a difference, because lowering the claw in the setup may already have made a
        // sound.
        int before = engine.CapSounds;
        // The claw already rests on the crate, so the rope cannot go down. A full second of
        // pressing gives one knock, and letting go arms the next.
        crane.AdditionalParam = 1;
        w.Seconds(1);
        Assert.Equal(before + 1, engine.CapSounds);
        crane.AdditionalParam = 0;
        w.Seconds(0.1);
        crane.AdditionalParam = 1;
        w.Seconds(0.5);
        Assert.Equal(before + 2, engine.CapSounds);
    }
}

/// <summary>Pickers inside a real level: the observer's flags and the fork's one-second grace.</summary>
public class PickersInLevelTests
{
    static HeadlessHost Level(string name)
    {
        // These static fields outlive a test, so they are cleared before the load, and what the
        // tests read afterwards comes from this level.
        MainObserver.Observer = null;
        Controller.M_Controller = null;
        var host = HeadlessHost.WithContent();
        host.Game.RethrowCallbackExceptions = true;
        host.Game.Scenes.LoadScene(name);
        // Gives the level's objects time to start before a test looks for them.
        host.RunSeconds(1.5);
        return host;
    }

    [Fact]
    public void Claw_press_at_nothing_gives_feedback_but_leaves_the_platform_hint_on()
    {
        var host = Level("6");
        var claw = host.Game.Scenes.AllEntities().Select(e => e.GetComponent<ClawPicker>()).First(c => c is not null)!;
        var haptics = Haptics.Of(host.Game);
        int before = haptics.Count(HapticType.Selection);
        claw.PickupObject();
        Assert.Null(claw.PickedObject);
        // Nothing was picked up, so the flag that a real pick turns off must stay on, even though
        // the press is answered with a haptic.
        Assert.True(MainObserver.Observer!.canShowAnim);
        Assert.Equal(before + 1, haptics.Count(HapticType.Selection));
    }

    static (ForkPicker fork, Collision2D touch, Objectives objective) ForkAndPallet(HeadlessHost host)
    {
        var fork = host.Game.Scenes.AllEntities().Select(e => e.GetComponent<ForkPicker>()).First(c => c is not null)!;
        var objective = MainObserver.Observer!.ActiveObjective!;
        var pallet = objective.ObjectiveData[0].Find("Body")!.Entity;
        // A collision built by hand between pallet and fork lets the tests call the fork's
        // collision methods at moments they choose.
        var touch = new Collision2D { collider = pallet.GetComponent<BoxCollider2D>()!, otherCollider = fork.GetComponent<BoxCollider2D>()! };
        return (fork, touch, objective);
    }

    /// <summary>
    /// Off the fork for 0.8 seconds is within the one-second grace, so a new touch keeps the load;
    /// after 1.3 seconds it has been put down.
    /// </summary>
    [Theory]
    [InlineData(0.8, true)]
    [InlineData(1.3, false)]
    public void Load_off_the_fork_counts_as_put_down_only_after_a_second(double offSeconds, bool stillPicked)
    {
        var host = Level("4");
        var (fork, touch, _) = ForkAndPallet(host);
        var haptics = Haptics.Of(host.Game);
        int before = haptics.Count(HapticType.Selection);

        fork.OnCollisionStay2D(touch);
        Assert.True(fork.Picked);
        Assert.False(MainObserver.Observer!.canShowAnim);
        fork.OnCollisionExit2D(touch);
        host.RunSeconds(offSeconds);
        if (stillPicked) fork.OnCollisionStay2D(touch);
        // Waits past the full grace once more, so a release that was started but not cancelled by
        // the new touch would show up here.
        host.RunSeconds(1.5);

        Assert.Equal(stillPicked, fork.Picked);
        Assert.Equal(stillPicked, fork.PickedObject is not null);
        // one pick, and a release only when it was put down
        Assert.Equal(before + (stillPicked ? 1 : 2), haptics.Count(HapticType.Selection));
    }

    [Fact]
    public void Fork_ignores_loads_once_the_objective_has_none_left_and_releases_without_blinking()
    {
        var host = Level("4");
        var (fork, touch, objective) = ForkAndPallet(host);
        fork.OnCollisionStay2D(touch);
        Assert.True(fork.Picked);
        var load = objective.ObjectiveData[0];
        // With the objective's list empty, the fork must still let go of what it holds but take
        // nothing new.
        objective.ObjectiveData.Clear();
        var blinking = MainObserver.Observer!.blink;

        fork.OnCollisionExit2D(touch);
        // Longer than the one-second grace, so the release has happened by the time it is checked.
        host.RunSeconds(1.2);
        Assert.False(fork.Picked);
        Assert.Same(blinking, MainObserver.Observer.blink); // nothing left to point at, so no new blink

        // The same touch that picked the pallet up at the start now does nothing, because the
        // objective no longer lists any load.
        fork.OnCollisionStay2D(touch);
        Assert.False(fork.Picked);
        objective.ObjectiveData.Add(load);
    }
}
