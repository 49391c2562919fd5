/*
 * Loads a scene and its prefabs from JSON fixtures, runs them without a window and checks how the
 * tipper vehicles behave: driving, raising the bed, standing mirrored, and repeating a run
 * exactly. Every test begins with LoadYard, which makes a new host, so no simulation state passes
 * from one run to another. Vehicles and parts are looked up by name, so the names in the fixtures
 * are part of what these tests rely on.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Scenes;

namespace Brickvale.Tests.Physics;

public class SceneDataTests
{
    /// <summary>
    /// The fixtures are read from beside the test binaries, so they have to be present in the
    /// output folder.
    /// </summary>
    static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures", "physics");

    static (HeadlessHost host, List<Entity> roots) LoadYard()
    {
        var host = new HeadlessHost();
        var roots = new SceneLoader(host.Game, Path.Combine(Fixtures, "prefabs")).LoadSceneFile(Path.Combine(Fixtures, "scenes", "Yard.json"));
        return (host, roots);
    }

    static void Drive(Entity tipper, float speed)
    {
        foreach (var j in tipper.GetComponentsInChildren<WheelJoint2D>()) j.motorSpeed = speed;
    }

    [Fact]
    public void Tipper_prefab_loads_drives_and_tips_its_bed_to_the_limit()
    {
        var (host, roots) = LoadYard();
        var tipper = roots.Single(e => e.Name == "Tipper Forward");
        var bed = tipper.Transform.Find("Bed")!.Entity.GetComponent<HingeJoint2D>()!;
        // One second lets the vehicle settle on its wheels before its height is measured.
        host.RunSeconds(1);
        Assert.Same(tipper.GetComponent<Rigidbody2D>(), bed.connectedBody);
        Assert.InRange(tipper.Transform.Position.Y, 0.6f, 1.4f);

        Drive(tipper, 300);
        host.RunSeconds(3);
        Assert.True(tipper.Transform.Position.X > 4, $"drove to {tipper.Transform.Position.X}");
        // The wheels stop before the bed rises. At 30 degrees a second for three seconds the motor
        // could turn the bed 90 degrees, so an angle near 50 shows that the limit held it.
        Drive(tipper, 0);
        bed.motorSpeed = 30;
        host.RunSeconds(3);
        Assert.Equal(JointLimitState2D.UpperLimit, bed.limitState);
        Assert.InRange(bed.jointAngle, 48, 52);
        Assert.DoesNotContain(host.Game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Reversed_tipper_mirrors_its_outlines_and_keeps_its_wheels_under_it()
    {
        var (host, roots) = LoadYard();
        var back = roots.Single(e => e.Name == "Tipper Back");
        // Anchors are in the body's unmirrored frame: a reversed vehicle's set-up mirrors them, as the vehicle code does.
        foreach (var w in back.GetComponentsInChildren<WheelJoint2D>())
            w.connectedAnchor = new Vector2(-w.Transform.LocalPosition.X, w.Transform.LocalPosition.Y);
        // The anchors above are set before the test first advances time, so the joints do not
        // begin by pulling the wheels to unmirrored spots.
        host.RunSeconds(1);
        var bed = back.Transform.Find("Bed")!.Entity;
        // The hinge sits at the bed's left end in the artwork, so on the right when reversed.
        var hinge = bed.GetComponent<HingeJoint2D>()!;
        var body = bed.GetComponent<Rigidbody2D>()!;
        Assert.Equal(-1.4f, hinge.anchor.X);
        Assert.True(back.Transform.IsMirroredX);
        // Wheels were placed at their mirrored spots and hang under the chassis.
        var front = back.Transform.Find("WheelFront")!;
        // Compared to one decimal place, which leaves room for the suspension and for settling.
        Assert.Equal(back.Transform.Position.X - 1.1f, front.Position.X, 1);
        Assert.InRange(back.Transform.Position.Y, 0.6f, 1.4f);
        Assert.True(body.GetComponent<PolygonCollider2D>()!.bounds.max.X > back.Transform.Position.X + 1.3f);
    }

    /// <summary>
    /// The R format writes each float so that it reads back to the same value, so even a last-digit
    /// difference in any body changes the text. The order of the bodies counts too.
    /// </summary>
    static string Snapshot(Game game)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var b in Physics2D.Of(game).World.BodyList)
            sb.Append($"{b.Position.X:R},{b.Position.Y:R},{b.Rotation:R},{b.LinearVelocity.X:R},{b.LinearVelocity.Y:R},{b.AngularVelocity:R};");
        return sb.ToString();
    }

    static string Run()
    {
        var (host, roots) = LoadYard();
        var tipper = roots.Single(e => e.Name == "Tipper Forward");
        Drive(tipper, 400);
        while (host.Game.Time.FixedStepCount < 2000) host.Step();
        // The count leads the text, so a run that ended on another step than 2000 fails on its
        // prefix and not only on its body states.
        return host.Game.Time.FixedStepCount + ":" + Snapshot(host.Game);
    }

    [Fact]
    public void Two_runs_of_the_same_scene_for_2000_steps_give_identical_body_states()
    {
        var a = Run();
        var b = Run();
        Assert.StartsWith("2000:", a);
        Assert.Equal(a, b);
    }
}
