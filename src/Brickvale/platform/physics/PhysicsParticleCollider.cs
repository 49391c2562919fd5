using System.Numerics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.Physics;

/// <summary>Lets particles (water jets, concrete streams) hit the physics world's colliders.</summary>
internal sealed class PhysicsParticleCollider(Physics2D physics) : IParticleCollider
{
    public ParticleHit? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask) =>
        physics.Raycast(origin, direction, distance, layerMask) is { } hit
            ? new ParticleHit(hit.point, hit.normal, hit.distance, hit.collider.Entity)
            : null;
}
