using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Tests.Physics;

public class ParticleColliderTests
{
    /// <summary>
    /// Ground, a terrain line, a ball, a trigger, a box on another layer, two boxes that overlap and a turned box on a
    /// body: every kind of shape, shapes that share a ray, and shapes a mask or the trigger switch leave out.
    /// </summary>
    static (HeadlessHost, Physics2D) Yard()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var physics = Physics2D.Of(game);
        PhysicsScenes.Ground(game, width: 40);
        var hill = game.CreateEntity("Hill");
        hill.AddComponent<EdgeCollider2D>().points = [new(-8, 0), new(-6, 1.5f), new(-4, 0.5f), new(-2, 2), new(0, 0)];
        var ball = game.CreateEntity("Ball");
        ball.Transform.LocalPosition = new Vector3(2, 1, 0);
        ball.AddComponent<CircleCollider2D>().radius = 0.6f;
        var zone = game.CreateEntity("Zone");
        zone.Transform.LocalPosition = new Vector3(4, 1, 0);
        var trigger = zone.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        trigger.size = new Vector2(2, 2);
        var misc = game.CreateEntity("Misc");
        misc.LayerName = "M_Misc";
        misc.Transform.LocalPosition = new Vector3(6, 0.5f, 0);
        misc.AddComponent<BoxCollider2D>();
        foreach (var (name, x) in new[] { ("Left", 8f), ("Right", 8.5f) })
        {
            var e = game.CreateEntity(name);
            e.Transform.LocalPosition = new Vector3(x, 0.5f, 0);
            e.AddComponent<BoxCollider2D>();
        }
        var crate = PhysicsScenes.Box(game, "Crate", new Vector2(11, 0.6f));
        crate.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        host.Step(2);
        return (host, physics);
    }

    [Fact]
    public void Casts_in_a_batch_answer_exactly_as_the_world_does()
    {
        var (host, physics) = Yard();
        var colliders = host.Game.TryService<IParticleCollider>()!;
        var random = new Random(5);
        var min = new Vector2(-10, -1);
        var max = new Vector2(13, 4);
        int hits = 0;
        foreach (bool triggers in new[] { true, false })
        {
            physics.QueriesHitTriggers = triggers;
            foreach (int mask in new[] { ~0, ~Layers.Mask("M_Misc"), Layers.Mask("M_Misc") })
            {
                colliders.BeginBatch(min, max, mask);
                for (int i = 0; i < 4000; i++)
                {
                    // Short hops like a particle's, some reaching past the batch's box, some of no length at all.
                    var from = new Vector2(-11 + (float)random.NextDouble() * 25, -1.5f + (float)random.NextDouble() * 6);
                    float angle = (float)(random.NextDouble() * 2 * Math.PI);
                    var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    float dist = i % 500 == 0 ? 0 : 0.02f + (float)random.NextDouble() * 0.6f;
                    var batched = colliders.Raycast(from, dir, dist, mask);
                    var world = physics.Raycast(from, dir, dist, mask) is { } h
                        ? new ParticleHit(h.point, h.normal, h.distance, h.collider.Entity)
                        : (ParticleHit?)null;
                    Assert.Equal(world, batched);
                    // A cast with another mask than the batch's is answered too.
                    Assert.Equal(physics.Raycast(from, dir, dist, Layers.Mask("Default"))?.collider.Entity,
                        colliders.Raycast(from, dir, dist, Layers.Mask("Default"))?.Entity);
                    if (batched is not null) hits++;
                }
                colliders.EndBatch();
            }
        }
        Assert.True(hits > 500, $"only {hits} casts hit anything");
    }

    sealed class SwitchOffOnHit : Component
    {
        public int Hits;
        protected internal override void OnParticleCollision(Entity other)
        {
            Hits++;
            GetComponent<Collider2D>()!.Enabled = false;
        }
    }

    [Fact]
    public void A_step_casts_against_the_world_as_it_began_and_the_next_step_sees_what_the_messages_changed()
    {
        var host = new HeadlessHost(frameTime: 0.02);
        var floor = PhysicsScenes.Ground(host.Game, width: 10);
        var switcher = floor.AddComponent<SwitchOffOnHit>();
        var e = host.Game.CreateEntity("Drops");
        e.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        ParticleSystem ps;
        using (host.Game.Batch())
        {
            ps = e.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.collision = true;
            ps.spreadAngle = 0;
            ps.speedVariation = 0;
            ps.startSpeed = 3;
            ps.startLifetime = 3;
        }
        host.Step(2);

        // Three drops on one path land in the same step: the first hit switches the floor off, yet all three hit.
        ps.Emit(3);
        host.Step(30);
        Assert.Equal(3, switcher.Hits);
        Assert.Equal(0, ps.particleCount);

        // Later drops fall through where the floor was.
        ps.Emit(1);
        host.Step(30);
        Assert.Equal(3, switcher.Hits);
        Assert.True(ps.GetParticlePosition(0).Y < -1);
    }
}
