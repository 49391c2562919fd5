/*
 * Checks how rigid bodies, colliders and entity transforms keep in step, in both directions. A
 * test builds a small scene, steps the headless host, and compares the entity's transform with the
 * body's values or with a result worked out by hand. Boxes are one unit wide unless a size is
 * given, and the default ground has its top at y = 0, so a box at rest has its centre at 0.5.
 * Changes made through a transform, a scale or a body type must reach the engine without losing
 * values that were set explicitly.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;

namespace Brickvale.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Box_falls_onto_the_ground_and_its_entity_follows()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var box = PhysicsScenes.Box(host.Game, "Box", new Vector2(0, 5));
        // The fall of 4.5 units takes about one second, which leaves two for the box to come to
        // rest.
        host.RunSeconds(3);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.velocity.Length() < 0.05f);
    }

    [Fact]
    public void Moving_a_transform_by_code_moves_its_body_and_wakes_it()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var box = PhysicsScenes.Box(host.Game, "Box", new Vector2(0, 0.5f));
        // Lets the box settle first, so the move has to wake a body at rest.
        host.RunSeconds(2);
        box.Transform.Position = new Vector3(10, 3, 0);
        // The body reports the new place at once, before a step has run.
        Assert.Equal(new Vector2(10, 3), box.position);
        host.Step(3);
        Assert.Equal(10, box.position.X, 3);
        Assert.True(box.position.Y < 3);
        host.RunSeconds(2);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Body_switched_to_kinematic_and_put_to_sleep_stays_where_it_is()
    {
        var host = new HeadlessHost();
        var box = PhysicsScenes.Box(host.Game, "Heli", new Vector2(0, 10));
        host.RunSeconds(0.5);
        Assert.True(box.velocity.Y < -1);
        box.bodyType = RigidbodyType2D.Kinematic;
        // Sleeping comes after the switch to kinematic, while the box is still falling, so its
        // speed must not carry on.
        box.Sleep();
        var at = box.Transform.Position;
        host.RunSeconds(2);
        Assert.Equal(at, box.Transform.Position);
        Assert.True(box.IsSleeping());
        box.bodyType = RigidbodyType2D.Dynamic;
        // The body is made dynamic and then woken; half a second of free fall is about 1.2 units,
        // well past the 0.5 checked.
        box.WakeUp();
        host.RunSeconds(0.5);
        Assert.True(box.Transform.Position.Y < at.Y - 0.5f);
    }

    [Fact]
    public void Mass_and_centre_of_mass_survive_a_body_type_change_and_new_colliders()
    {
        var host = new HeadlessHost();
        var rb = PhysicsScenes.Box(host.Game, "Chassis", Vector2.Zero, size: 2, mass: 7);
        rb.centerOfMass = new Vector2(0.5f, -0.25f);
        // Changing the type and adding a collider are moments when the engine works out mass from
        // the shapes again, so the values set by code have to be put back.
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.bodyType = RigidbodyType2D.Dynamic;
        var child = host.Game.CreateEntity("Extra", rb.Transform);
        child.Transform.LocalPosition = new Vector3(3, 0, 0);
        child.AddComponent<CircleCollider2D>();
        // Read from the engine's body, because the component could return its own number while the
        // simulation used another.
        Assert.Equal(7, rb.Body.Mass, 3);
        Assert.Equal(new Vector2(0.5f, -0.25f), rb.centerOfMass);
        rb.mass = 3;
        host.Step(2);
        Assert.Equal(3, rb.Body.Mass, 3);
        Assert.Equal(new Vector2(0.5f, -0.25f), rb.centerOfMass);
    }

    [Fact]
    public void Forces_impulses_gravity_scale_and_point_velocity()
    {
        var host = new HeadlessHost();
        var a = PhysicsScenes.Box(host.Game, "A", new Vector2(0, 0), mass: 2);
        a.gravityScale = 0;
        a.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        // An impulse acts at once, without a step: 4 divided by a mass of 2 gives a speed of 2.
        Assert.Equal(new Vector2(2, 0), a.velocity);
        var b = PhysicsScenes.Box(host.Game, "B", new Vector2(5, 0));
        b.gravityScale = 0.5f;
        var c = PhysicsScenes.Box(host.Game, "C", new Vector2(10, 0));
        host.RunSeconds(1);
        Assert.Equal(0, a.velocity.Y, 4);
        Assert.Equal(2, a.velocity.X, 3);
        // B has half the gravity scale of C, so after the same second it must have half the speed.
        Assert.Equal(c.velocity.Y * 0.5f, b.velocity.Y, 1);

        var d = PhysicsScenes.Box(host.Game, "D", new Vector2(20, 0));
        d.gravityScale = 0;
        // Angular velocity is in degrees per second: 180 is pi radians, and at a radius of one
        // that is a speed of pi.
        d.angularVelocity = 180;
        // A point one unit right of the centre moves up at pi units per second.
        var v = d.GetPointVelocity(d.worldCenterOfMass + new Vector2(1, 0));
        Assert.Equal(MathF.PI, v.Y, 3);
    }

    [Fact]
    public void Reversed_vehicle_keeps_its_turn_about_y_and_mirrors_its_collider_outline()
    {
        var host = new HeadlessHost();
        var e = host.Game.CreateEntity("Truck");
        // Half a turn about y sends x to -x, which is how a vehicle faces the other way without a
        // negative scale.
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var rb = e.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        var poly = e.AddComponent<PolygonCollider2D>();
        // An L shape whose long arm points to +x in the artwork.
        poly.points = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 2), new(0, 2)];
        host.Step(1);
        var box = poly.bounds;
        Assert.Equal(-3, box.min.X, 3);
        Assert.Equal(0, box.max.X, 3);
        // This point mirrors (2.5, 0.5) in the long arm. The next one mirrors (2.5, 1.5), which
        // lies in the notch of the L and must stay empty.
        Assert.True(poly.OverlapPoint(new Vector2(-2.5f, 0.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(-2.5f, 1.5f)));
        // Turning in the plane keeps the turn about y: the entity stays mirrored while its up direction follows the body.
        rb.angularVelocity = 90;
        // 90 degrees per second for half a second is a turn of about 45, the middle of the range
        // checked at the end.
        host.RunSeconds(0.5);
        var rot = e.Transform.Rotation;
        // The local z axis still points to -z, so the half turn about y has survived the
        // write-back.
        Assert.Equal(-1, Vector3.Transform(Vector3.UnitZ, rot).Z, 3);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // For a turn by an angle the up direction is (-sin, cos), so this Atan2 gives the angle
        // back for comparison with the body.
        Assert.Equal(rb.rotation, MathF.Atan2(-up.X, up.Y) * 180 / MathF.PI, 2);
        Assert.InRange(rb.rotation, 40, 50);
    }

    [Fact]
    public void A_body_made_before_the_body_of_its_parent_still_falls_on_its_own()
    {
        var host = new HeadlessHost();
        var crane = host.Game.CreateEntity("Crane");
        crane.Transform.LocalPosition = new Vector3(0, 20, 0);
        crane.AddComponent<BoxCollider2D>();
        var hook = PhysicsScenes.Box(host.Game, "Hook", new Vector2(3, 0), parent: crane.Transform);
        // The parent's body is added after the child's, so the order in which bodies are made
        // differs from the order of the hierarchy.
        var body = crane.AddComponent<Rigidbody2D>();
        host.RunSeconds(1);
        // Parents are written back first: the parent's move must not carry the child along on top of its own fall.
        Assert.Equal(body.position.Y, hook.position.Y, 2);
        // One second of free fall is about 4.9 units. A hook that was also carried by its parent
        // would have dropped about twice as far.
        Assert.InRange(20 - body.position.Y, 4.5f, 5.2f);
        Assert.Equal(hook.position.Y, hook.Transform.Position.Y, 3);
    }

    [Fact]
    public void Child_collider_belongs_to_the_body_above_and_moves_with_it()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var rb = PhysicsScenes.Box(host.Game, "Body", new Vector2(0, 3));
        var child = host.Game.CreateEntity("Arm", rb.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var col = child.AddComponent<BoxCollider2D>();
        host.RunSeconds(3);
        Assert.Same(rb, col.attachedRigidbody);
        Assert.Equal(2, child.Transform.Position.X - rb.Transform.Position.X, 2);
        // The arm's collider must join the body above it and not bring one of its own, so the box
        // remains the one dynamic body.
        Assert.Single(host.Game.TryService<Physics2D>()!.World.BodyList, b => b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
    }

    [Fact]
    public void Scaling_a_body_by_code_rebuilds_its_shape()
    {
        var host = new HeadlessHost();
        var rb = PhysicsScenes.Box(host.Game, "Rock", Vector2.Zero);
        // A static body stays put, so the bounds change through the scale alone.
        rb.bodyType = RigidbodyType2D.Static;
        host.Step(1);
        var col = rb.GetComponent<BoxCollider2D>()!;
        Assert.Equal(1, col.bounds.size.X, 3);
        rb.Transform.LocalScale = new Vector3(0.5f);
        // The new scale is picked up in a step, and the bounds are read after it.
        host.Step(1);
        Assert.Equal(0.5f, col.bounds.size.X, 3);
    }

    [Fact]
    public void A_collider_without_a_body_keeps_its_static_body_when_it_grows_and_lifts_what_rests_on_it()
    {
        var host = new HeadlessHost();
        var form = PhysicsScenes.Ground(host.Game, width: 2, y: 0);
        var box = PhysicsScenes.Box(host.Game, "Load", new Vector2(0, 1));
        host.RunSeconds(2);
        // The ground here reaches from -0.5 to 0.5, so the load rests with its centre at 1.
        Assert.InRange(box.Transform.Position.Y, 0.95f, 1.05f);
        var col = form.GetComponent<BoxCollider2D>()!;
        var body = col.attached!.Body;
        // Body and count are noted before the change, to show that growing neither replaces the
        // static body nor adds a second one.
        int bodies = host.Game.TryService<Physics2D>()!.World.BodyList.Count;

        form.Transform.LocalScale = new Vector3(1, 2, 1);
        host.RunSeconds(2);

        Assert.Same(body, col.attached!.Body);
        Assert.Equal(bodies, host.Game.TryService<Physics2D>()!.World.BodyList.Count);
        Assert.Equal(2, col.bounds.size.Y, 3);
        // Doubling the height moves the top from 0.5 to 1, so the load must be pushed up to 1.5
        // and not be left inside the shape.
        Assert.InRange(box.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void Concave_outline_with_many_points_is_split_and_still_solid()
    {
        var host = new HeadlessHost();
        var bowl = host.Game.CreateEntity("Bowl");
        var pts = new List<Vector2> { new(-3, 2), new(-3, 0), new(3, 0), new(3, 2), new(2.5f, 2) };
        // Walks the inner side from x = 2.5 to -2.5 in steps of 0.5, with the floor at 0.5 and
        // both ends raised to 2. The first point repeats (2.5, 2) from the list above, which is
        // why Distinct is applied before the outline is set.
        for (int i = 0; i <= 10; i++) pts.Add(new Vector2(2.5f - i * 0.5f, 0.5f + (i is 0 or 10 ? 1.5f : 0)));
        bowl.AddComponent<PolygonCollider2D>().points = pts.Distinct().ToArray();
        var ball = PhysicsScenes.Box(host.Game, "Ball", new Vector2(0, 4), size: 0.5f);
        host.RunSeconds(3);
        // A box of size 0.5 on the inner floor has its centre at 0.75. If the hollow were filled
        // in, it would stop on top at about 2.25.
        Assert.InRange(ball.Transform.Position.Y, 0.7f, 0.8f);
        Assert.DoesNotContain(host.Game.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
