using System.Numerics;
using System.Runtime.CompilerServices;
using Brickvale.Platform.Rendering;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// Lets particles (water jets, concrete streams) hit the physics world's colliders.
/// A stream casts a short ray per particle per frame, and most of them cross open air. Within a batch, the colliders
/// a ray could hit are gathered once from the broad phase over the box of the whole stream; a ray whose box meets
/// none of them misses, one that meets exactly one is cast against that shape alone, and any other goes through the
/// world's tree as before. Each answer is the one the world's own ray cast gives: the shape inside the tree's fat box
/// is the only one the tree could report, and it sees it with the ray unclipped.
/// </summary>
internal sealed class PhysicsParticleCollider : IParticleCollider
{
    /// <summary>Widens boxes so that rounding in the ray's end point never drops a shape the tree would test.</summary>
    const float Slack = 1e-3f;

    struct Candidate
    {
        public Fixture Fixture;
        public int Child;
        public AABB Box;
    }

    readonly Physics2D physics;
    readonly BroadPhaseQueryCallback gather;
    Candidate[] candidates = new Candidate[16];
    int candidateCount, batchMask;
    bool inBatch;
    AABB batchBox;

    public PhysicsParticleCollider(Physics2D physics)
    {
        this.physics = physics;
        gather = Gather;
    }

    public void BeginBatch(Vector2 min, Vector2 max, int layerMask)
    {
        inBatch = true;
        batchMask = layerMask;
        batchBox = new AABB(new AVec(min.X - Slack, min.Y - Slack), new AVec(max.X + Slack, max.Y + Slack));
        candidateCount = 0;
        physics.World.ContactManager.BroadPhase.Query(gather, ref batchBox);
    }

    public void EndBatch()
    {
        inBatch = false;
        // Drop the fixtures so a finished batch holds no removed shapes alive.
        Array.Clear(candidates, 0, candidateCount);
        candidateCount = 0;
    }

    bool Gather(int proxyId)
    {
        var broadPhase = physics.World.ContactManager.BroadPhase;
        var proxy = broadPhase.GetProxy(proxyId);
        if (!physics.RayCanHit(proxy.Fixture, batchMask)) return true;
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        ref var c = ref candidates[candidateCount++];
        c.Fixture = proxy.Fixture;
        c.Child = proxy.ChildIndex;
        broadPhase.GetFatAABB(proxyId, out c.Box);
        return true;
    }

    public ParticleHit? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (inBatch && layerMask == batchMask && CastInBatch(origin, direction, distance, out var answered, out var hit))
            return answered ? hit : null;
        return physics.Raycast(origin, direction, distance, layerMask) is { } h
            ? new ParticleHit(h.point, h.normal, h.distance, h.collider.Entity)
            : null;
    }

    /// <summary>False when the ray must go through the world's tree; else whether it hit, and where.</summary>
    // Once per particle per frame: optimised from the first call, like the particle loops that call it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool CastInBatch(Vector2 origin, Vector2 direction, float distance, out bool answered, out ParticleHit hit)
    {
        answered = false;
        hit = default;
        // The same ray the world is asked for in Physics2D.Raycast, to the last bit.
        if (direction.LengthSquared() < 1e-12f || !(distance > 0) || float.IsInfinity(distance)) return false;
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * distance;
        var lo = Vector2.Min(origin, end) - new Vector2(Slack);
        var hi = Vector2.Max(origin, end) + new Vector2(Slack);
        if (lo.X < batchBox.LowerBound.X || lo.Y < batchBox.LowerBound.Y || hi.X > batchBox.UpperBound.X || hi.Y > batchBox.UpperBound.Y)
            return false;

        int found = -1;
        for (int i = 0; i < candidateCount; i++)
        {
            ref var box = ref candidates[i].Box;
            if (lo.X > box.UpperBound.X || lo.Y > box.UpperBound.Y || hi.X < box.LowerBound.X || hi.Y < box.LowerBound.Y) continue;
            if (found >= 0) return false; // two shapes: which one the tree reports first decides ties
            found = i;
        }
        if (found < 0) return true;

        ref var c = ref candidates[found];
        var input = new RayCastInput { Point1 = new AVec(origin.X, origin.Y), Point2 = new AVec(end.X, end.Y), MaxFraction = 1 };
        if (!c.Fixture.RayCast(out var output, ref input, c.Child)) return true;
        float fraction = output.Fraction;
        // As the world's callback works out the point.
        var point = (1.0f - fraction) * input.Point1 + fraction * input.Point2;
        answered = true;
        hit = new ParticleHit(new Vector2(point.X, point.Y), new Vector2(output.Normal.X, output.Normal.Y), fraction * distance,
            ((Collider2D)c.Fixture.Tag).Entity);
        return true;
    }
}
