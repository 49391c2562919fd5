/*
 * Turns a size and offset into a polygon outline; the base collider calls RememberShapeFields just
 * before BuildShapes, then polls ShapeFieldsChanged on each refresh to learn whether a rebuild is
 * due.
 */
using Brickvale.Platform.Scenes;
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Range(0, 1e4)] public Vector2 size = Vector2.One;

    Vector2 builtSize, builtOffset;

    internal override void BuildShapes(Matrix4x4 toBody, List<Shape> shapes, ref float area)
    {
        var h = size * 0.5f;
        // Counter-clockwise from the lower left: size (2, 1) gives (-1, -0.5), (1, -0.5), (1,
        // 0.5), (-1, 0.5).
        ReadOnlySpan<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        var v = PolygonCollider2D.PlaceOutline(corners, offset, toBody, 4, attached!.Physics.ScratchOutline);
        PolygonCollider2D.AddConvex(v, shapes, ref area);
    }

    internal override bool ShapeFieldsChanged() => builtSize != size || builtOffset != offset;

    internal override void RememberShapeFields()
    {
        builtSize = size;
        builtOffset = offset;
    }
}
