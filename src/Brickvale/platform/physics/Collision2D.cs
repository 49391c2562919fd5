using System.Numerics;

namespace Brickvale.Platform.Physics;

/// <summary>
/// One contact as a callback sees it, copied out of the solver and safe to keep.
/// Seen from the receiving side: <see cref="otherCollider"/> is the receiver's own collider and
/// <see cref="collider"/> the one it touched, so <see cref="entity"/> is the other object.
/// </summary>
public sealed class Collision2D
{
    public required Collider2D collider { get; init; }
    public required Collider2D otherCollider { get; init; }
    /// <summary>The receiver's velocity relative to the other body at the first contact point; on begin, the approach speed before the solver separated them.</summary>
    public Vector2 relativeVelocity { get; init; }
    /// <summary>Contact points in world space.</summary>
    public IReadOnlyList<Vector2> contacts { get; init; } = Array.Empty<Vector2>();
    /// <summary>Contact normal in world space, pointing from the other collider towards the receiver's.</summary>
    public Vector2 normal { get; init; }
    public int contactCount => contacts.Count;
    public Entity entity => collider.Entity;
    public Transform transform => collider.Transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
}
