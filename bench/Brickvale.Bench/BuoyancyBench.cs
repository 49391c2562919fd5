using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Water;

namespace Brickvale.Bench;

/// <summary>
/// The water's share of a physics step: 20 crates floating in one pool (settled first), their buoyancy (clip, centroid,
/// drag and lift) and the pool's spring surface, each measured alone. Divide the buoyancy figure by 20 for one body.
/// </summary>
[MemoryDiagnoser]
public class BuoyancyBench
{
    HeadlessHost host = null!;
    BuoyantBody[] bodies = [];
    WaterBody pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var game = host.Game;
        var water = game.CreateEntity("Pool");
        water.LayerName = "Water";
        water.Transform.LocalPosition = new Vector3(0, -3, 0);
        water.Transform.LocalScale = new Vector3(60, 6, 1);
        water.AddComponent<BoxCollider2D>().isTrigger = true;
        pool = water.AddComponent<WaterBody>();
        pool.resolution = 120;
        var list = new List<BuoyantBody>();
        for (int i = 0; i < 20; i++)
        {
            var e = game.CreateEntity($"Crate{i}");
            e.Transform.LocalPosition = new Vector3(-25 + i * 2.6f, 0.3f, 0);
            e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
            var rb = e.AddComponent<Rigidbody2D>();
            rb.mass = 0.5f;
            rb.sleepMode = RigidbodySleepMode2D.NeverSleep;
            e.AddComponent<BoxCollider2D>();
            list.Add(e.AddComponent<BuoyantBody>());
        }
        bodies = list.ToArray();
        host.RunSeconds(3);
    }

    [Benchmark(Description = "buoyancy of 20 floating bodies")]
    public int Buoyancy()
    {
        int wet = 0;
        foreach (var b in bodies) if (b.ExactBuoyancy()) wet++;
        return wet;
    }

    [Benchmark(Description = "spring surface of one pool (120 columns)")]
    public void Surface() => pool.FixedUpdate();
}
