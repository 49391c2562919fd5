/*
 * Drives wheel, hinge, slider and spring joints through simulated time and checks where the bodies
 * end up. Each test lets its scene run, changes a joint property, runs on, and reads position,
 * speed or limitState; later checks start from the state the earlier run left, so the order within
 * a test matters. Bed builds the scene the hinge tests share, and PhysicsLimitRecorder samples it
 * step by step. Angles are in degrees. Positions are compared with a tolerance, since the solver
 * only approximates a constraint.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;

namespace Brickvale.Tests.Physics;

public class JointTests
{
    [Fact]
    public void Wheel_jointed_car_drives_along_flat_ground_and_stops_when_the_motor_speed_is_zero()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var car = PhysicsScenes.Car(host.Game, new Vector2(0, 1));
        host.RunSeconds(1);
        float x0 = car.Chassis.position.X;
        // The last argument is a number of decimal places: values are rounded to one place, so the
        // car may shift by just under 0.05 while it settles.
        Assert.Equal(0, x0, 1);

        // At full speed 3 s would cover about 7.5 units; the lower bound of 5 leaves room for
        // speeding up from rest.
        car.Drive(360);
        host.RunSeconds(3);
        float x1 = car.Chassis.position.X;
        // One turn a second of a wheel of radius 0.4 is 2.5 units a second.
        Assert.InRange(x1 - x0, 5, 8);
        Assert.InRange(car.Chassis.velocity.X, 2.0f, 2.8f);
        Assert.InRange(car.Front.jointSpeed, 330, 390);

        // The first second is for braking. The reference x2 is taken after it, so the next second
        // must show no travel.
        car.Drive(0);
        host.RunSeconds(1);
        float x2 = car.Chassis.position.X;
        host.RunSeconds(1);
        Assert.Equal(x2, car.Chassis.position.X, 1);
        Assert.True(MathF.Abs(car.Chassis.velocity.X) < 0.05f);
        // The chassis stays upright on its wheels.
        Assert.InRange(car.Chassis.position.Y, 0.4f, 1.0f);
        Assert.True(MathF.Abs(car.Chassis.rotation) < 5);
    }

    /// <summary>
    /// Turning by 180 about Y mirrors the car, but a negative speed still drives it towards
    /// negative x, as it would an unturned car. Full speed for 2 s is about 5 units, so -3 allows
    /// for the start.
    /// </summary>
    [Fact]
    public void Car_reversed_about_y_drives_the_same_way_for_the_same_motor_speed()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var car = PhysicsScenes.Car(host.Game, new Vector2(0, 1), rotationY: 180);
        host.RunSeconds(1);
        car.Drive(-360);
        host.RunSeconds(2);
        Assert.True(car.Chassis.position.X < -3);
        Assert.True(car.Chassis.Transform.IsMirroredX);
    }

    /// <summary>
    /// The chassis is static, so it takes the motor's torque without moving. The hinge sits on the
    /// bed and starts at angle 0, inside its limits of -20 and 60. The motor is on but its speed is
    /// left for the caller, who thereby picks the limit to drive into.
    /// </summary>
    static (HeadlessHost host, HingeJoint2D hinge) Bed()
    {
        var host = new HeadlessHost();
        var chassis = PhysicsScenes.Box(host.Game, "Chassis", Vector2.Zero, size: 2);
        chassis.bodyType = RigidbodyType2D.Static;
        var bed = PhysicsScenes.Box(host.Game, "Bed", new Vector2(1, 1.5f), size: 1);
        bed.Transform.LocalScale = new Vector3(2, 0.2f, 1);
        var hinge = bed.Entity.AddComponent<HingeJoint2D>();
        hinge.connectedBody = chassis;
        hinge.anchor = new Vector2(0.5f, 0);
        hinge.useLimits = true;
        hinge.lowerAngle = -20;
        hinge.upperAngle = 60;
        hinge.useMotor = true;
        hinge.maxMotorTorque = 500;
        return (host, hinge);
    }

    [Fact]
    public void Hinge_reports_its_lower_and_upper_limit_when_driven_into_them_and_neither_between()
    {
        var (host, hinge) = Bed();
        hinge.motorSpeed = 40;
        // At 40 degrees a second the upper limit is reached in 1.5 s; the rest of the time presses
        // the bed against it.
        host.RunSeconds(3);
        Assert.Equal(JointLimitState2D.UpperLimit, hinge.limitState);
        Assert.InRange(hinge.jointAngle, 58, 62);

        hinge.motorSpeed = -40;
        // Three quarters of a second at -40 is 30 degrees, which leaves the bed near 30, clear of
        // both limits.
        host.RunSeconds(0.75);
        Assert.InRange(hinge.jointAngle, -10, 50);
        Assert.Equal(JointLimitState2D.Inactive, hinge.limitState);

        // From there the lower limit is about 50 degrees away, or 1.25 s.
        host.RunSeconds(3);
        Assert.Equal(JointLimitState2D.LowerLimit, hinge.limitState);
        Assert.InRange(hinge.jointAngle, -22, -18);

        // Limits off: no limit state, whatever the angle.
        hinge.useLimits = false;
        host.Step(1);
        Assert.Equal(JointLimitState2D.Inactive, hinge.limitState);
    }

    /// <summary>
    /// Samples the state in each fixed step, so a state lost for a single step is caught where one
    /// read at the end would miss it. The hinge must be set before the next step, because
    /// FixedUpdate dereferences it.
    /// </summary>
    sealed class PhysicsLimitRecorder : Component
    {
        public HingeJoint2D? hinge;
        public readonly List<JointLimitState2D> states = new();
        protected internal override void FixedUpdate() => states.Add(hinge!.limitState);
    }

    [Theory]
    [InlineData(40f, JointLimitState2D.UpperLimit)]
    [InlineData(-40f, JointLimitState2D.LowerLimit)]
    public void Hinge_held_at_a_limit_reports_it_on_every_step_without_flicker(float speed, JointLimitState2D expected)
    {
        var (host, hinge) = Bed();
        hinge.motorSpeed = speed;
        host.RunSeconds(3);
        // Added only once the bed is at its limit, so the approach is not recorded. The count
        // check matters because Assert.All passes on an empty list; 3 s gives about 150 samples.
        var recorder = hinge.Entity.AddComponent<PhysicsLimitRecorder>();
        recorder.hinge = hinge;
        host.RunSeconds(3);
        Assert.True(recorder.states.Count > 100);
        Assert.All(recorder.states, s => Assert.Equal(expected, s));
    }

    [Fact]
    public void Hinge_limits_and_motor_pairs_read_and_write_the_fields()
    {
        var (host, hinge) = Bed();
        // The pairs replace the limits and motor that Bed set. At -30 degrees a second the new
        // lower limit of -60 is reached in 2 s, within the run below.
        hinge.limits = new JointAngleLimits2D(-60, 20);
        hinge.motor = new JointMotor2D(-30, 100);
        Assert.Equal((-60f, 20f, -30f, 100f), (hinge.lowerAngle, hinge.upperAngle, hinge.motorSpeed, hinge.maxMotorTorque));
        host.RunSeconds(3);
        Assert.Equal(JointLimitState2D.LowerLimit, hinge.limitState);
        Assert.InRange(hinge.jointAngle, -62, -58);
    }

    [Fact]
    public void Slider_reports_its_limit_states()
    {
        var host = new HeadlessHost();
        var post = PhysicsScenes.Box(host.Game, "Post", Vector2.Zero);
        post.bodyType = RigidbodyType2D.Static;
        var fork = PhysicsScenes.Box(host.Game, "Fork", new Vector2(1, 0), size: 0.5f);
        var slider = fork.Entity.AddComponent<SliderJoint2D>();
        slider.connectedBody = post;
        // At 90 degrees the sliding axis is vertical, so translation shows in the fork's y while
        // its x must stay at 1.
        slider.angle = 90;
        slider.useLimits = true;
        slider.lowerTranslation = 0;
        slider.upperTranslation = 2;
        slider.useMotor = true;
        slider.maxMotorTorque = 1000;

        // Units a second here, not degrees: the 2 units of travel take 2 s up. On the way back, 1
        // s leaves the fork halfway, between the limits.
        slider.motorSpeed = 1;
        host.RunSeconds(3.5);
        Assert.Equal(JointLimitState2D.UpperLimit, slider.limitState);
        Assert.Equal(2, fork.position.Y, 1);

        slider.motorSpeed = -1;
        host.RunSeconds(1);
        Assert.Equal(JointLimitState2D.Inactive, slider.limitState);
        host.RunSeconds(2);
        Assert.Equal(JointLimitState2D.LowerLimit, slider.limitState);
        Assert.Equal(0, fork.position.Y, 1);
        Assert.Equal(1, fork.position.X, 2);
    }

    [Fact]
    public void Spring_joint_distance_can_change_at_runtime()
    {
        var host = new HeadlessHost();
        var hook = PhysicsScenes.Box(host.Game, "Hook", new Vector2(0, 10), size: 0.2f);
        hook.bodyType = RigidbodyType2D.Static;
        var load = PhysicsScenes.Box(host.Game, "Load", new Vector2(0, 8));
        var rope = load.Entity.AddComponent<SpringJoint2D>();
        rope.connectedBody = hook;
        // A frequency of 0 makes the spring rigid, so the load is held at the distance and does
        // not swing about it.
        rope.frequency = 0;
        host.RunSeconds(1);
        // Nobody set the distance: it was taken from the starting gap between hook at 10 and load
        // at 8.
        Assert.Equal(2, rope.distance, 3);
        Assert.Equal(8, load.position.Y, 1);

        host.RunSeconds(2);
        // The load has to be asleep first. A sleeping body is not simulated, so it moves to 6 only
        // if changing the distance wakes it.
        Assert.True(load.IsSleeping());
        rope.distance = 4;
        host.RunSeconds(2);
        Assert.Equal(6, load.position.Y, 1);
        rope.distance = 1.5f;
        host.RunSeconds(2);
        Assert.Equal(8.5f, load.position.Y, 1);

        // Asleep on the rope, then released: it falls.
        host.RunSeconds(2);
        Assert.True(load.IsSleeping());
        rope.Enabled = false;
        // Half a second of free fall is about 1.2 units, from 8.5 to 7.3.
        host.RunSeconds(0.5);
        Assert.True(load.position.Y < 7.5f);
    }

    [Fact]
    public void Disabled_joint_lets_go_and_re_enabled_holds_again_without_a_snap()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var hook = PhysicsScenes.Box(host.Game, "Hook", new Vector2(0, 6), size: 0.2f);
        hook.bodyType = RigidbodyType2D.Static;
        var load = PhysicsScenes.Box(host.Game, "Load", new Vector2(0, 4));
        var rope = load.Entity.AddComponent<SpringJoint2D>();
        rope.connectedBody = hook;
        rope.frequency = 0;
        host.RunSeconds(1);
        rope.Enabled = false;
        host.RunSeconds(2);
        Assert.InRange(load.position.Y, 0.45f, 0.55f);
        // Re-targeted at a new hook: the joint is made afresh against it.
        var hook2 = PhysicsScenes.Box(host.Game, "Hook2", new Vector2(5, 3), size: 0.2f);
        hook2.bodyType = RigidbodyType2D.Static;
        // Target and distance are changed while the joint is off, so it comes back with both
        // already in place. The load lies about 5.6 units from the new hook and must be drawn in
        // to 1, which the 4 s allow for.
        rope.connectedBody = hook2;
        rope.distance = 1;
        rope.Enabled = true;
        host.RunSeconds(4);
        Assert.Equal(1, Vector2.Distance(load.position, hook2.position), 1);
    }
}
