using Brickvale.Platform.Scenes;
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// Any simple outline (closed from the last point to the first), convex or not, in the entity's local space.
/// Concave outlines and outlines with more corners than the world allows are split into convex pieces.
/// Assign a new array to <see cref="points"/> to change the outline.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [Count(3, MaxOutlinePoints)] public Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    Vector2[]? builtPoints;
    Vector2 builtOffset;

    /// <summary>The outline's point count, as the game's code asks for it.</summary>
    public int GetTotalPointCount() => points.Length;

    internal override void BuildShapes(Matrix4x4 toBody, List<Shape> shapes, ref float area)
    {
        if (points.Length < 3) throw new ArgumentException($"an outline needs at least 3 points, it has {points.Length}");
        var v = PlaceOutline(points, offset, toBody, MaxOutlinePoints, attached!.Physics.ScratchOutline);
        v.ForceCounterClockWise();
        if (v.IsConvex() && v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            AddConvex(v, shapes, ref area);
            return;
        }
        if (!v.IsSimple()) throw new ArgumentException("the outline crosses itself");
        foreach (var part in ConvexSplit.Split(v)) AddConvex(part, shapes, ref area);
    }

    /// <summary>More corners than any drawn part needs; the split's work grows with the cube of the count.</summary>
    public const int MaxOutlinePoints = 256;

    /// <summary>
    /// The outline in the body's frame, refused when it is too long or leaves the world: the world's geometry
    /// loses its precision (and a split may never end) for coordinates far beyond any level. Written into
    /// <paramref name="into"/> (cleared first) when given: shapes copy their outline, so a scratch list serves every build.
    /// </summary>
    internal static Vertices PlaceOutline(ReadOnlySpan<Vector2> points, Vector2 offset, Matrix4x4 toBody, int maxPoints, Vertices? into = null)
    {
        if (points.Length > maxPoints) throw new ArgumentException($"an outline may have up to {maxPoints} points, it has {points.Length}");
        var v = into ?? new Vertices(points.Length);
        v.Clear();
        foreach (var p in points) v.Add(PlacePoint(p + offset, p, toBody));
        return v;
    }

    /// <summary>A point in the body's frame; <paramref name="given"/> is what the error names when it leaves the world.</summary>
    internal static nkast.Aether.Physics2D.Common.Vector2 PlacePoint(Vector2 local, Vector2 given, Matrix4x4 toBody)
    {
        var placed = Place(local, toBody);
        if (!(MathF.Abs(placed.X) <= Physics2D.MaxCoordinate && MathF.Abs(placed.Y) <= Physics2D.MaxCoordinate))
            throw new ArgumentException($"the point {given} lies outside the world (coordinates from -{Physics2D.MaxCoordinate:0} to {Physics2D.MaxCoordinate:0})");
        return placed;
    }

    internal static void AddConvex(Vertices v, List<Shape> shapes, ref float area)
    {
        v.ForceCounterClockWise();
        float a = v.GetArea();
        // Slivers make the solver unstable and add nothing.
        if (a < 1e-6f) return;
        shapes.Add(new PolygonShape(v, 1));
        area += a;
    }

    internal override bool ShapeFieldsChanged() => !ReferenceEquals(builtPoints, points) || builtOffset != offset;

    internal override void RememberShapeFields()
    {
        builtPoints = points;
        builtOffset = offset;
    }
}
