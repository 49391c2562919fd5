using Brickvale.Platform.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Tests.Physics;

public class ShapeOverlapTests
{
    static Shape[] Shapes() =>
    [
        new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), 1),
        new PolygonShape(PolygonTools.CreateRectangle(2f, 0.1f), 1),
        new PolygonShape(new Vertices { new AVec(0, 0), new AVec(1, 0), new AVec(0.2f, 0.8f) }, 1),
        new CircleShape(0.3f, 1),
        new CircleShape(1.2f, 1) { Position = new AVec(0.4f, -0.2f) },
        new EdgeShape(new AVec(-1, 0), new AVec(1, 0.3f)),
        new ChainShape(new Vertices { new AVec(-2, 0), new AVec(-1, 0.5f), new AVec(0, 0), new AVec(1.5f, -0.4f) }),
    ];

    [Fact]
    public void Kept_proxies_judge_every_pair_as_the_engine_does_near_touching_and_apart()
    {
        var shapes = Shapes();
        var test = new ShapeOverlap();
        var random = new Random(20);
        int overlaps = 0, apart = 0;
        for (int n = 0; n < 20000; n++)
        {
            var a = shapes[random.Next(shapes.Length)];
            var b = shapes[random.Next(shapes.Length)];
            int ia = random.Next(a.ChildCount), ib = random.Next(b.ChildCount);
            var xa = new Transform(new AVec(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2), random.NextSingle() * 7);
            var xb = new Transform(new AVec(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2), random.NextSingle() * 7);
            // Half the pairs are pulled together until they all but touch, where the skins decide.
            if (n % 2 == 0) xb.p = xa.p + (xb.p - xa.p) * (random.NextSingle() * 0.2f + 0.9f) * 0.5f;
            bool engine = Collision.TestOverlap(a, ia, b, ib, ref xa, ref xb);
            Assert.Equal(engine, test.Test(a, ia, b, ib, ref xa, ref xb));
            if (engine) overlaps++; else apart++;
        }
        Assert.True(overlaps > 1000 && apart > 1000, $"{overlaps} overlapping, {apart} apart");

        // At the very edge: for each pair, the last gap the engine calls touching and the first it does not.
        foreach (var a in shapes)
            foreach (var b in shapes)
            {
                var xa = new Transform(AVec.Zero, 0.3f);
                float near = 0, far = 10;
                for (int i = 0; i < 40; i++)
                {
                    float mid = (near + far) / 2;
                    var probe = new Transform(new AVec(mid, 0.1f), 1.1f);
                    if (Collision.TestOverlap(a, 0, b, 0, ref xa, ref probe)) near = mid; else far = mid;
                }
                foreach (float x in new[] { near, far, MathF.BitDecrement(near), MathF.BitIncrement(far) })
                {
                    var xb = new Transform(new AVec(x, 0.1f), 1.1f);
                    Assert.Equal(Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb), test.Test(a, 0, b, 0, ref xa, ref xb));
                }
            }
    }
}
