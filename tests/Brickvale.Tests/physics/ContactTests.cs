/*
 * Runs collision and trigger callbacks, layer filtering and world queries against a headless game.
 * Tests that simulate build their own HeadlessHost, place colliders and bodies through
 * PhysicsScenes or by hand, and advance time with RunSeconds or Step before reading results,
 * because callbacks come from stepping. PhysicsProbe components log what they hear as strings such
 * as "tenter Crate" or "stay Ground", in order, and the asserts read those logs. StayRecorder and
 * PhysicsSmasher are local receivers for what such a log cannot show: object identity, and changes
 * made during a callback.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Scenes;

namespace Brickvale.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The zone gets no Rigidbody2D, so it stays put. The probe sits on the same entity as the
    /// collider, and returning it hands the caller the zone's log. The size is the full extent: 2
    /// by 2 at the origin spans -1 to 1.
    /// </summary>
    static PhysicsProbe Sensor(Game game, Vector2 at, Vector2 size)
    {
        var zone = game.CreateEntity("Zone");
        zone.Transform.LocalPosition = new Vector3(at, 0);
        var box = zone.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        return zone.AddComponent<PhysicsProbe>();
    }

    /// <summary>
    /// The crate's right edge starts at -2.75 and meets the zone's edge at -1 after 0.35 s. Its
    /// left edge clears 1 after 0.85 s, so both events fall well inside the 2 s run.
    /// </summary>
    [Fact]
    public void Sensor_reports_begin_stay_each_step_and_end_for_a_crate_passing_through()
    {
        var host = new HeadlessHost();
        var zone = Sensor(host.Game, new Vector2(0, 0), new Vector2(2, 2));
        var crate = PhysicsScenes.Box(host.Game, "Crate", new Vector2(-3, 0), size: 0.5f);
        // A falling crate would drop out through the bottom of the zone and cut the stays short.
        crate.gravityScale = 0;
        var crateProbe = crate.Entity.AddComponent<PhysicsProbe>();
        crate.velocity = new Vector2(5, 0);
        host.RunSeconds(2);

        var seen = zone.Seen;
        Assert.Equal("tenter Crate", seen[0]);
        Assert.Equal("texit Crate", seen[^1]);
        Assert.Single(seen, s => s == "tenter Crate");
        Assert.Single(seen, s => s == "texit Crate");
        // 2.5 units of overlap at 5 units a second is half a second: about 25 steps, one stay each but the first.
        int stays = seen.Count(s => s == "tstay Crate");
        // A range, because the edges cross partway through a step and the exact count depends on
        // where.
        Assert.InRange(stays, 22, 26);
        // Both sides must hear the same events in the same order, so swapping the name turns one
        // log into the other.
        Assert.Equal(seen.Select(s => s.Replace("Crate", "Zone")), crateProbe.Seen);
    }

    /// <summary>
    /// Claw puts a collider on M_Claw, so a false answer for that layer means there is no contact,
    /// not that the layer is empty.
    /// </summary>
    [Fact]
    public void Collider_touching_the_default_layer_is_reported_touching_it_and_not_the_claw_layer()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game, layer: "Default");
        var hook = PhysicsScenes.Box(host.Game, "Hook", new Vector2(0, 2), size: 0.5f);
        var col = hook.GetComponent<BoxCollider2D>()!;
        var claw = host.Game.CreateEntity("Claw");
        claw.LayerName = "M_Claw";
        claw.Transform.LocalPosition = new Vector3(5, 0, 0);
        claw.AddComponent<BoxCollider2D>();
        // Hook is still in the air at y 2.
        Assert.False(col.IsTouchingLayers(Layers.Mask("Default")));
        host.RunSeconds(2);
        Assert.True(col.IsTouchingLayers(Layers.Mask("Default")));
        // One touched layer out of the mask is enough; M_Claw adds nothing here.
        Assert.True(col.IsTouchingLayers(Layers.Mask("M_Claw", "Default")));
        Assert.False(col.IsTouchingLayers(Layers.Mask("M_Claw")));
        Assert.True(hook.IsTouchingLayers(Layers.Mask("Default")));
        Assert.True(col.IsTouchingLayers());
    }

    /// <summary>
    /// The barrel's centre starts at 5.5 and its side is 1, so its underside falls 5 units to the
    /// ground's top at 0. A single entry in Collisions after 2 s means it did not bounce and begin
    /// a second contact.
    /// </summary>
    [Fact]
    public void Contact_begin_carries_the_approach_speed_the_other_collider_and_the_contact_points()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var barrel = PhysicsScenes.Box(host.Game, "Barrel", new Vector2(0, 5.5f));
        var probe = barrel.Entity.AddComponent<PhysicsProbe>();
        host.RunSeconds(2);
        var hit = Assert.Single(probe.Collisions);
        Assert.Equal("Ground", hit.entity.Name);
        // Mind the names: entity is the other side, but otherCollider is the receiver's own
        // collider.
        Assert.Same(barrel.GetComponent<BoxCollider2D>(), hit.otherCollider);
        // Fallen 5 units: about sqrt(2 g h) = 9.9 units a second, before the solver stopped it.
        Assert.InRange(hit.relativeVelocity.Length(), 9, 10.5f);
        // A box landing flat touches with its two bottom corners, hence two points near y 0.
        Assert.Equal(2, hit.contacts.Count);
        // From the ground towards the barrel.
        Assert.Equal(1, hit.normal.Y, 3);
        Assert.All(hit.contacts, p => Assert.InRange(p.Y, -0.05f, 0.05f));
        Assert.Contains("stay Ground", probe.Seen);
    }

    /// <summary>
    /// Copies the values out of each stay as it arrives, because the stay object is refilled and
    /// would show only its last contents after the run. The reference is kept as Seen just to
    /// compare identity. The enter collision is kept whole, to show that it keeps its values.
    /// Reading contacts[0] relies on a stay having at least one point.
    /// </summary>
    sealed class StayRecorder : Component
    {
        public Collision2D? Entered;
        public readonly List<(Collision2D Seen, string Other, int Points, float NormalY, float PointY)> Stays = new();
        protected internal override void OnCollisionEnter2D(Collision2D c) => Entered = c;
        protected internal override void OnCollisionStay2D(Collision2D c) =>
            Stays.Add((c, c.entity.Name, c.contactCount, c.normal.Y, c.contacts[0].Y));
    }

    [Fact]
    public void Each_side_reads_its_own_view_of_a_stay_and_an_enter_collision_kept_from_before_is_unchanged()
    {
        var host = new HeadlessHost();
        var ground = PhysicsScenes.Ground(host.Game).AddComponent<StayRecorder>();
        var barrel = PhysicsScenes.Box(host.Game, "Barrel", new Vector2(0, 5.5f)).Entity.AddComponent<StayRecorder>();
        host.RunSeconds(2);

        Assert.NotEmpty(barrel.Stays);
        // Ground and barrel record one contact from opposite ends, so the counts match and the
        // normals below have opposite signs.
        Assert.Equal(barrel.Stays.Count, ground.Stays.Count);
        Assert.All(barrel.Stays, s => { Assert.Equal(("Ground", 2), (s.Other, s.Points)); Assert.Equal(1, s.NormalY, 3); Assert.InRange(s.PointY, -0.05f, 0.05f); });
        Assert.All(ground.Stays, s => { Assert.Equal(("Barrel", 2), (s.Other, s.Points)); Assert.Equal(-1, s.NormalY, 3); });
        // Stays of both sides share one refilled object; the enter collisions are their own.
        var shared = Assert.Single(barrel.Stays.Concat(ground.Stays).Select(s => s.Seen).Distinct());
        // If the enter collision were the shared object, later stays would have overwritten the
        // values checked below.
        Assert.NotSame(shared, barrel.Entered);
        Assert.Equal("Ground", barrel.Entered!.entity.Name);
        Assert.Equal("Barrel", ground.Entered!.entity.Name);
        // Negative, because on the barrel's side this is its own velocity measured against the
        // resting ground, about 9.9 downwards.
        Assert.InRange(barrel.Entered.relativeVelocity.Y, -10.5f, -9);
        Assert.Equal(2, barrel.Entered.contacts.Count);
        Assert.Equal(1, barrel.Entered.normal.Y, 3);
    }

    [Fact]
    public void Receivers_added_to_touching_things_hear_from_the_next_step_and_removed_ones_hear_nothing_more()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var crate = PhysicsScenes.Box(host.Game, "Crate", new Vector2(0, 0.5f));
        // The circle is centred on the crate's underside and reaches 0.1 below it, so Foot touches
        // the ground with its own collider while the body belongs to its parent.
        var foot = host.Game.CreateEntity("Foot", crate.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        foot.AddComponent<CircleCollider2D>().radius = 0.1f;
        host.RunSeconds(1);

        // Neither entity listened while the contacts began: the first thing heard is a stay.
        var own = foot.AddComponent<PhysicsProbe>();
        var body = crate.Entity.AddComponent<PhysicsProbe>();
        host.Step(4);
        Assert.NotEmpty(own.Seen);
        Assert.All(own.Seen, s => Assert.Equal("stay Ground", s));
        Assert.Contains("stay Ground", body.Seen);

        host.Game.Destroy(own);
        host.Game.Destroy(body);
        // The destroyed probes can still be read as objects. The crate goes on resting on the
        // ground, so a probe that was still connected would add stays during the next four steps.
        int heard = own.Seen.Count + body.Seen.Count;
        host.Step(4);
        Assert.Equal(heard, own.Seen.Count + body.Seen.Count);
    }

    /// <summary>
    /// Destroys whatever it hits and freezes its own body from inside the callback. The hits field
    /// tells one impact from several.
    /// </summary>
    sealed class PhysicsSmasher : Component
    {
        public int hits;
        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            hits++;
            // Changes made inside a callback: the world is not stepping, and they show on the next step.
            Game.Destroy(c.entity);
            // A kinematic body ignores gravity but still moves at its velocity, so the speed must
            // be cleared too for the hammer to stay where it hit.
            var rb = GetComponent<Rigidbody2D>()!;
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// The five pairs stand 2 units apart, so no hammer reaches a neighbour's box. All hammers fall
    /// the same 1.75 units, from an underside at 2.75 to a box top at 1, so their destroy and body
    /// type changes come close together.
    /// </summary>
    [Fact]
    public void Changes_requested_inside_callbacks_take_effect_safely()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var boxes = Enumerable.Range(0, 5).Select(i => PhysicsScenes.Box(host.Game, $"Box{i}", new Vector2(i * 2, 0.5f))).ToList();
        var hammers = Enumerable.Range(0, 5).Select(i =>
        {
            var h = PhysicsScenes.Box(host.Game, $"Hammer{i}", new Vector2(i * 2, 3), size: 0.5f);
            h.Entity.AddComponent<PhysicsSmasher>();
            return h;
        }).ToList();
        host.Game.RethrowCallbackExceptions = true;
        host.RunSeconds(2);
        Assert.All(boxes, b => Assert.False(b.Entity.IsAlive));
        Assert.All(hammers, h => Assert.Equal(1, h.GetComponent<PhysicsSmasher>()!.hits));
        Assert.All(hammers, h => Assert.Equal(RigidbodyType2D.Kinematic, h.bodyType));
        // The hammers stopped where they hit, and nothing else moves them.
        var at = hammers.Select(h => h.position.Y).ToList();
        // Compared exactly, not within a range: a body at rest does not move at all.
        host.RunSeconds(1);
        Assert.Equal(at, hammers.Select(h => h.position.Y).ToList());
    }

    /// <summary>
    /// Truck has the body but no collider, and Skid the collider but no body. The same contact must
    /// reach both entities, with the enter as the first thing each hears.
    /// </summary>
    [Fact]
    public void Contacts_of_a_child_collider_reach_the_body_entity_too()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var truck = host.Game.CreateEntity("Truck");
        truck.Transform.LocalPosition = new Vector3(0, 2, 0);
        truck.AddComponent<Rigidbody2D>();
        var bodyProbe = truck.AddComponent<PhysicsProbe>();
        var skid = host.Game.CreateEntity("Skid", truck.Transform);
        skid.AddComponent<CircleCollider2D>();
        var skidProbe = skid.AddComponent<PhysicsProbe>();
        host.RunSeconds(2);
        Assert.Equal("enter Ground", skidProbe.Seen[0]);
        Assert.Equal("enter Ground", bodyProbe.Seen[0]);
        Assert.Same(truck.GetComponent<Rigidbody2D>(), skid.GetComponent<CircleCollider2D>()!.attachedRigidbody);
    }

    [Fact]
    public void Layers_the_matrix_ignores_pass_through_each_other()
    {
        var host = new HeadlessHost();
        var physics = Physics2D.Of(host.Game);
        // The second argument only names the source in error messages; the JSON is passed in
        // directly.
        physics.Matrix = CollisionMatrix.Parse("""{ "ignore": [["Water", "Default"]] }""", "test.json");
        PhysicsScenes.Ground(host.Game, layer: "Water");
        var box = PhysicsScenes.Box(host.Game, "Box", new Vector2(0, 2));
        var other = PhysicsScenes.Box(host.Game, "Vehicle", new Vector2(3, 2));
        other.Entity.LayerName = "Vehicle";
        host.RunSeconds(2);
        Assert.True(box.position.Y < -5);
        Assert.InRange(other.position.Y, 0.45f, 0.55f);

        // Moving an entity to another layer refilters its collider.
        box.Entity.LayerName = "Vehicle";
        // After 2 s of falling the box is far below the ground at about 20 units a second. Without
        // the reset it would start underneath and never land.
        box.position = new Vector2(0, 2);
        box.velocity = Vector2.Zero;
        host.RunSeconds(2);
        Assert.InRange(box.position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Structural faults are given with their path, so ignore[0][1] is the second name of the first
    /// pair. Text that does not parse must raise the same exception type, also prefixed with the
    /// file name.
    /// </summary>
    [Theory]
    [InlineData("""{ "ignore": [["Water", "Nowhere"]] }""", "ignore[0][1]: unknown layer 'Nowhere'")]
    [InlineData("""{ "ignore": [["Water"]] }""", "ignore[0]: expected a pair")]
    [InlineData("""{ "pairs": [] }""", "pairs: unknown key")]
    [InlineData("""{ "ignore": [ """, "bad JSON")]
    public void Broken_matrix_file_is_reported_with_the_file_and_the_problem(string json, string problem)
    {
        var ex = Assert.Throws<SceneFormatException>(() => CollisionMatrix.Parse(json, "collision-matrix.json"));
        Assert.StartsWith("collision-matrix.json: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    /// <summary>
    /// Reads the real content file, so an edit to it can fail here. Checking one colliding and one
    /// ignored pair rules out a matrix that gives the same answer for both.
    /// </summary>
    [Fact]
    public void Shipped_matrix_loads()
    {
        var m = CollisionMatrix.Load(Path.Combine(ContentPaths.Root, "physics", CollisionMatrix.FileName));
        Assert.True(m.Collides(Layers.IndexOf("Default"), Layers.IndexOf("M_Wheels")));
        Assert.False(m.Collides(Layers.IndexOf("UI"), Layers.IndexOf("Default")));
    }

    [Fact]
    public void Raycast_finds_the_nearest_collider_on_the_mask()
    {
        var host = new HeadlessHost();
        var physics = Physics2D.Of(host.Game);
        var near = host.Game.CreateEntity("Near");
        near.LayerName = "M_Misc";
        near.Transform.LocalPosition = new Vector3(3, 0, 0);
        near.AddComponent<BoxCollider2D>();
        var far = host.Game.CreateEntity("Far");
        far.Transform.LocalPosition = new Vector3(6, 0, 0);
        far.AddComponent<CircleCollider2D>();
        host.Step(3);

        // The direction has length 2, yet the distance is 2.5, the gap to the box's left face, so
        // the length of the direction does not scale the result. The mask ~0 has all bits set and
        // admits every layer.
        var hit = physics.Raycast(Vector2.Zero, new Vector2(2, 0), 10, ~0);
        Assert.NotNull(hit);
        Assert.Equal("Near", hit.Value.collider.Entity.Name);
        Assert.Equal(2.5f, hit.Value.distance, 3);
        Assert.Equal(new Vector2(-1, 0), hit.Value.normal);

        // Near is on M_Misc, so the ray passes through it and meets the circle's edge at 6 - 0.5.
        var masked = physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, Layers.Mask("Default"));
        Assert.Equal("Far", masked!.Value.collider.Entity.Name);
        Assert.Equal(5.5f, masked.Value.point.X, 3);

        // A reach of 2 ends short of the face at 2.5. A zero direction gives null, not an
        // exception.
        Assert.Null(physics.Raycast(Vector2.Zero, Vector2.UnitX, 2, ~0));
        Assert.Null(physics.Raycast(Vector2.Zero, Vector2.Zero, 10, ~0));
        Assert.Equal("Far", physics.OverlapPoint(new Vector2(6.2f, 0.1f))!.Entity.Name);
        // The box's right face is at 3.5, so a point at 3.7 misses it by 0.2, while a circle of
        // radius 0.3 there reaches it.
        Assert.Null(physics.OverlapPoint(new Vector2(3.7f, 0)));
        Assert.Equal("Near", physics.OverlapCircle(new Vector2(3.7f, 0), 0.3f)!.Entity.Name);
    }
}
