using System.Numerics;
using System.Runtime.CompilerServices;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;

namespace Brickvale.Water;

public enum BuoyancyMethod { Circles = 0, Exact = 1 }

/// <summary>A point of the circle method, in the entity's local space, with a radius in world units.</summary>
public sealed class Circle
{
    public Vector2 pos;
    public float rad = 0.5f;
    public bool isSubmerged;
}

/// <summary>
/// Makes a rigid body float. Every physics step the body's convex hull clips the water's outline; the submerged
/// piece's area and centroid give the buoyant force, its edges that face the motion get drag and lift, and entering
/// the water splashes the surface and plays the entity's splash sound. While submerged the body also takes the
/// water's linear and angular drag, which settles its bobbing; it gets its own back when it leaves.
/// </summary>
public sealed class BuoyantBody : Component
{
    public BuoyancyMethod buoyancyMethod = BuoyancyMethod.Circles;
    public float circlesBuoyancyScale = 1;
    public float impactMultiplier = 1;
    public List<Circle> pts = new();
    public bool debugMode;

    [RuntimeOnly] public Rigidbody2D? rb;
    [RuntimeOnly] public Collider2D? pc;
    [RuntimeOnly] public float startDrag, startAngularDrag;
    /// <summary>The collider outline's clean convex hull, in the collider's local space.</summary>
    [RuntimeOnly] public Vector2[] convex = [];
    [RuntimeOnly] public float bodyArea;
    [RuntimeOnly] public float impactRadius;
    [RuntimeOnly] public bool isSub;
    [RuntimeOnly] Vector2[] world = [];
    [RuntimeOnly] Vector2[] piece = [];
    [RuntimeOnly] int pieceCount;
    [RuntimeOnly] readonly PolygonClipper clipper = new();
    [RuntimeOnly] Action<string>? logClip;
    [RuntimeOnly] Physics2D? physics;
    [RuntimeOnly] ListView<WaterBody> waters;
    [RuntimeOnly] bool reportedDegenerate;

    /// <summary>The last piece of the body that was under water, in world space.</summary>
    public ReadOnlySpan<Vector2> submerged => piece.AsSpan(0, pieceCount);

    protected internal override void Start()
    {
        rb = Entity.GetComponentInParent<Rigidbody2D>();
        pc = (Collider2D?)Entity.GetComponentInParent<PolygonCollider2D>() ?? Entity.GetComponentInParent<BoxCollider2D>();
        if (rb is not null)
        {
            startDrag = rb.drag;
            startAngularDrag = rb.angularDrag;
        }
        convex = pc is null ? [] : Geometry.DissolveColinear(Geometry.DissolveClose(Geometry.ConvexHull(Outline(pc)), 0.001f), 0.001f);
        var s = pc?.Transform.LossyScale ?? Vector3.One;
        bodyArea = Geometry.PolyArea(convex) * MathF.Abs(s.X * s.Y);
        impactRadius = MathF.Sqrt(MathF.Abs(bodyArea) / MathF.PI);
        if (impactMultiplier >= 1) impactMultiplier = 0.11f;
        world = new Vector2[convex.Length];
        waters = WaterBody.InGame(Game);
    }

    static Vector2[] Outline(Collider2D c) => c switch
    {
        PolygonCollider2D p => p.points.Select(v => v + p.offset).ToArray(),
        BoxCollider2D b =>
        [
            b.offset + new Vector2(-b.size.X, -b.size.Y) / 2, b.offset + new Vector2(b.size.X, -b.size.Y) / 2,
            b.offset + new Vector2(b.size.X, b.size.Y) / 2, b.offset + new Vector2(-b.size.X, b.size.Y) / 2,
        ],
        _ => [],
    };

    protected internal override void FixedUpdate()
    {
        if (waters.Count > 0) ExactBuoyancy();
    }

