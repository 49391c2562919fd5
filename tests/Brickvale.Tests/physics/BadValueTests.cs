/*
 * Feeds the physics layer values far outside any level, such as NaN, infinities and huge
 * coordinates, and checks that it logs an error and keeps running. The tests build small scenes
 * with PhysicsScenes, step them, and then use AllFinite to see that no bad number has reached a
 * body or a transform. WithinSeconds guards the case that could loop without end. The last test
 * calls ConvexSplit directly, because outlines pass through it before they become shapes.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Brickvale.Tests.Physics;

/// <summary>Values no level means (far coordinates, NaN from code) never hang the world or reach a body.</summary>
public class BadValueTests
{
    /// <summary>
    /// Runs the action on its own thread, since a loop without end could not be stopped from inside
    /// the test. The thread is a background one, so a hung run does not keep the process alive. Its
    /// exception is caught and reported after Join, because an unhandled exception on a thread
    /// would end the whole test run.
    /// </summary>
    static void WithinSeconds(double seconds, Action run)
    {
        Exception? failure = null;
        var thread = new Thread(() => { try { run(); } catch (Exception e) { failure = e; } }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(seconds)), $"still running after {seconds} s");
        if (failure is not null) throw new Xunit.Sdk.XunitException($"failed: {failure}");
    }

    /// <summary>
    /// Looks at both the engine's bodies and the entities' transforms, since a bad value may have
    /// reached one and not the other.
    /// </summary>
    static void AllFinite(Game game)
    {
        foreach (var b in Physics2D.Of(game).World.BodyList)
            Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y) && float.IsFinite(b.Rotation) && float.IsFinite(b.LinearVelocity.X),
                $"a body is at {b.Position} moving {b.LinearVelocity}");
        foreach (var e in game.Scenes.AllEntities())
            Assert.True(float.IsFinite(e.Transform.Position.X) && float.IsFinite(e.Transform.Position.Y), $"{e.Name} is at {e.Transform.Position}");
    }

    /// <summary>
    /// 3.4e38 is just below the largest float: it is finite itself, but multiplying it by almost
    /// anything larger than one overflows to infinity.
    /// </summary>
    [Theory]
    [InlineData(-1e8f)]   // made the old convex split run for ever
    [InlineData(float.NaN)]
    [InlineData(3.4e38f)]
    public void A_hook_outline_with_one_far_corner_is_refused_without_hanging(float far)
    {
        WithinSeconds(10, () =>
        {
            var host = new HeadlessHost();
            PhysicsScenes.Ground(host.Game);
            var hook = host.Game.CreateEntity("Hook");
            hook.Transform.LocalPosition = new Vector3(0, 2, 0);
            hook.AddComponent<Rigidbody2D>();
            // The first four corners form a usable hook; the last corner alone carries the bad
            // value, so the outline has to be refused because of a single point.
            hook.AddComponent<PolygonCollider2D>().points = [new(-0.25f, -0.3f), new(0.25f, -0.3f), new(0.3f, 0.1f), new(0, 0.25f), new(far, 0.1f)];
            host.RunSeconds(1);
            Assert.Contains(host.Game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Hook") && e.Message.Contains("outside the world"));
            AllFinite(host.Game);
        });
    }

    [Fact]
    public void Non_finite_values_from_code_are_refused_once_each_and_no_body_goes_nan()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        PhysicsScenes.Ground(game);
        var car = PhysicsScenes.Car(game, new Vector2(0, 1.5f));
        var box = PhysicsScenes.Box(game, "Box", new Vector2(5, 1));
        var loose = PhysicsScenes.Box(game, "Loose", new Vector2(-5, 1));
        // The scene runs normally first, so the bad values meet bodies and joints that are already
        // at work.
        host.Step(10);

        car.Front.motorSpeed = float.NaN;
        // A finite value, but a negative torque limit is refused just like the NaN speed.
        car.Rear.maxMotorTorque = -1e7f;
        box.velocity = new Vector2(float.PositiveInfinity, 0);
        box.AddForce(new Vector2(float.NaN, 1));
        box.AddTorque(float.NegativeInfinity);
        box.mass = float.NaN;
        loose.Transform.Position = new Vector3(float.NaN, 0, 0);
        // The values are met again over 120 steps, so the Single checks below fail if an error is
        // logged on each step.
        host.Step(120);

        AllFinite(game);
        foreach (var name in new[] { "motorSpeed = NaN", "maxMotorTorque = -10000000", "non-finite velocity", "non-finite force", "non-finite torque", "non-finite mass" })
            Assert.Single(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(name));
        Assert.Contains(game.Log.Entries, e => e.Message.StartsWith("Loose:") && e.Message.Contains("outside the world"));
    }

    [Fact]
    public void A_body_flung_out_of_the_world_is_stopped_and_taken_out_alone()
    {
        var host = new HeadlessHost();
        PhysicsScenes.Ground(host.Game);
        // The solver caps a step's travel, so the rocket starts near the edge to leave within a second.
        var rocket = PhysicsScenes.Box(host.Game, "Rocket", new Vector2(Physics2D.MaxCoordinate - 50, 3));
        var crate = PhysicsScenes.Box(host.Game, "Crate", new Vector2(4, 1));
        rocket.gravityScale = 0;
        rocket.velocity = new Vector2(1e6f, 0);
        host.RunSeconds(1);

        AllFinite(host.Game);
        Assert.Single(host.Game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Rocket: its physics body left the world"));
        // The crate has to rest as usual, its centre half a unit above the ground, which shows
        // that taking out the rocket did not stop the rest of the world.
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(MathF.Abs(rocket.Transform.Position.X) <= Physics2D.MaxCoordinate);
    }

    /// <summary>
    /// The outlines go from simple to awkward. The star has 20 corners that alternate between
    /// radius 2 and 0.7, the comb has corners on straight edges, and the last one has corners 101
    /// to 139 pulled in to radius 0.5.
    /// </summary>
    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "L", [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 2), new(0, 2)] },
        { "the magnet crane's claw", [new(-0.52f, 0), new(0.52f, 0), new(0.52f, 0.24f), new(0.1f, 0.24f), new(0.1f, 0.44f), new(-0.1f, 0.44f), new(-0.1f, 0.24f), new(-0.52f, 0.24f)] },
        { "star", Enumerable.Range(0, 20).Select(i => Polar(i * MathF.PI / 10, i % 2 == 0 ? 2 : 0.7f)).ToArray() },
        { "comb with straight runs", [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 2), new(2.5f, 2), new(2.5f, 1), new(2, 1), new(2, 2), new(1.5f, 2), new(1.5f, 1), new(1, 1), new(1, 2), new(0, 2), new(0, 1)] },
        { "256 corners with a dent", Enumerable.Range(0, 256).Select(i => Polar(i * MathF.Tau / 256, i is > 100 and < 140 ? 0.5f : 3)).ToArray() },
    };

    static Vector2 Polar(float angle, float r) => new(r * MathF.Cos(angle), r * MathF.Sin(angle));

    [Theory]
    [MemberData(nameof(Outlines))]
    public void The_convex_split_covers_the_outline_with_small_convex_pieces(string name, Vector2[] outline)
    {
        var v = new Vertices(outline.Select(p => new AVec(p.X, p.Y)));
        // Gives the outline a known winding before the split, whatever order its corners were
        // written in.
        v.ForceCounterClockWise();
        var pieces = ConvexSplit.Split(v);
        Assert.All(pieces, p =>
        {
            Assert.InRange(p.Count, 3, nkast.Aether.Physics2D.Settings.MaxPolygonVertices);
            Assert.True(p.IsConvex(), $"{name}: a piece is not convex");
        });
        // Pieces that overlap or leave a gap would change the sum. For the L, 3 by 1 plus 1 by 1
        // must give 4, to three decimals.
        Assert.Equal(v.GetArea(), pieces.Sum(p => p.GetArea()), 3);
        // As a person would cut it: an L or a T is two rectangles.
        Assert.True(name is "L" or "the magnet crane's claw" ? pieces.Count == 2 : pieces.Count < outline.Length, $"{name}: {pieces.Count} pieces for {outline.Length} corners");
    }
}
