/*
 * Runs vehicle prefabs through the physics simulation and checks where the vehicles, their joints
 * and their loads end up. Each test builds its own VehicleWorld, lays ground and spawns a vehicle,
 * which also becomes the static Controller.M_Controller. The world's StepDriver calls M_Manage on
 * that controller at each fixed step, so an input such as Directional, YParam or AdditionalParam
 * acts only as the world runs, and holds until it is set again. Most tests let the vehicle settle
 * before they read a starting value. The using declaration matters: disposing the world clears the
 * static controller, so it does not carry over into the next test.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

/// <summary>The shipped vehicles drive well: they move, climb a gentle slope upright, and their parts do their jobs.</summary>
public class PrefabTests
{
    /// <summary>
    /// Folds the Z angle into a signed lean so that its size can be compared: 350 degrees becomes
    /// -10, while 10 stays 10. Without this, a slight lean to one side would read as nearly a full
    /// turn.
    /// </summary>
    static float Tilt(Controller c)
    {
        float z = c.Transform.EulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Theory]
    [InlineData("TipperTruck")]
    [InlineData("Forklift")]
    [InlineData("CraneTruck")]
    [InlineData("MagnetCrane")]
    [InlineData("TwoPartMachine")]
    [InlineData("RoadRoller")]
    [InlineData("Demolisher")]
    [InlineData("SpearMachine")]
    [InlineData("ConcreteMixer")]
    [InlineData("FireTruck")]
    public void Vehicle_drives_both_ways_and_climbs_a_gentle_slope_upright(string prefab)
    {
        using var w = new VehicleWorld();
        // Centred at -20 and 60 wide, the flat part spans x -50 to 10, which leaves room to
        // reverse from the spawn point at -10 and meets the foot of the slope at 10.
        w.Ground(width: 60, x: -20);
        // A 10 degree slope rising from x = 10, its box placed so that its top starts at ground level.
        w.Ground(width: 60, degrees: 10, x: 10 + 30 * MathF.Cos(10 * MathF.PI / 180), y: 30 * MathF.Sin(10 * MathF.PI / 180) - 0.5f);
        var car = w.Spawn(prefab, new Vector2(-10, 1.2f));
        w.Seconds(1);

        float x0 = car.Transform.Position.X;
        car.Directional = -1;
        w.Seconds(1.5);
        Assert.True(car.Transform.Position.X < x0 - 1, $"{prefab} reversed only {x0 - car.Transform.Position.X}");

        car.Directional = 1;
        float maxTilt = 0;
        // The lean is sampled after each of the 900 steps, because a vehicle that reared up and
        // dropped back would pass a check made only at the end.
        for (int i = 0; i < 60 * 15; i++)
        {
            w.Host.Step();
            maxTilt = MathF.Max(maxTilt, MathF.Abs(Tilt(car)));
        }
        // The slope starts at x = 10, so passing 18 means the vehicle climbed, not just reached
        // the foot.
        Assert.True(car.Transform.Position.X > 18, $"{prefab} reached only x {car.Transform.Position.X}");
        // The slope itself accounts for 10 degrees, which leaves 15 for pitching on the springs
        // and over the foot.
        Assert.InRange(maxTilt, 0, 25);
    }

    [Fact]
    public void Tipper_bed_tips_its_load_off_the_back()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var truck = w.Spawn("TipperTruck", new Vector2(0, 1));
        var crate = w.Game.CreateEntity("Crate");
        crate.LayerName = "O_SmallObjectives";
        crate.Transform.LocalPosition = new Vector3(-0.6f, 2.0f, 0);
        crate.AddComponent<Rigidbody2D>().mass = 0.5f;
        crate.AddComponent<BoxCollider2D>().size = new Vector2(0.7f, 0.7f);
        w.Seconds(1.5);
        // Checking this first proves the load was in the bed, so that its later place on the
        // ground can only come from tipping.
        Assert.InRange(crate.Transform.Position.Y, 1.2f, 2f); // rides in the bed

        truck.YParam = -1;
        w.Seconds(3);
        Assert.True(crate.Transform.Position.X < truck.Transform.Position.X - 2, $"crate at {crate.Transform.Position}");
        // A 0.7 crate lying flat has its centre at 0.35, so below 0.8 it is on the ground and no
        // longer in the bed.
        Assert.True(crate.Transform.Position.Y < 0.8f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Forklift_raises_its_fork_with_a_load_on_it()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var lift = w.Spawn("Forklift", new Vector2(0, 1));
        var fork = (SliderJoint2D)lift.Parts[0].Part!;
        // The truck settles before the pallet appears, so the pallet's fixed start point lines up
        // with a fork that has stopped moving.
        w.Seconds(1);
        var load = w.Game.CreateEntity("Pallet");
        load.Transform.LocalPosition = new Vector3(1.75f, 0.75f, 0);
        load.AddComponent<Rigidbody2D>().mass = 0.5f;
        load.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.5f);
        w.Seconds(1);
        // Read after the pallet has come to rest on the fork, so the rise measured below is due to
        // lifting alone.
        float y0 = load.Transform.Position.Y;

        lift.YParam = -1; // knob up
        w.Seconds(2.5);
        Assert.True(fork.jointTranslation > 2.3f, $"fork at {fork.jointTranslation}");
        // The joint's travel alone would not show that the load came along, so the pallet's own
        // rise is checked too.
        Assert.True(load.Transform.Position.Y > y0 + 2, $"load at {load.Transform.Position}");
        Assert.True(lift.forkPicker!.Enabled);
    }

    [Fact]
    public void Crane_raises_its_boom_and_pays_out_its_rope()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var crane = w.Spawn("CraneTruck", new Vector2(0, 1));
        var boom = (HingeJoint2D)crane.Parts[0].Part!;
        var rope = (SpringJoint2D)crane.Parts[1].Part!;
        w.Seconds(1);


        crane.AdditionalParam = 1;
        w.Seconds(0.3); // at most 15 steps of 0.05
        // From 1.5, the length the rope winds back to below, 15 steps of 0.05 give at most 1.5 +
        // 0.75 = 2.25.
        Assert.InRange(rope.distance, 2f, 2.25f);
        w.Seconds(3);
        Assert.True(rope.GetComponentInChildren<PolygonCollider2D>()!.IsTouchingLayers(Layers.Mask("Default")));
        float resting = rope.distance;
        Assert.InRange(resting, 3f, 4f); // the claw on the ground stops the rope
        // The input is still held. Without the stop at the ground, another half second could add
        // up to 25 steps of 0.05, or 1.25.
        w.Seconds(0.5);
        Assert.Equal(resting, rope.distance, 2);
        crane.AdditionalParam = -1;
        w.Seconds(2);
        // Two seconds allow far more winding than the rope needs, so ending on exactly 1.5 shows a
        // lower limit and not a matter of timing.
        Assert.Equal(1.5f, rope.distance, 4);
        crane.AdditionalParam = 0;

        crane.YParam = -1;
        w.Seconds(2);
        Assert.InRange(boom.jointAngle, 30, 71);
        crane.YParam = 0;

        w.Host.Step();
        var line = crane.Parts[1].LineRendererForClaw!;
        var hook = rope.Transform.LocalPosition;
        // The rope line's second point must follow the hook in the same local space, flattened to
        // z = 0, even after the boom has moved.
        Assert.Equal(new Vector3(hook.X, hook.Y, 0), line.GetPosition(1));
    }

    [Fact]
    public void Two_part_machine_halves_switch_sides_and_tip_the_trailer()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var tractor = w.Spawn("TwoPartMachine", new Vector2(0, 1.2f));
        var trailer = tractor.Sides[1];
        w.Seconds(1);
        Assert.Same(tractor.Sides[0], tractor);
        // Both halves list the same sides in the same order, so switching works whichever half is
        // driven.
        Assert.Equal(tractor.Sides, trailer.Sides);

        // Only the controller in M_Controller is managed at each step, so the trailer must be made
        // the driven half before its YParam can tip it.
        Controller.SwitchDrivenSides();
        Assert.Same(trailer, Controller.M_Controller);
        trailer.YParam = -1;
        w.Seconds(2);
        Assert.InRange(((HingeJoint2D)trailer.Parts[0].Part!).jointAngle, 40, 56);
        trailer.YParam = 0;
        Controller.SwitchDrivenSides();
        Assert.Same(tractor, Controller.M_Controller);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Two_part_machine_trailer_rolls_free_behind_the_tractor(float drive)
    {
        using var w = new VehicleWorld();
        w.Ground();
        var tractor = w.Spawn("TwoPartMachine", new Vector2(0, 1.2f));
        var trailer = tractor.Sides[1];
        w.Seconds(1);
        float x0 = tractor.Transform.Position.X;
        tractor.Directional = drive;
        w.Seconds(3);
        // A braking trailer wheel drags the hitch down: the trailer rode 13 degrees nose-down reversing.
        float z = trailer.Transform.EulerAngles.Z;
        float tilt = Math.Abs(z > 180 ? z - 360 : z);
        Assert.True(tilt < 4, $"trailer tilted {tilt} degrees");
        // Comparing signs covers both directions with one check, and the distance rules out a
        // tractor that merely rocked in place.
        Assert.True(Math.Sign(tractor.Transform.Position.X - x0) == Math.Sign(drive) && Math.Abs(tractor.Transform.Position.X - x0) > 3);
        Assert.False(trailer.Wheels[0].useMotor);
    }

    [Fact]
    public void Reversed_tipper_truck_drives_the_other_way_and_tips_with_the_same_stick()
    {
        using var w = new VehicleWorld();
        w.Ground();
        // The turn is applied to the holder before the prefab is made under it, so the joints are
        // built already facing the other way.
        var truck = w.Spawn("TipperTruck", new Vector2(0, 1), rotationY: 180);
        var bed = (HingeJoint2D)truck.Parts[0].Part!;
        w.Seconds(1);
        Assert.Equal(-1, truck.GetFacingDir());
        // Facing the other way mirrors the bed's limits: the range lies below zero, so the same
        // YParam of -1 must now drive the angle towards -55.
        Assert.Equal((-55f, 0f), (bed.lowerAngle, bed.upperAngle));

        truck.YParam = -1;
        w.Seconds(2.5);
        Assert.InRange(bed.jointAngle, -56, -45);
    }
}

public class VehicleFeelTests
{
    [Fact]
    public void A_hard_landing_thumps_once_and_rolling_raises_dust_while_standing_raises_none()
    {
        using var w = new VehicleWorld();
        w.Ground();
        // Dropped from y = 4, where the other tests start near 1, so that the landing is hard
        // enough to count.
        var truck = w.Spawn("TipperTruck", new Vector2(0, 4));
        var feel = truck.Entity.AddComponent<VehicleFeel>();
        var audio = (Brickvale.Platform.Audio.RecordingAudioBackend)Brickvale.Platform.Audio.Audio.Of(w.Game).Backend;
        w.Seconds(2);
        // The two seconds also cover the settling after the landing, so a count of one shows that
        // small bounces add no further thumps.
        Assert.Equal(1, audio.History.Count(p => p.Clip == "thump"));

        var dust = w.Game.Scenes.AllEntities().Select(e => e.GetComponent<Brickvale.Platform.Rendering.ParticleSystem>())
            .Where(p => p is not null && p.Entity.Name.EndsWith(" dust")).ToList();
        Assert.Equal(truck.Wheels.Count, dust.Count);
        Assert.All(dust, d => Assert.Equal(0, d!.emissionRateMultiplier));
        truck.Directional = 1;
        w.Seconds(1.5);
        // Both factors must be above zero, since a raised multiplier on a zero rate would still
        // give no dust. One wheel is enough, as some may be off the ground.
        Assert.Contains(dust, d => d!.emissionRateMultiplier > 0 && d.emissionRate > 0);
    }
}
