using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// One body in the world and the entity it moves: a <see cref="Rigidbody2D"/>'s, or the static body of a collider that has none.
/// The body sees only the 2D pose (x, y, angle about z); whatever else the entity's rotation holds
/// (a 180 degree turn about y on a reversed vehicle) is kept in <see cref="RestRotation"/> and put back on write.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly Physics2D Physics;
    public readonly Entity Entity;
    public readonly Rigidbody2D? Rigidbody;
    public readonly Body Body;
    public readonly List<Collider2D> Colliders = new();
    public Quaternion RestRotation = Quaternion.Identity;
    public int SyncedVersion = -1;
    public int Depth;
    public bool Removed;
    /// <summary>Taken out of the simulation after its pose went wrong; see <see cref="Physics2D"/>.</summary>
    public bool Quarantined;

    public PhysicsBody(Physics2D physics, Entity entity, Rigidbody2D? rigidbody, BodyType type)
    {
        Physics = physics;
        Entity = entity;
        Rigidbody = rigidbody;
        PoseOf(entity.Transform, out var pos, out var angle, out RestRotation);
        bool sane = MathF.Abs(pos.X) <= Physics2D.MaxCoordinate && MathF.Abs(pos.Y) <= Physics2D.MaxCoordinate && float.IsFinite(angle);
        if (!sane)
        {
            physics.ReportBadValue(entity, $"starts at ({pos.X}, {pos.Y}), outside the world; its body starts at the origin");
            pos = AVec.Zero;
            angle = 0;
            reportedBadPose = true;
        }
        Body = physics.World.CreateBody(pos, angle, type);
        Body.Tag = this;
        SyncedVersion = entity.Transform.Version;
        physics.AddBody(this);
    }

    /// <summary>The 2D pose of a transform: its world x, y and the angle of its up direction from +y.</summary>
    public static void PoseOf(Transform t, out AVec pos, out float angle, out Quaternion rest)
    {
        var p = t.Position;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        angle = MathF.Atan2(-up.X, up.Y);
        pos = new AVec(p.X, p.Y);
        rest = Quaternion.Normalize(Quaternion.Concatenate(rot, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle)));
    }

    /// <summary>Moves the body to where code put the entity.</summary>
    public void PullFromTransform()
    {
        var t = Entity.Transform;
        SyncedVersion = t.Version;
        PoseOf(t, out var pos, out var angle, out var rest);
        // Code that divided by zero or threw an entity out of the world must not hand the solver its NaN.
        if (!(MathF.Abs(pos.X) <= Physics2D.MaxCoordinate && MathF.Abs(pos.Y) <= Physics2D.MaxCoordinate && float.IsFinite(angle)))
        {
            if (!reportedBadPose) Physics.ReportBadValue(Entity, $"was moved to ({pos.X}, {pos.Y}), outside the world; its body stays where it was");
            reportedBadPose = true;
            return;
        }
        RestRotation = rest;
        if (Body.Position == pos && Body.Rotation == angle) return;
        Physics.Place(Body, pos, angle);
        if (Body.BodyType != BodyType.Static) Body.Awake = true;
    }

    /// <summary>Puts the body's pose on the entity.</summary>
    public void PushToTransform()
    {
        var t = Entity.Transform;
        var p = Body.Position;
        float angle = Body.Rotation;
        if (t.Version == SyncedVersion && p == writtenPosition && angle == writtenAngle) return;
        writtenPosition = p;
        writtenAngle = angle;
        var rot = Quaternion.Concatenate(RestRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        if (t.Parent is not { } parent) t.SetLocalPose(new Vector3(p.X, p.Y, t.LocalPosition.Z), rot);
        else
        {
            // As setting the world rotation, then the world position at the old depth, would: the parent stays put.
            var z = t.Position.Z;
            t.SetLocalPose(parent.InverseTransformPoint(new Vector3(p.X, p.Y, z)), Quaternion.Inverse(parent.Rotation) * rot);
        }
        SyncedVersion = t.Version;
    }

    bool reportedBadPose;
    AVec writtenPosition = new(float.NaN);
    float writtenAngle = float.NaN;

    /// <summary>The body's frame as a matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 Frame => Matrix4x4.CreateRotationZ(Body.Rotation) * Matrix4x4.CreateTranslation(Body.Position.X, Body.Position.Y, 0);

    public void RecomputeMass()
    {
        if (Body.BodyType != BodyType.Dynamic) return;
        // A trigger senses; it weighs nothing, so a sensing volume above a deck does not lift the body's centre of mass.
        float area = 0;
        foreach (var c in Colliders)
            if (!c.isTrigger) area += c.Area;
        float mass = Rigidbody?.mass ?? 1;
        if (mass <= 0) mass = 1e-4f;
        float density = area > 1e-9f ? mass / area : 0;
        foreach (var f in Body.FixtureList) f.Shape.Density = f.Tag is Collider2D { isTrigger: true } ? 0 : density;
        Body.ResetMassData();
        if (area <= 1e-9f) Body.Mass = mass;
        if (Rigidbody is { } rb && rb.centerOfMassOverride is { } com) Body.LocalCenter = new AVec(com.X, com.Y);
    }

    public void UpdateDepth()
    {
        int d = 0;
        for (var p = Entity.Transform.Parent; p is not null; p = p.Parent) d++;
        Depth = d;
    }
}
