using Brickvale.Platform.Scenes;
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// The base of every 2D collider: solid or trigger, on its entity's layer. Its shape belongs to the nearest body
/// on its entity or an ancestor, or to a static body of its own when there is none. The outline is placed by the
/// entity's transform, so scale, offsets between child and body, and a reversed vehicle's mirror in x all apply.
/// </summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
    public Vector2 offset;
    [Range(0, 1e3)] public float friction = 0.4f;
    [Range(0, 10)] public float bounciness;

    internal PhysicsBody? attached;
    internal readonly List<Fixture> fixtures = new();
    internal int Id;
    internal float Area;
    internal int SyncedVersion = -1;
    Matrix4x4 builtRelative;
    bool appliedTrigger;
    int appliedLayer = -1, appliedMatrixVersion = -1;
    float appliedFriction = float.NaN, appliedBounciness = float.NaN;

    Physics2D World => attached?.Physics ?? Physics2D.Of(Game);

    /// <summary>The body this collider is part of, or null for a collider standing in the world on its own.</summary>
    public Rigidbody2D? attachedRigidbody => attached?.Rigidbody;

    protected internal override void OnEnable() => World.Attach(this);

    protected internal override void OnDisable() => World.Detach(this);

    /// <summary>The outline in the collider entity's local space (offset included); null when there is nothing to build.</summary>
    internal abstract void BuildShapes(Matrix4x4 toBody, List<Shape> shapes, ref float area);

    /// <summary>True when a shape field changed since the shapes were built.</summary>
    internal abstract bool ShapeFieldsChanged();

    internal abstract void RememberShapeFields();

    internal void Build(PhysicsBody pb)
    {
        attached = pb;
        var toBody = Transform.LocalToWorldMatrix * InvertFrame(pb);
        builtRelative = toBody;
        RememberShapeFields();
        SyncedVersion = Transform.Version;
        var shapes = pb.Physics.ScratchShapes;
        shapes.Clear();
        float area = 0;
        try { BuildShapes(toBody, shapes, ref area); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"{this}: the collider's outline cannot be used ({ex.Message})");
            shapes.Clear();
            area = 0;
        }
        Area = area;
        var call = Physics2D.EngineCall.Start();
        foreach (var s in shapes)
        {
            var f = pb.Body.CreateFixture(s);
            f.Tag = this;
            fixtures.Add(f);
        }
        pb.Physics.BookFixtureCall(call);
        shapes.Clear();
        appliedTrigger = !isTrigger;
        appliedLayer = -1;
        appliedFriction = float.NaN;
        ApplyMaterial();
    }

    internal void RemoveFixtures()
    {
        if (attached is { Removed: false } pb)
        {
            // Whatever rested on this shape must not stay asleep in mid-air once it is gone.
            for (var edge = pb.Body.ContactList; edge is not null; edge = edge.Next)
                if (edge.Other.BodyType == BodyType.Dynamic && edge.Contact.IsTouching
                    && (fixtures.Contains(edge.Contact.FixtureA) || fixtures.Contains(edge.Contact.FixtureB)))
                    edge.Other.Awake = true;
            if (pb.Body.BodyType == BodyType.Dynamic && fixtures.Count > 0) pb.Body.Awake = true;
            var call = Physics2D.EngineCall.Start();
            foreach (var f in fixtures) pb.Body.Remove(f);
            pb.Physics.BookFixtureCall(call);
        }
        fixtures.Clear();
        Area = 0;
    }

    static Matrix4x4 InvertFrame(PhysicsBody pb)
    {
        Matrix4x4.Invert(pb.Frame, out var inv);
        return inv;
    }

    /// <summary>Pushes trigger, layer and material changes; reports whether the shape must be rebuilt.</summary>
    internal bool Refresh()
    {
        ApplyMaterial();
        if (ShapeFieldsChanged()) return true;
        var t = Transform;
        if (t.Version == SyncedVersion || attached is null) return false;
        SyncedVersion = t.Version;
        var now = t.LocalToWorldMatrix * InvertFrame(attached);
        return !Near(now, builtRelative);
    }

    void ApplyMaterial()
    {
        var matrix = World.Matrix;
        int layer = Entity.Layer;
        if (appliedTrigger != isTrigger)
        {
            appliedTrigger = isTrigger;
            foreach (var f in fixtures) f.IsSensor = isTrigger;
        }
        if (appliedLayer != layer || appliedMatrixVersion != matrix.Version)
        {
            appliedLayer = layer;
            appliedMatrixVersion = matrix.Version;
            var cat = (Category)(1 << layer);
            var mask = (Category)matrix.MaskOf(layer);
            foreach (var f in fixtures)
            {
                f.CollisionCategories = cat;
                f.CollidesWith = mask;
            }
        }
        if (appliedFriction != friction || appliedBounciness != bounciness)
        {
            appliedFriction = friction;
            appliedBounciness = bounciness;
            foreach (var f in fixtures) { f.Friction = friction; f.Restitution = bounciness; }
        }
    }

    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e
            && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e;
    }

    internal static AVec Place(Vector2 local, Matrix4x4 toBody)
    {
        var p = Vector3.Transform(new Vector3(local, 0), toBody);
        return new AVec(p.X, p.Y);
    }

    /// <summary>How much a length grows from the collider's space to the body's.</summary>
    internal static float ScaleOf(Matrix4x4 toBody)
    {
        float sx = new Vector2(toBody.M11, toBody.M12).Length();
        float sy = new Vector2(toBody.M21, toBody.M22).Length();
        return MathF.Max(sx, sy);
    }

    /// <summary>Rebuilds the shape now if its fields or placement changed since the last step, so that queries see it.</summary>
    internal void Current()
    {
        if (attached is { Removed: false } && IsActiveAndEnabled && Refresh()) World.Rebuild(this);
    }

    /// <summary>The world box around the collider's shapes.</summary>
    public Bounds2D bounds
    {
        get
        {
            Current();
            if (attached is not { Removed: false } pb || fixtures.Count == 0)
            {
                var p = Transform.Position;
                return new Bounds2D(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            }
            pb.Body.GetTransform(out var xf);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var f in fixtures)
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref xf, i);
                    min = Vector2.Min(min, new Vector2(box.LowerBound.X, box.LowerBound.Y));
                    max = Vector2.Max(max, new Vector2(box.UpperBound.X, box.UpperBound.Y));
                }
            // Polygons carry a thin skin; the box is the outline itself.
            var skin = new Vector2(nkast.Aether.Physics2D.Settings.PolygonRadius);
            return new Bounds2D(min + skin, max - skin);
        }
    }

    /// <summary>True when this collider touches (or, as a trigger, overlaps) any collider on a layer in the mask.</summary>
    public bool IsTouchingLayers(int layerMask = ~0)
    {
        foreach (var f in fixtures)
            for (var edge = f.Body.ContactList; edge is not null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (!c.IsTouching) continue;
                Fixture other;
                if (c.FixtureA == f) other = c.FixtureB;
                else if (c.FixtureB == f) other = c.FixtureA;
                else continue;
                if (other.Tag is Collider2D oc && oc != this && (layerMask & (1 << oc.Entity.Layer)) != 0) return true;
            }
        if (attachedRigidbody is { useFullKinematicContacts: true } rb && rb.bodyType == RigidbodyType2D.Kinematic)
            return World.OverlapsStill(this, layerMask);
        return false;
    }

    /// <summary>
    /// True when this collider touches a solid collider that is not part of <paramref name="own"/> (the entity or
    /// anything below it). Triggers on either side do not count: an area is not ground.
    /// </summary>
    public bool IsTouchingSolidOutside(Transform own)
    {
        foreach (var f in fixtures)
            for (var edge = f.Body.ContactList; edge is not null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (!c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
                Fixture other;
                if (c.FixtureA == f) other = c.FixtureB;
                else if (c.FixtureB == f) other = c.FixtureA;
                else continue;
                if (other.Tag is Collider2D oc && oc != this && !oc.Transform.IsChildOf(own)) return true;
            }
        return false;
    }

    public bool IsTouching(Collider2D other)
    {
        foreach (var f in fixtures)
            for (var edge = f.Body.ContactList; edge is not null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (!c.IsTouching) continue;
                if ((c.FixtureA == f && c.FixtureB.Tag == other) || (c.FixtureB == f && c.FixtureA.Tag == other)) return true;
            }
        return false;
    }

    /// <summary>True when the world point lies inside the collider's shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Current();
        var p = new AVec(point.X, point.Y);
        foreach (var f in fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>The closest point of the collider's world box to a world point; the point itself when inside.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        var b = bounds;
        return Vector2.Clamp(point, b.min, b.max);
    }
}
