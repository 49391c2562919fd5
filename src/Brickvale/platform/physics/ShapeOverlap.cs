using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Brickvale.Platform.Physics;

/// <summary>
/// Whether two shape children overlap, as the engine's own test judges it (the distance between them, skins
/// included, is next to nothing). The engine's test copies both shapes' corners into new proxies on every call;
/// here each shape child's proxy is made once and kept while the shape lives. Shapes are never changed once made
/// (a changed collider gets new ones), so a kept proxy is never stale.
/// </summary>
internal sealed class ShapeOverlap
{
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
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10.0f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    DistanceProxy Proxy(Shape shape, int child)
    {
        if (!proxies.TryGetValue(shape, out var made))
        {
            made = new DistanceProxy?[shape.ChildCount];
            proxies.Add(shape, made);
        }
        return made[child] ??= new DistanceProxy(shape, child);
    }
}
