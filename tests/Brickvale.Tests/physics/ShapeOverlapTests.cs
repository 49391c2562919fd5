/*
 * Checks ShapeOverlap against the physics engine's own overlap test, over a table of shapes,
 * placements and angles, and then checks an overlap question put to a running world while a
 * collider changes size. The first test needs no game, only shapes and transforms. The second goes
 * through a host, with a step between each change of radius and the next question.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Tests.Physics;

public class ShapeOverlapTests
{
    /// <summary>
    /// The five-point chain has four children, one for each segment, and the other shapes have one
    /// each. That makes 9 children and 81 ordered pairs of them.
    /// </summary>
    static readonly Func<Shape>[] Shapes =
    {
        () => new CircleShape(0.5f, 1),
        () => new CircleShape(0.3f, 1) { Position = new AVec(0.2f, -0.1f) },
        () => new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.25f), 1),
        () => new PolygonShape(new Vertices { new(0, 0), new(1, 0), new(0.3f, 0.8f) }, 1),
        () => new EdgeShape(new AVec(-1, 0), new AVec(1, 0.2f)),
        () => new ChainShape(new Vertices { new(-2, 0), new(-1, 0.3f), new(0, 0), new(1, -0.4f), new(2, 0) }),
    };

    [Fact]
    public void Answers_as_the_engine_does_for_every_pair_of_shapes_and_children_whether_asked_once_or_again()
    {
        // One instance answers for every pair, so anything it carried over from an earlier pair
        // would show up as a wrong answer.
        var overlap = new ShapeOverlap();
        var made = Shapes.Select(f => f()).ToArray();
        int overlapping = 0, apart = 0;
        foreach (var a in made)
            foreach (var b in made)
                for (int ca = 0; ca < a.ChildCount; ca++)
                    for (int cb = 0; cb < b.ChildCount; cb++)
                        // Offsets step through apart, grazing and deep; the small steps near 0.75 land on touching edges.
                        for (float x = -1.5f; x <= 1.5f; x += 0.125f)
                            for (float angle = 0; angle < 3; angle += 1.1f)
                            {
                                var xfA = new ATransform(new AVec(0, 0), Complex.FromAngle(0.3f));
                                // The second shape sinks as it moves sideways: at x = 0 it sits
                                // 0.75 up, at x = 1.5 or -1.5 it is level with the first. With 25
                                // offsets and 3 angles, each pair of children is compared in 75
                                // placements.
                                var xfB = new ATransform(new AVec(x, 0.75f - MathF.Abs(x) * 0.5f), Complex.FromAngle(angle));
                                bool engine = Collision.TestOverlap(a, ca, b, cb, ref xfA, ref xfB);
                                Assert.Equal(engine, overlap.Test(a, ca, b, cb, ref xfA, ref xfB));
                                Assert.Equal(engine, overlap.Test(a, ca, b, cb, ref xfA, ref xfB));
                                if (engine) overlapping++; else apart++;
                            }
        // The table covers both answers, not only one.
        Assert.True(overlapping > 100 && apart > 100, $"{overlapping} overlapping, {apart} apart");
    }

    [Fact]
    public void A_collider_that_grows_between_two_questions_is_measured_at_its_new_size()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        var probe = host.Game.CreateEntity("Probe");
        probe.Transform.LocalPosition = new Vector3(0, 1, 0);
        var rb = probe.AddComponent<Rigidbody2D>();
        // A kinematic body is not moved by gravity, so the probe stays at height 1 and only its
        // radius changes the answer.
        rb.bodyType = RigidbodyType2D.Kinematic;
        var circle = probe.AddComponent<CircleCollider2D>();
        circle.radius = 0.4f;
        host.Step(2);
        var physics = Physics2D.Of(host.Game);
        // The circle reaches down to 1 - 0.4 = 0.6, clear of the ground's top at 0.
        Assert.False(physics.OverlapsOutside(circle, probe.Transform));

        // Now it reaches 1 - 1.2 = -0.2, which is inside the ground.
        circle.radius = 1.2f;
        host.Step(1);
        Assert.True(physics.OverlapsOutside(circle, probe.Transform));

        // Shrinking back shows that the larger size is not kept either.
        circle.radius = 0.4f;
        host.Step(1);
        Assert.False(physics.OverlapsOutside(circle, probe.Transform));
    }
}
