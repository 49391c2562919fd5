using Brickvale.Platform.Scenes;
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vector2 = System.Numerics.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>A disc of <see cref="radius"/> around <see cref="Collider2D.offset"/>; a scaled entity scales it by its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Range(0, 1e4)] public float radius = 0.5f;

    float builtRadius;
    Vector2 builtOffset;

    internal override void BuildShapes(Matrix4x4 toBody, List<Shape> shapes, ref float area)
    {
        float r = radius * ScaleOf(toBody);
        // A dot has no area to share the mass over; a disc beyond the world's size breaks the solver.
        if (!(r > 1e-4f)) return;
        var centre = PolygonCollider2D.PlacePoint(offset, offset, toBody);
        if (r > Physics2D.MaxCoordinate) throw new ArgumentException($"a radius of {r} is larger than the world");
        shapes.Add(new CircleShape(r, 1) { Position = centre });
        area += MathF.PI * r * r;
    }

    internal override bool ShapeFieldsChanged() => builtRadius != radius || builtOffset != offset;

    internal override void RememberShapeFields()
    {
        builtRadius = radius;
        builtOffset = offset;
    }
}
