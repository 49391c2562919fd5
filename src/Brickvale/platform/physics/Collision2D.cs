using System.Numerics;

namespace Brickvale.Platform.Physics;

/// <summary>
/// One contact as a callback sees it, copied out of the solver.
/// Seen from the receiving side: <see cref="otherCollider"/> is the receiver's own collider and
/// <see cref="collider"/> the one it touched, so <see cref="entity"/> is the other object.
/// An enter or exit collision is a new object a receiver may keep. A stay collision comes every step while two
/// things touch, so one object (and its <see cref="contacts"/>) is refilled for every stay callback of a world:
/// read it during the call and copy out what you need later.
/// </summary>
public sealed class Collision2D
{
    Collider2D touched = null!, own = null!;
    Vector2 velocity, towardsOwn;
    IReadOnlyList<Vector2> points = Array.Empty<Vector2>();

    public required Collider2D collider { get => touched; init => touched = value; }
    public required Collider2D otherCollider { get => own; init => own = value; }
    /// <summary>The receiver's velocity relative to the other body at the first contact point; on begin, the approach speed before the solver separated them.</summary>
    public Vector2 relativeVelocity { get => velocity; init => velocity = value; }
    /// <summary>Contact points in world space.</summary>
    public IReadOnlyList<Vector2> contacts { get => points; init => points = value; }
    /// <summary>Contact normal in world space, pointing from the other collider towards the receiver's.</summary>
    public Vector2 normal { get => towardsOwn; init => towardsOwn = value; }
    public int contactCount => points.Count;
    public Entity entity => touched.Entity;
    public Transform transform => touched.Transform;
    public Rigidbody2D? rigidbody => touched.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => own.attachedRigidbody;

    /// <summary>The one stay collision of a world, filled before each stay callback.</summary>
    internal static Collision2D Reusable() => new() { collider = null!, otherCollider = null! };

    internal void Refill(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, IReadOnlyList<Vector2> contacts, Vector2 normal)
    {
        touched = collider;
        own = otherCollider;
        velocity = relativeVelocity;
        points = contacts;
        towardsOwn = normal;
    }
}
