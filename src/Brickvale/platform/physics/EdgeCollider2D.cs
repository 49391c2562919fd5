using Brickvale.Platform.Scenes;
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>An open line of segments through <see cref="points"/>: terrain and walls. It has no inside and no mass.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    [Count(2, MaxEdgePoints)] public Vector2[] points = [new(-0.5f, 0), new(0.5f, 0)];

    /// <summary>Terrain lines are long; this is far beyond any level's and keeps a broken file from stalling the load.</summary>
    public const int MaxEdgePoints = 10000;

    Vector2[]? builtPoints;
    Vector2 builtOffset;

    internal override void BuildShapes(Matrix4x4 toBody, List<Shape> shapes, ref float area)
    {
        if (points.Length < 2) throw new ArgumentException($"an edge needs at least 2 points, it has {points.Length}");
        var v = PolygonCollider2D.PlaceOutline(points, offset, toBody, MaxEdgePoints);
        if (v.Count == 2) shapes.Add(new EdgeShape(v[0], v[1]));
        else shapes.Add(new ChainShape(v, false));
    }

    internal override bool ShapeFieldsChanged() => !ReferenceEquals(builtPoints, points) || builtOffset != offset;

    internal override void RememberShapeFields()
    {
        builtPoints = points;
        builtOffset = offset;
    }
}
