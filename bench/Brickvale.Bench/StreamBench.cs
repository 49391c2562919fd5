using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Props;

namespace Brickvale.Bench;

/// <summary>
/// One frame (1/60 s) of the two streams a level can run at once: the mixer's concrete (60 blobs a second, 2.5 s
/// lives) and the fire truck's jet (90 drops a second), each landing where it does in the levels, at the shipped prefabs' rates.
/// With collision, every live particle casts a ray through the physics world each frame and the hits go to the
/// stream components; the baseline moves the same particles without casting.
/// </summary>
[MemoryDiagnoser]
public class StreamBench
{
    HeadlessHost withHits = null!, noHits = null!;
    ParticleSystem[] hitting = [], flying = [];

    static (HeadlessHost, ParticleSystem[]) Build(bool collide)
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var ground = game.CreateEntity("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(200, 1);
        // A full form (hits no longer raise it) and open ground for the water, so the run stays the same however long it
        // lasts. Both streams fly as long as they do in the levels: concrete falls five units into a pit, the jet arcs.
        var form = game.CreateEntity("Form");
        form.Tag = FillExtension.FillTag;
        form.Transform.LocalPosition = new Vector3(-4.4f, 0, 0);
        form.AddComponent<BoxCollider2D>().size = new Vector2(1.6f, 0.8f);
        // Bodies standing about, as in a level: the rays pass their boxes in the broad phase.
        for (int i = 0; i < 40; i++)
        {
            var box = game.CreateEntity($"Crate{i}");
            box.Transform.LocalPosition = new Vector3(-20 + i, 0.5f, 0);
            box.AddComponent<Rigidbody2D>();
            box.AddComponent<BoxCollider2D>();
        }

        var concrete = Stream(game, "Stream", new Vector3(-2.8f, 5f, 0), 90, 6 * FillExtension.FlowingRate, 2.6f, 2.5f, collide);
        concrete.Entity.AddComponent<FillExtension>();
        var jet = Stream(game, "Jet", new Vector3(2f, 2.1f, 0), -60, 6 * FireTruckExtension.RunningRate, 9.5f, 1.6f, collide);
        jet.Entity.AddComponent<FireTruckExtension>();
        host.RunSeconds(3);
        return (host, [concrete, jet]);
    }

    static ParticleSystem Stream(Game game, string name, Vector3 at, float degrees, float rate, float speed, float life, bool collide)
    {
        var e = game.CreateEntity(name);
        e.Transform.LocalPosition = at;
        e.Transform.LocalRotation = Euler.FromZ(degrees);
        var ps = e.AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startSpeed = speed;
        ps.startLifetime = life;
        ps.spreadAngle = 6;
        ps.maxParticles = 400;
        ps.collision = collide;
        return ps;
    }

    [GlobalSetup]
    public void Setup()
    {
        (withHits, hitting) = Build(true);
        (noHits, flying) = Build(false);
        Console.WriteLine($"// live particles: {hitting.Sum(p => p.particleCount)} landing, {flying.Sum(p => p.particleCount)} without collision");
    }

    [Benchmark(Baseline = true)]
    public int TwoStreamsWithoutCollision()
    {
        int n = 0;
        foreach (var ps in flying) { ps.Simulate(1 / 60f); n += ps.particleCount; }
        return n;
    }

    [Benchmark]
    public int TwoStreamsLandingOnTargets()
    {
        int n = 0;
        foreach (var ps in hitting) { ps.Simulate(1 / 60f); n += ps.particleCount; }
        return n;
    }
}
