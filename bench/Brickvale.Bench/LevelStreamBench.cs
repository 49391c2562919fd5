using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Solutions;

namespace Brickvale.Bench;

/// <summary>
/// The rays of a stream in a shipped level's world, where the broad phase holds the level's terrain, props and
/// vehicles (StreamBench's world is a row of crates). The level is loaded, its stream (the mixer's concrete or the
/// truck's jet) switched on and left to run three seconds; then one ray per live particle, a particle's hop long,
/// is cast through the world's tree, and the same rays in one batch of the particle collider.
/// </summary>
[MemoryDiagnoser]
public class LevelStreamBench
{
    [Params(15, 17, 28, 36, 48)]
    public int Level;

    HeadlessHost host = null!;
    Physics2D physics = null!;
    IParticleCollider colliders = null!;
    Vector2[] from = [];
    Vector2 min, max;
    int mask;
    string folder = "";
    static readonly Vector2 Hop = new(0.05f, -0.15f);

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), $"brickvale-streams-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        host = HeadlessHost.WithContent();
        SolveSession.PrepareFreshPlayer(host.Game, folder);
        host.Game.Scenes.LoadScene(SolveSession.SceneName(Level));
        host.Step(2);
        var stream = host.Game.Scenes.AllEntities().SelectMany(e => e.Components.OfType<ParticleSystem>()).First(p => p.collision);
        stream.emissionRateMultiplier = 15;
        host.RunSeconds(3);
        physics = Physics2D.Of(host.Game);
        colliders = host.Game.TryService<IParticleCollider>()!;
        mask = stream.collisionLayers;
        from = Enumerable.Range(0, stream.particleCount).Select(stream.GetParticlePosition).ToArray();
        min = from.Aggregate(Vector2.Min) + Vector2.Min(Hop, Vector2.Zero);
        max = from.Aggregate(Vector2.Max) + Vector2.Max(Hop, Vector2.Zero);
        Console.WriteLine($"// level {Level}: {from.Length} particles of '{stream.Entity.Name}' in [{min} .. {max}]");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int ThroughTheTree()
    {
        int hits = 0;
        float dist = Hop.Length();
        var dir = Hop / dist;
        foreach (var p in from)
            if (physics.Raycast(p, dir, dist, mask) is not null) hits++;
        return hits;
    }

    [Benchmark]
    public int InOneBatch()
    {
        int hits = 0;
        float dist = Hop.Length();
        var dir = Hop / dist;
        colliders.BeginBatch(min, max, mask);
        foreach (var p in from)
            if (colliders.Raycast(p, dir, dist, mask) is not null) hits++;
        colliders.EndBatch();
        return hits;
    }
}
