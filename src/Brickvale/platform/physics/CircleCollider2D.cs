using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vector2 = System.Numerics.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>A disc of <see cref="radius"/> around <see cref="Collider2D.offset"/>; a scaled entity scales it by its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    float builtRadius;
    Vector2 builtOffset;

    internal override void BuildShapes(Matrix4x4 toBody, List<Shape> shapes, ref float area)
    {
        float r = radius * ScaleOf(toBody);
        if (r <= 0) return;
        shapes.Add(new CircleShape(r, 1) { Position = Place(offset, toBody) });
        area += MathF.PI * r * r;
    }

    internal override bool ShapeFieldsChanged() => builtRadius != radius || builtOffset != offset;

    internal override void RememberShapeFields()
    {
        builtRadius = radius;
        builtOffset = offset;
    }
}
