/*
 * Checks that physics keeps up when the scene changes under it: entities destroyed, deactivated or
 * copied, joints without a body or losing one, and bodies that must wake. Most tests build a
 * headless game, let it settle, make a change from outside the step, run again, and then compare
 * contacts, positions or body counts. That second run matters, since much of the effect shows only
 * once the world has stepped. Where floats are compared, the last argument is the number of
 * decimal places.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Scenes;

namespace Brickvale.Tests.Physics;

public class PhysicsEdgeTests
{
    [Fact]
    public void Destroying_a_touching_collider_ends_the_contact_for_the_survivor()
    {
        var host = new HeadlessHost();
        var zone = host.Game.CreateEntity("Zone");
        var box = zone.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(4, 4);
        var probe = zone.AddComponent<PhysicsProbe>();
        var crate = PhysicsScenes.Box(host.Game, "Crate", Vector2.Zero);
        // With no gravity the crate rests at the zone's centre, so only its destruction can end
        // the contact.
        crate.gravityScale = 0;
        host.Step(6);
        Assert.Contains("tenter Crate", probe.Seen);
        host.Game.Destroy(crate.Entity);
        host.Step(6);
        // The exit must still carry the crate's name although its entity has been destroyed.
        Assert.Equal("texit Crate", probe.Seen[^1]);
        Assert.False(box.IsTouchingLayers());
    }

    /// <summary>
    /// A joint moves the body of its own entity, so without one there is nothing to hold. The fault
    /// is logged with the entity's name and the component's type, and stepping goes on.
    /// </summary>
    [Fact]
    public void Joint_without_a_body_of_its_own_is_reported_and_skipped()
    {
        var host = new HeadlessHost();
        var e = host.Game.CreateEntity("Loose");
        e.AddComponent<HingeJoint2D>();
        host.Step(6);
        // Once, not every step.
        var error = Assert.Single(host.Game.Log.Entries, x => x.Level == LogLevel.Error);
        Assert.Equal("Loose (HingeJoint2D): a joint needs a Rigidbody2D on its own entity", error.Message);
    }

    [Fact]
    public void Joint_holds_once_its_entity_is_given_a_body()
    {
        var host = new HeadlessHost();
        var hook = PhysicsScenes.Box(host.Game, "Hook", new Vector2(0, 6), size: 0.2f);
        hook.bodyType = RigidbodyType2D.Static;
        var load = host.Game.CreateEntity("Load");
        load.Transform.LocalPosition = new Vector3(0, 4, 0);
        load.AddComponent<BoxCollider2D>();
        var rope = load.AddComponent<SpringJoint2D>();
        rope.connectedBody = hook;
        rope.frequency = 0;
        // The joint lives through three steps with no body to act on, so it has to be made later,
        // when the body arrives.
        host.Step(3);
        var rb = load.AddComponent<Rigidbody2D>();
        host.RunSeconds(1);
        // No ground lies below: unheld, the load would fall about 4.9 units in this second. The
        // distance of 2 is the gap between hook at 6 and load at 4.
        Assert.Equal(4, rb.position.Y, 1);
        Assert.Equal(2, rope.distance, 2);
    }

    [Fact]
    public void Wheel_with_zero_suspension_frequency_stays_on_its_axle()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var car = PhysicsScenes.Car(host.Game, new Vector2(0, 1));
        // A frequency of 0 has to mean a rigid suspension, not a missing one.
        car.Front.suspensionFrequency = car.Rear.suspensionFrequency = 0;
        host.RunSeconds(2);
        var wheel = car.Front.Transform;
        // Taken into the chassis's own space, so the car's height and tilt do not count. The axle
        // lies 0.45 below the chassis centre; with a wheel radius of 0.4 that puts the chassis
        // near 0.85.
        var local = car.Chassis.GetPoint(new Vector2(wheel.Position.X, wheel.Position.Y));
        Assert.Equal(-0.45f, local.Y, 1);
        Assert.InRange(car.Chassis.position.Y, 0.7f, 0.95f);
    }

    [Fact]
    public void Broken_matrix_in_the_content_folder_is_logged_with_its_file_and_every_layer_collides()
    {
        // Root is static and shared by the whole process. The finally block restores it even when
        // an assert fails; otherwise later tests would look for content in a deleted folder.
        var saved = ContentPaths.Root;
        var dir = Directory.CreateTempSubdirectory("brickvale-physics");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "physics"));
            File.WriteAllText(Path.Combine(dir.FullName, "physics", CollisionMatrix.FileName), """{ "ignore": [["Nowhere", "*"]] }""");
            // Must come before the physics is created, because that is when the matrix file is
            // read.
            ContentPaths.Root = dir.FullName;
            var game = new Game();
            var physics = Physics2D.Of(game);
            var error = Assert.Single(game.Log.Entries, x => x.Level == LogLevel.Error);
            Assert.Contains(CollisionMatrix.FileName, error.Message);
            Assert.Contains("unknown layer 'Nowhere'", error.Message);
            // A broken file is not fatal: the game falls back to a matrix in which layers collide.
            Assert.True(physics.Matrix.Collides(0, 5));
        }
        finally
        {
            ContentPaths.Root = saved;
            dir.Delete(true);
        }
    }
}

public class PhysicsLifecycleTests
{
    [Fact]
    public void Deactivated_entity_leaves_the_world_and_comes_back_where_it_was()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var box = PhysicsScenes.Box(host.Game, "Box", new Vector2(0, 3));
        // In 0.2 s the box falls only about 0.2 units, so it is switched off in mid-air.
        host.RunSeconds(0.2);
        box.Entity.SetActive(false);
        var at = box.Transform.Position;
        host.RunSeconds(1);
        Assert.Equal(at, box.Transform.Position);
        // Finding nothing at the box's own centre shows that it has left the world and is not
        // merely frozen there.
        Assert.Null(Physics2D.Of(host.Game).OverlapPoint(new Vector2(at.X, at.Y)));
        box.Entity.SetActive(true);
        host.RunSeconds(2);
        Assert.InRange(box.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Joint_whose_connected_body_is_destroyed_lets_go_without_failing_the_step()
    {
        var host = new HeadlessHost();
        host.Game.RethrowCallbackExceptions = true;
        PhysicsScenes.Ground(host.Game);
        // Counted with the ground in place but before the car, so that at the end Spare's body is
        // the only extra one allowed.
        int bodiesBefore = Physics2D.Of(host.Game).World.BodyList.Count;
        var car = PhysicsScenes.Car(host.Game, new Vector2(0, 1));
        host.RunSeconds(0.5);
        var wheel = host.Game.CreateEntity("Spare");
        wheel.Transform.LocalPosition = new Vector3(5, 1, 0);
        var rb = wheel.AddComponent<Rigidbody2D>();
        wheel.AddComponent<CircleCollider2D>();
        var hinge = wheel.AddComponent<HingeJoint2D>();
        // Spare's hinge now depends on a body of another entity, which is destroyed below while
        // the hinge lives on.
        hinge.connectedBody = car.Chassis;
        host.RunSeconds(0.5);
        host.Game.Destroy(car.Chassis.Entity);
        host.RunSeconds(2);
        // Resting at its radius of 0.5 shows that Spare is free and still simulated.
        Assert.InRange(rb.position.Y, 0.45f, 0.55f);
        Assert.Equal(JointLimitState2D.Inactive, hinge.limitState);
        // Chassis and wheels are gone from the world, with nothing left behind.
        Assert.Equal(bodiesBefore + 1, Physics2D.Of(host.Game).World.BodyList.Count);
        Assert.Equal(2, Physics2D.Of(host.Game).BodyCount); // the ground and the spare
    }

    /// <summary>
    /// If the motion outlasted its step, the six further steps would carry the platform past 0.5.
    /// </summary>
    [Fact]
    public void MovePosition_moves_a_kinematic_body_for_one_step_only()
    {
        var host = new HeadlessHost();
        var rb = PhysicsScenes.Box(host.Game, "Platform", Vector2.Zero);
        rb.bodyType = RigidbodyType2D.Kinematic;
        host.Step(3);
        rb.MovePosition(new Vector2(0.5f, 0));
        host.Step(2);
        Assert.Equal(0.5f, rb.position.X, 3);
        host.Step(6);
        Assert.Equal(0.5f, rb.position.X, 3);
    }
}

public class PhysicsWakeTests
{
    /// <summary>
    /// The shelf's top and the box's underside are both at 0.1, so the box rests from the start and
    /// falls asleep. Disabling the collider must wake it, as a sleeping body would hang in the air.
    /// Half a second of falling then takes it from 0.6 to about -0.6.
    /// </summary>
    [Fact]
    public void Boxes_asleep_on_a_platform_fall_when_its_collider_is_disabled()
    {
        var host = new HeadlessHost();
        var shelf = host.Game.CreateEntity("Shelf");
        var col = shelf.AddComponent<BoxCollider2D>();
        col.size = new Vector2(4, 0.2f);
        var box = PhysicsScenes.Box(host.Game, "Box", new Vector2(0, 0.6f));
        host.RunSeconds(3);
        Assert.True(box.IsSleeping());
        col.Enabled = false;
        host.RunSeconds(0.5);
        Assert.True(box.position.Y < 0);
    }
}

public class KinematicTouchTests
{
    /// <summary>
    /// The box's underside lies exactly on the ground's top at 0. A kinematic body makes no contact
    /// with a static one unless useFullKinematicContacts is set, so the same pose gives both
    /// answers.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Kinematic_skid_resting_on_static_ground_touches_it_only_with_full_kinematic_contacts(bool full, bool touching)
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var heli = PhysicsScenes.Box(host.Game, "Heli", new Vector2(0, 0.5f));
        heli.bodyType = RigidbodyType2D.Kinematic;
        heli.useFullKinematicContacts = full;
        host.Step(3);
        var skid = heli.GetComponent<BoxCollider2D>()!;
        Assert.Equal(touching, skid.IsTouchingLayers(Layers.Mask("Default")));
        Assert.False(skid.IsTouchingLayers(Layers.Mask("M_Claw")));
        // Moved through the Transform and not the body: the collider must follow, and the contact
        // must end.
        heli.Transform.Position = new Vector3(0, 3, 0);
        host.Step(3);
        Assert.False(skid.IsTouchingLayers());
    }

    [Fact]
    public void Gravity_is_settable()
    {
        var host = new HeadlessHost();
        var physics = Physics2D.Of(host.Game);
        Assert.Equal(new Vector2(0, -9.81f), physics.Gravity);
        // Set before the box exists and pointing upwards: 1 s at 2 units per second squared gives
        // a speed of 2.
        physics.Gravity = new Vector2(0, 2);
        var box = PhysicsScenes.Box(host.Game, "Balloon", Vector2.Zero);
        host.RunSeconds(1);
        Assert.Equal(2, box.velocity.Y, 1);
    }
}

public class DisabledBodyJointTests
{
    /// <summary>
    /// The rope takes its length of 1 from the gap between hook at 4 and load at 3. It must keep
    /// that length while the hook is away: measured afresh with the load on the ground it would be
    /// 3.5, and the load would stay down.
    /// </summary>
    [Fact]
    public void Joint_to_a_deactivated_body_does_not_hold_and_holds_again_when_it_comes_back()
    {
        var host = new HeadlessHost();
        host.Game.RethrowCallbackExceptions = true;
        PhysicsScenes.Ground(host.Game);
        var hook = PhysicsScenes.Box(host.Game, "Hook", new Vector2(0, 4), size: 0.2f);
        hook.bodyType = RigidbodyType2D.Static;
        var load = PhysicsScenes.Box(host.Game, "Load", new Vector2(0, 3));
        var rope = load.Entity.AddComponent<SpringJoint2D>();
        rope.connectedBody = hook;
        rope.frequency = 0;
        host.RunSeconds(1);
        Assert.Equal(3, load.position.Y, 1);
        hook.Entity.SetActive(false);
        host.RunSeconds(2);
        Assert.InRange(load.position.Y, 0.45f, 0.55f);
        hook.Entity.SetActive(true);
        host.RunSeconds(2);
        Assert.Equal(3, load.position.Y, 1);
    }
}

public class PhysicsCopyTests
{
    [Fact]
    public void Body_added_after_its_colliders_takes_them_over()
    {
        var host = new HeadlessHost();
        var e = host.Game.CreateEntity("Late");
        e.Transform.LocalPosition = new Vector3(0, 5, 0);
        var col = e.AddComponent<BoxCollider2D>();
        var physics = Physics2D.Of(host.Game);
        // A collider on its own belongs to no Rigidbody2D. Adding one must attach the collider at
        // once, without a step in between.
        Assert.Null(col.attachedRigidbody);
        var rb = e.AddComponent<Rigidbody2D>();
        Assert.Same(rb, col.attachedRigidbody);
        // One body, not two: nothing from the time before the Rigidbody2D is left over.
        Assert.Equal(1, physics.BodyCount);
        host.RunSeconds(0.5);
        // Half a second of falling is about 1.2 units, from 5 to about 3.8.
        Assert.True(rb.position.Y < 4);
    }

    [Fact]
    public void Copy_of_a_jointed_vehicle_drives_on_its_own_joints()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var car = PhysicsScenes.Car(host.Game, new Vector2(0, 1));
        host.RunSeconds(0.5);
        var copy = host.Game.Instantiate(car.Chassis.Entity);
        // Moved away so that the copy does not overlap the car it was made from.
        copy.Transform.Position = new Vector3(-10, 1, 0);
        var copyWheels = copy.GetComponentsInChildren<WheelJoint2D>();
        // The copied joints must point at the copy's chassis. If they still held the source car's
        // chassis, driving the copy would drag that car along.
        Assert.All(copyWheels, w => Assert.Same(copy.GetComponent<Rigidbody2D>(), w.connectedBody));
        foreach (var w in copyWheels) w.motorSpeed = -360;
        host.RunSeconds(2);
        // Full speed for 2 s is about 5 units, so 3 leaves room for settling and speeding up,
        // while the source car must stay at 0.
        Assert.True(copy.Transform.Position.X < -13);
        Assert.Equal(0, car.Chassis.position.X, 1);
    }
}
