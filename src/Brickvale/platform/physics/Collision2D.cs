using System.Numerics;

namespace Brickvale.Platform.Physics;

/// <summary>One contact between two colliders as a callback sees it: copied out of the solver, safe to keep.</summary>
public sealed class Collision2D
{
    public required Collider2D collider { get; init; }
    public required Collider2D otherCollider { get; init; }
    public Vector2 relativeVelocity { get; init; }
    public IReadOnlyList<Vector2> contacts { get; init; } = Array.Empty<Vector2>();
    public Entity entity => collider.Entity;
    public Transform transform => collider.Transform;
}
