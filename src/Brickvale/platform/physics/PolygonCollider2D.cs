using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// Any simple outline (closed from the last point to the first), convex or not, in the entity's local space.
/// Concave outlines and outlines with more corners than the world allows are split into convex pieces.
/// Assign a new array to <see cref="points"/> to change the outline.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    Vector2[]? builtPoints;
    Vector2 builtOffset;

    /// <summary>The outline's point count, as the game's code asks for it.</summary>
    public int GetTotalPointCount() => points.Length;

    internal override void BuildShapes(Matrix4x4 toBody, List<Shape> shapes, ref float area)
    {
        if (points.Length < 3) throw new ArgumentException($"an outline needs at least 3 points, it has {points.Length}");
        var v = new Vertices(points.Length);
        foreach (var p in points) v.Add(Place(p + offset, toBody));
        v.ForceCounterClockWise();
        if (v.IsConvex() && v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            AddConvex(v, shapes, ref area);
            return;
        }
        if (!v.IsSimple()) throw new ArgumentException("the outline crosses itself");
        List<Vertices> parts;
        try { parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit); }
        catch (Exception) { parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip); }
        foreach (var part in parts) AddConvex(part, shapes, ref area);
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