    // Optimised from the first call, as every per-step method here: a level's run is over before tiering gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool ExactBuoyancy()
    {
        bool result = false;
        if (rb is null || pc is null) return isSub = false;
        if (convex.Length < 3)
        {
            // A flat or empty outline has nothing to float on; a clip by it would hand it the whole water's lift.
            if (!reportedDegenerate) Log.Warning($"{Entity.Name}: its outline has no area, so it does not float");
            reportedDegenerate = true;
            return isSub = false;
        }
        var box = pc.bounds;
        var m = pc.Transform.LocalToWorldMatrix;
        for (int i = 0; i < convex.Length; i++) world[i] = Geometry.V2(Vector3.Transform(new Vector3(convex[i], 0), m));
        var gravity = (physics ??= Physics2D.Of(Game)).Gravity;
        foreach (var wb in waters)
        {
            if (!wb.IsAlive || wb.asPoly.Length < 3 || !Geometry.Intersects2D(wb.bounds, box)) continue;
            logClip ??= e => Log.Error(e);
            var clipped = clipper.Clip(world, wb.asPoly, logClip);
            if (clipped.Length < 3) continue;
            if (piece.Length < clipped.Length) piece = new Vector2[clipped.Length + 4];
            clipped.CopyTo(piece);
            pieceCount = clipped.Length;
            if (!Geometry.PolyCentroid(submerged, out var c, out float area)) continue;
            rb.AddForceAtPosition(-area * gravity * wb.density, c);
            ApplyDragLift(submerged, wb);
            result = true;
            if (!isSub)
            {
                rb.drag = wb.drag;
                rb.angularDrag = wb.angularDrag;
                wb.AddImpact(Transform.Position.X, impactRadius, rb.velocity.Y * rb.mass * impactMultiplier);
                if (MusicController.Instance is not { Sound: false } && GetComponent<AudioSource>() is { isPlaying: false } splash) splash.Play();
            }
            break;
        }
        if (!result && isSub)
        {
            rb.drag = startDrag;
            rb.angularDrag = startAngularDrag;
        }
        isSub = result;
        return result;
    }

    /// <summary>Drag and lift on the submerged edges that belong to the body's own outline and face the motion.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ApplyDragLift(ReadOnlySpan<Vector2> piece, WaterBody wb)
    {
        if (rb is null) return;
        int n = piece.Length;
        for (int i = 0; i < n; i++)
        {
            var p1 = piece[i];
            var p2 = piece[(i + 1) % n];
            if (!TouchesHull(p1) && !TouchesHull(p2)) continue;
            var edge = p2 - p1;
            float length = edge.Length();
            if (length <= 0) continue;
            var normal = new Vector2(-edge.Y, edge.X) / length;
            var mid = (p1 + p2) / 2;
            var v = rb.GetPointVelocity(mid);
            float speed = v.Length();
            if (speed <= 0 || !float.IsFinite(speed)) continue;
            var dir = v / speed;
            float k = Vector2.Dot(normal, dir);
            if (k <= 0) continue;
            float drag = length * k * speed * speed * wb.density * 0.5f;
            rb.AddForceAtPosition(-dir * drag, mid);
            var along = Vector2.Normalize(p1 - p2);
            float lift = length * speed * speed * wb.density * 0.5f * k * Vector2.Dot(dir, along);
            rb.AddForceAtPosition(new Vector2(-dir.Y, dir.X) * lift, mid);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TouchesHull(Vector2 p)
    {
        foreach (var h in world) if (Vector2.DistanceSquared(h, p) <= 0.001f) return true;
        return false;
    }

    /// <summary>The circle approximation: each circle's submerged share of its disc pushes it up.</summary>
    public bool CircleBuoyancy()
    {
        if (rb is null || pc is null) return false;
        bool flag = false;
        var gravity = Physics2D.Of(Game).Gravity;
        var m = Transform.LocalToWorldMatrix;
        WaterBody? hit = null;
        foreach (var wb in WaterBody.InGame(Game))
        {
            if (!wb.IsAlive || !Geometry.Intersects2D(wb.bounds, pc.bounds)) continue;
            foreach (var circle in pts)
            {
                var w = Geometry.V2(Vector3.Transform(new Vector3(circle.pos, 0), m));
                float d = wb.GetSubmerged(w);
                if (d + circle.rad <= 0 || circle.rad <= 0) continue;
                float h = MathF.Min(d + circle.rad, 2 * circle.rad);
                float a = h / (2 * circle.rad) * MathF.PI * circle.rad * circle.rad;
                rb.AddForceAtPosition(-(Vector2.UnitY * wb.density * a * gravity * circlesBuoyancyScale), w);
                flag = true;
            }
            if (flag) { hit = wb; break; }
        }
        if (hit is not null)
        {
            if (!isSub)
            {
                rb.drag = hit.drag;
                rb.angularDrag = hit.angularDrag;
                hit.AddImpact(Transform.Position.X, impactRadius, rb.velocity.Y * rb.mass * impactMultiplier);
            }
            return isSub = true;
        }
        rb.drag = startDrag;
        rb.angularDrag = startAngularDrag;
        return isSub = false;
    }
}
