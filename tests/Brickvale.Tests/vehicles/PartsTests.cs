/*
 * Checks how a vehicle's moving parts follow its control values: a tipper bed against its joint
 * limits, a crane rope against its minimum length and the ground, and the camera zoom. The bed
 * tests spawn the truck prefab and let the host run. The rope tests build a bare crane through the
 * Crane helper and mostly call MoveParts themselves, so that one call is one known change in rope
 * length.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

public class PartsTests
{
    [Fact]
    public void Limit_sound_plays_once_per_arrival_at_a_limit()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var truck = w.Spawn("TipperTruck", new Vector2(0, 1));
        var engine = truck.GetComponentInChildren<EngineSoundManager>()!; // the prefab's own
        var bed = (HingeJoint2D)truck.Parts[0].Part!;
        w.Seconds(1);
        // The bed rests on its lower limit from the start: that arrival sounded once.
        Assert.Equal(1, engine.CapSounds);

        truck.YParam = -1; // knob up tips the bed
        w.Seconds(3);
        Assert.Equal(JointLimitState2D.UpperLimit, bed.limitState);
        Assert.Equal(2, engine.CapSounds);
        // The flag stays set while the bed rests on the limit, which keeps the sound from
        // repeating on every step; it must clear once the bed leaves.
        Assert.True(truck.Parts[0].IsHittedLimit);

        truck.YParam = 1;
        // Long enough to leave the upper limit but too short to reach the lower one, so the flag
        // is seen cleared between the two arrivals.
        w.Seconds(0.3);
        Assert.False(truck.Parts[0].IsHittedLimit);
        w.Seconds(3);
        Assert.Equal(JointLimitState2D.LowerLimit, bed.limitState);
        Assert.Equal(3, engine.CapSounds);
    }

    [Fact]
    public void Without_an_engine_sound_the_limit_is_still_latched_and_a_warning_logged()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var truck = w.Spawn("TipperTruck", new Vector2(0, 1));
        // Switched off before the first steps, so the search for an engine sound finds none.
        truck.Transform.Find("EngineSound")!.Entity.SetActive(false); // a vehicle built without one
        w.Seconds(1);
        truck.YParam = 1; // pushes the resting bed into its lower limit
        w.Seconds(0.5);
        Assert.True(truck.Parts[0].IsHittedLimit);
        Assert.True(w.Game.Log.Contains("No EngineSoundManager found!"));
        Assert.Equal(-10 * 4, ((HingeJoint2D)truck.Parts[0].Part!).motorSpeed, 3); // the motor is still written
    }

    /// <summary>A crane arm held still in the air with a hook on a rope below it.</summary>
    static (Controller crane, SpringJoint2D rope, Entity hook) Crane(VehicleWorld w, float hookY)
    {
        var g = w.Game;
        var arm = g.CreateEntity("Crane");
        arm.Transform.LocalPosition = new Vector3(0, 4, 0);
        // Kinematic, so neither gravity nor the pull of the rope moves the arm, and only the
        // rope's length decides where the hook can hang.
        arm.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var hook = g.CreateEntity("Hook");
        hook.LayerName = "M_Claw";
        hook.Transform.LocalPosition = new Vector3(0, hookY, 0);
        hook.AddComponent<Rigidbody2D>().mass = 0.5f;
        hook.AddComponent<PolygonCollider2D>().points = [new(-0.3f, -0.2f), new(0.3f, -0.2f), new(0.3f, 0.2f), new(-0.3f, 0.2f)];
        var rope = hook.AddComponent<SpringJoint2D>();
        rope.connectedBody = arm.GetComponent<Rigidbody2D>();
        rope.frequency = 0;
        // With YAxis set, the second argument of MoveParts drives the rope: a positive value lets
        // it out and a negative one pulls it in.
        var crane = new Controller { isCrane = true, Parts = { new M_Parts { Part = rope, YAxis = true } } };
        arm.AddComponent(crane);
        w.Host.Step();
        return (crane, rope, hook);
    }

    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 1.7f)]
    public void Rope_never_gets_shorter_than_its_minimum(bool holding, float expected)
    {
        using var w = new VehicleWorld();
        var (crane, rope, _) = Crane(w, 2);
        if (holding) crane.PickedObject = w.Game.CreateEntity("Load").Transform;
        // Pulling in 0.2 from 1.6 would give 1.4, below both minimums. An empty hook stops at 1.5;
        // a loaded one ends at 1.7, longer than it started.
        rope.distance = 1.6f;
        crane.MoveParts(0, -0.2f);
        Assert.Equal(expected, rope.distance, 4);
    }

    [Fact]
    public void Hook_resting_on_the_ground_is_not_let_down_further_but_can_be_pulled_up()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var (crane, rope, hook) = Crane(w, 0.25f);
        // The arm is at 4 and the resting hook at about 0.2, so 3.85 leaves the rope slightly
        // slack and the ground, not the rope, carries the hook.
        rope.distance = 3.85f;
        w.Seconds(0.5);
        Assert.True(hook.GetComponent<PolygonCollider2D>()!.IsTouchingLayers(Layers.Mask("Default")));

        // Letting out is refused while the hook touches the ground, so the length stays at 3.85;
        // pulling in by 0.5 still works and gives 3.35.
        crane.MoveParts(0, 0.5f);
        Assert.Equal(3.85f, rope.distance, 4);
        crane.MoveParts(0, -0.5f);
        Assert.Equal(3.35f, rope.distance, 4);
        crane.MoveParts(0, 0);
        Assert.Equal(3.35f, rope.distance, 4);
    }

    [Fact]
    public void Hook_in_the_air_is_let_down_and_the_rope_line_follows_it()
    {
        using var w = new VehicleWorld();
        var (crane, rope, hook) = Crane(w, 2);
        var line = w.Game.CreateEntity("Rope", crane.Transform).AddComponent<Brickvale.Platform.Rendering.LineRenderer>();
        line.positionCount = 2;
        crane.Parts[0].LineRendererForClaw = line;
        // The index of the line's point that follows the hook; the last assertion reads the same
        // point back.
        crane.Parts[0].PointID = 1;
        float before = rope.distance;
        crane.MoveParts(0, 0.5f);
        Assert.Equal(before + 0.5f, rope.distance, 4);
        w.Host.Step();
        var p = hook.Transform.LocalPosition;
        // The point takes the hook's x and y, with z held at 0.
        Assert.Equal(new Vector3(p.X, p.Y, 0), line.GetPosition(1));
    }

    [Fact]
    public void Zoom_steps_towards_its_goal_and_ignores_requests_meanwhile()
    {
        using var w = new VehicleWorld(drive: false);
        var car = w.Game.CreateEntity("Car").AddComponent<Controller>();
        VehicleCamera.SetViewWidth(w.Game, 16.6f);

        car.ZoomForkLadder(17); // 16.6 rounds to 17: nothing to do
        Assert.Null(car.ZoomIE);

        car.ZoomForkLadder(18);
        var running = car.ZoomIE;
        Assert.NotNull(running);
        // A zoom is already under way, so this request is dropped and not queued: the running one
        // stays and the view ends at 18, not 10.
        car.ZoomForkLadder(10);
        Assert.Same(running, car.ZoomIE);

        w.Seconds(1);
        Assert.Null(car.ZoomIE);
        // The zoom ends on the first step at or past its goal, so the width may lie slightly
        // beyond it: above 18 on the way up, below 17 on the way down.
        Assert.InRange(VehicleCamera.ViewWidth(w.Game), 18f, 18.05f);

        car.ZoomForkLadder(17);
        w.Seconds(1);
        Assert.InRange(VehicleCamera.ViewWidth(w.Game), 16.95f, 17f);
    }
}
