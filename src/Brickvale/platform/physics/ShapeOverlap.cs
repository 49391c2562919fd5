using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Brickvale.Platform.Physics;

/// <summary>
/// The engine's shape overlap test without its garbage. The engine copies both shapes' vertices into new arrays on
/// every call; a lock sensor asks every physics step, so here each shape child's copy is made once and kept while the
/// shape lives. Shapes are never changed in place (a changed collider builds new ones), so a kept copy stays true, and
/// the answer is the engine's: the same distance routine on the same numbers.
/// </summary>
internal sealed class ShapeOverlap
{
    // The engine's own threshold for "touching".
    const float TouchDistance = 10.0f * nkast.Aether.Physics2D.Settings.Epsilon;

    // Weak keys: a destroyed body's shapes leave with it.
    readonly ConditionalWeakTable<Shape, DistanceProxy?[]> proxies = new();

    public bool Test(Shape a, int childA, Shape b, int childB, ref ATransform xfA, ref ATransform xfB)
    {
        var input = new DistanceInput
        {
            ProxyA = Proxy(a, childA),
            ProxyB = Proxy(b, childB),
            TransformA = xfA,
            TransformB = xfB,
            UseRadii = true,
        };
        Distance.ComputeDistance(out DistanceOutput output, out _, input);
        return output.Distance < TouchDistance;
    }

    DistanceProxy Proxy(Shape shape, int child)
    {
        if (!proxies.TryGetValue(shape, out var children))
        {
            children = new DistanceProxy?[shape.ChildCount];
            proxies.Add(shape, children);
        }
        return children[child] ??= new DistanceProxy(shape, child);
    }
}
