/*
 * Checks how a Controller prepares its joints for the direction the vehicle faces and how control
 * values become motor speeds. BuildRig makes a chassis with a wheel, a hinge, two sliders and a
 * spring, attaches the Controller last and steps once, so the tests see the joints after
 * preparation. Tests then either call Move directly or set the input fields and call M_Manage, and
 * read the motors straight away. Smaller tests attach a bare Controller to check facing,
 * straightening and the switch between two vehicle halves.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

public class ControllerTests
{
    /// <summary>A chassis with one wheel and one part of each joint kind, built in code, optionally reversed.</summary>
    sealed class Rig
    {
        public required Controller Car;
        public required WheelJoint2D Wheel;
        public required HingeJoint2D Hinge;
        public required SliderJoint2D Slanted, Vertical;
        public required SpringJoint2D Rope;
    }

    /// <summary>
    /// The rotation, joints and limits are all set before the Controller is attached, because it
    /// mirrors them according to the rotation it finds. Tests compare against the numbers given
    /// here, so changing one means changing the expected values too.
    /// </summary>
    static Rig BuildRig(VehicleWorld w, float rotationY)
    {
        var g = w.Game;
        var chassis = g.CreateEntity("Car");
        chassis.Transform.LocalPosition = new Vector3(0, 5, 0);
        chassis.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(0, rotationY, 0));
        var rb = chassis.AddComponent<Rigidbody2D>();
        // Kinematic bodies are not moved by gravity or joint forces, so the geometry stays exactly
        // as placed.
        rb.bodyType = RigidbodyType2D.Kinematic;
        chassis.AddComponent<BoxCollider2D>().size = new Vector2(2, 0.5f);

        // Creates a child body at a local position and joins it to the chassis with the requested
        // joint type.
        T Child<T>(string name, Vector3 at) where T : Joint2D, new()
        {
            var e = g.CreateEntity(name, chassis.Transform);
            e.Transform.LocalPosition = at;
            e.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            var j = e.AddComponent<T>();
            j.connectedBody = rb;
            return j;
        }

        // No connected anchor is given for the wheel. The tests expect the Controller to derive it
        // from this local position.
        var wheel = Child<WheelJoint2D>("Wheel", new Vector3(0.8f, -0.45f, 0));
        var hinge = Child<HingeJoint2D>("Boom", new Vector3(0, 1, 0));
        hinge.useLimits = true;
        hinge.limits = new JointAngleLimits2D(-20, 60);
        var slanted = Child<SliderJoint2D>("Mast", new Vector3(1, 0, 0));
        // The two sliders differ in angle on purpose: 30 degrees has a distinct mirror image,
        // while the 90 degrees of the lift does not.
        slanted.angle = 30;
        slanted.limits = new JointTranslationLimits2D(0, 2);
        var vertical = Child<SliderJoint2D>("Lift", new Vector3(-1, 0, 0));
        vertical.angle = 90;
        vertical.limits = new JointTranslationLimits2D(0, 2);
        var rope = Child<SpringJoint2D>("Hook", new Vector3(1.5f, -1, 0));
        rope.connectedAnchor = new Vector2(1.5f, 2);

        // The order of the parts matters: one test removes index 2, the only part driven by
        // AdditionalParam.
        var car = new Controller
        {
            Wheels = { wheel },
            Parts =
            {
                new M_Parts { Part = hinge, YAxis = true, AdditionalPartSpeed = 2 },
                new M_Parts { Part = slanted, XAxis = true },
                new M_Parts { Part = vertical, AdditionalParam = true },
                new M_Parts { Part = rope, YAxis = true },
            },
        };
        chassis.AddComponent(car);
        w.Host.Step();
        return new Rig { Car = car, Wheel = wheel, Hinge = hinge, Slanted = slanted, Vertical = vertical, Rope = rope };
    }

    [Fact]
    public void Reversed_vehicle_mirrors_wheel_anchors_limits_and_rope_anchors()
    {
        using var w = new VehicleWorld(drive: false);
        var r = BuildRig(w, 180);

        Assert.Equal(180, r.Car.TargetRotation, 3);
        Assert.Equal(-1, r.Car.GetOrientation());
        Assert.Equal(-0.8f, r.Wheel.connectedAnchor.X, 4);
        Assert.Equal(-0.45f, r.Wheel.connectedAnchor.Y, 4);
        // Mirroring negates both limits and swaps them, so that min stays below max: (-20, 60)
        // becomes (-60, 20). The slanted slider's (0, 2) becomes (-2, 0) in the same way.
        Assert.Equal((-60f, 20f), (r.Hinge.limits.min, r.Hinge.limits.max));
        Assert.Equal(-30f, r.Slanted.angle, 4);
        Assert.Equal((-2f, 0f), (r.Slanted.limits.min, r.Slanted.limits.max));
        // A vertical slide looks the same from either side, so both its angle and its limits must
        // stay. Negating them would make the lift run downwards.
        Assert.Equal(90f, r.Vertical.angle);
        Assert.Equal((0f, 2f), (r.Vertical.limits.min, r.Vertical.limits.max));
        Assert.Equal(new Vector2(-1.5f, 2), r.Rope.connectedAnchor);
    }

    [Fact]
    public void Unrotated_vehicle_keeps_its_setup_and_anchors_wheels_where_they_sit()
    {
        using var w = new VehicleWorld(drive: false);
        var r = BuildRig(w, 0);

        Assert.Equal(1, r.Car.GetOrientation());
        // The anchor equals the wheel's local position, which shows that it is computed even when
        // nothing is mirrored.
        Assert.Equal(0.8f, r.Wheel.connectedAnchor.X, 4);
        Assert.Equal(-0.45f, r.Wheel.connectedAnchor.Y, 4);
        Assert.Equal((-20f, 60f), (r.Hinge.limits.min, r.Hinge.limits.max));
        Assert.Equal(30f, r.Slanted.angle);
        Assert.Equal((0f, 2f), (r.Slanted.limits.min, r.Slanted.limits.max));
        Assert.Equal(new Vector2(1.5f, 2), r.Rope.connectedAnchor);
    }

    [Fact]
    public void Placement_tilt_is_dropped_and_only_the_turn_about_the_vertical_axis_kept()
    {
        using var w = new VehicleWorld(drive: false);
        var e = w.Game.CreateEntity("Tilted");
        e.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(10, 180, 25));
        // No step follows, so the straightening has to happen while the component is being
        // attached.
        var c = e.AddComponent<Controller>();
        var angles = e.Transform.EulerAngles;
        Assert.Equal(0, angles.X, 3);
        Assert.Equal(180, angles.Y, 3);
        Assert.Equal(0, angles.Z, 3);
        Assert.Equal(-1, c.GetOrientation());
    }

    /// <summary>
    /// The facing is the artwork's direction times the turn: artwork facing left counts as -1, a
    /// half turn as another -1, and together they give 1.
    /// </summary>
    [Theory]
    [InlineData(Controller.Orientation.Right, 0, 1)]
    [InlineData(Controller.Orientation.Right, 180, -1)]
    [InlineData(Controller.Orientation.Left, 0, -1)]
    [InlineData(Controller.Orientation.Left, 180, 1)]
    public void Facing_direction_follows_artwork_and_turn(Controller.Orientation facing, float rotationY, int expected)
    {
        using var w = new VehicleWorld(drive: false);
        var e = w.Game.CreateEntity("Car");
        e.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(0, rotationY, 0));
        var c = new Controller { InitialFacing = facing };
        e.AddComponent(c);
        Assert.Equal(expected, c.GetFacingDir());
    }

    /// <summary>
    /// Reversing runs at two thirds of the forward speed, 133.333 against 200. A trailer changes
    /// only how far the camera looks back, -6 instead of -2, and a value of 0 uses the same
    /// look-ahead as driving forward.
    /// </summary>
    [Theory]
    [InlineData(-1f, false, -133.333f, -2f)]
    [InlineData(-1f, true, -133.333f, -6f)]
    [InlineData(1f, false, 200f, 1f)]
    [InlineData(0f, false, 0f, 1f)]
    public void Drive_sets_wheel_speed_and_camera_look_ahead(float directional, bool trailer, float speed, float offsetX)
    {
        using var w = new VehicleWorld(drive: false);
        var r = BuildRig(w, 0);
        r.Car.isTrailer = trailer;
        r.Car.Move(directional);
        Assert.Equal(speed, r.Wheel.motorSpeed, 2);
        Assert.Equal(speed, r.Car.CurSpeed, 2);
        Assert.Equal(offsetX, VehicleCamera.OffsetX(w.Game));
    }

    /// <summary>
    /// The size fits 0.5 × 10 × 2, where 2 is the hinge's AdditionalPartSpeed and 10 is the speed
    /// the sliders reach at full stick. The sign flips with the vehicle, so the same stick movement
    /// keeps its meaning on screen.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f)]
    [InlineData(180f, 10f)]
    public void Hinge_on_the_vertical_axis_runs_against_the_stick_unless_reversed(float rotationY, float expected)
    {
        using var w = new VehicleWorld(drive: false);
        var r = BuildRig(w, rotationY);
        r.Car.YParam = 0.5f;
        r.Car.M_Manage();
        Assert.Equal(expected, r.Hinge.motorSpeed, 4);
        Assert.Equal(10000, r.Hinge.maxMotorTorque); // the torque stays as configured
    }

    [Fact]
    public void Each_axis_drives_its_parts_and_stop_zeroes_motors_but_not_ropes()
    {
        using var w = new VehicleWorld(drive: false);
        var r = BuildRig(w, 0);
        // The three inputs have different values, so each motor speed below can be traced to one
        // of them. A single M_Manage call applies them all, without a host step.
        r.Car.XParam = -0.4f;
        r.Car.AdditionalParam = 1;
        r.Car.Directional = 1;
        r.Car.M_Manage();
        Assert.Equal(-4f, r.Slanted.motorSpeed, 4);
        Assert.Equal(10f, r.Vertical.motorSpeed, 4);
        Assert.Equal(200f, r.Wheel.motorSpeed, 4);

        // A spring has no motor to zero, so its distance is recorded to show that stopping leaves
        // the rope length alone.
        float rope = r.Rope.distance;
        r.Car.StopVehicle();
        Assert.Equal(0, r.Wheel.motorSpeed);
        Assert.Equal(0, r.Hinge.motorSpeed);
        Assert.Equal(0, r.Slanted.motorSpeed);
        Assert.Equal(0, r.Vertical.motorSpeed);
        Assert.Equal(rope, r.Rope.distance);
        Assert.Equal((0f, 0f), (VehicleCamera.OffsetX(w.Game), VehicleCamera.OffsetY(w.Game)));
    }

    [Fact]
    public void A_part_without_a_usable_joint_logs_and_the_vehicle_keeps_driving()
    {
        using var w = new VehicleWorld(drive: false);
        var r = BuildRig(w, 0);
        // One part has no joint at all, the other has a joint of a kind that parts do not support.
        // Both axes are pushed so that each of them is reached.
        r.Car.Parts.Add(new M_Parts { YAxis = true });
        r.Car.Parts.Add(new M_Parts { Part = r.Wheel, XAxis = true });
        r.Car.YParam = 1;
        r.Car.XParam = 1;
        r.Car.Directional = 1;
        r.Car.M_Manage();
        Assert.True(w.Game.Log.Contains("Unexpected joint!"));
        Assert.Equal(200f, r.Wheel.motorSpeed, 4); // the stray wheel part was not driven as a part
        // With no joint, the queries must answer with neutral values instead of throwing.
        var part = new M_Parts();
        Assert.Equal(JointLimitState2D.Inactive, part.GetLimitState());
        Assert.Equal((0f, 0f), (part.GetMotor().motorSpeed, part.GetMotor().maxMotorTorque));
    }

    [Fact]
    public void Has_additional_dependance_and_right_controls_follow_the_configuration()
    {
        using var w = new VehicleWorld(drive: false);
        var r = BuildRig(w, 0);
        Assert.True(r.Car.HasAdditionalDependance());
        Assert.True(r.Car.UseRightDirectional());
        // Removes the vertical slider, the only part with AdditionalParam set, so the dependence
        // has to disappear with it.
        r.Car.Parts.RemoveAt(2);
        r.Car.NotUseRighControls = true;
        Assert.False(r.Car.HasAdditionalDependance());
        Assert.False(r.Car.UseRightDirectional());
    }

    [Fact]
    public void Switch_sides_alternates_between_two_halves_and_ignores_one()
    {
        using var w = new VehicleWorld(drive: false);
        var a = w.Game.CreateEntity("A").AddComponent<Controller>();
        var b = w.Game.CreateEntity("B").AddComponent<Controller>();
        // With a as the sole entry there is no other half to change to, so the driven controller
        // must stay the same.
        a.Sides.Add(a);
        Controller.M_Controller = a;
        a.SwitchSidesProc();
        Assert.Same(a, Controller.M_Controller);

        a.Sides.Add(b);
        a.SwitchSidesProc();
        Assert.Same(b, Controller.M_Controller);
        // Called on a again although b is now driven: the result depends on the current
        // M_Controller, not on the instance called.
        a.SwitchSidesProc();
        Assert.Same(a, Controller.M_Controller);
    }
}
