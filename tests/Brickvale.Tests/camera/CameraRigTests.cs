/*
 * Tests the camera rig and its add-ons (content fit, letterbox, limits, shake, cinematics, pan and
 * zoom) in a headless host. Each test takes a fresh scene from Make, sets the rig up, steps frames
 * or simulated seconds, and reads the camera's position and view size. Add-ons work on the same
 * camera as the follow, so several tests also check that the camera returns to its earlier state
 * once an effect ends.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using RCamera = Brickvale.Platform.Rendering.Camera;

namespace Brickvale.Tests.Cameras;

public class CameraRigTests
{
    /// <summary>
    /// The screen size is fixed at 16:9, because view height and the world size of a pixel are
    /// derived from it. The rig and the camera share one entity, so moving the rig moves the
    /// camera.
    /// </summary>
    static (HeadlessHost host, CameraRig rig, RCamera cam, Transform target) Make()
    {
        var host = new HeadlessHost();
        host.Game.Screen.Width = 1600;
        host.Game.Screen.Height = 900;
        var e = host.Game.CreateEntity("Main Camera");
        var cam = e.AddComponent<RCamera>();
        var rig = e.AddComponent<CameraRig>();
        var target = host.Game.CreateEntity("truck").Transform;
        return (host, rig, cam, target);
    }

    [Fact]
    public void Follow_catches_up_smoothly_with_offset_and_sticks_without_smoothness()
    {
        var (host, rig, cam, target) = Make();
        rig.Follow(target, new Vector2(0, 1));
        rig.HorizontalFollowSmoothness = rig.VerticalFollowSmoothness = 0.5f;
        target.Position = new Vector3(10, 0, 0);
        host.Step(1);
        float first = cam.Transform.Position.X;
        // One frame covers only part of the ten units: the lower bound proves that the camera
        // moved, the upper that it did not jump.
        Assert.InRange(first, 0.01f, 2f);
        host.RunSeconds(0.5);
        float half = cam.Transform.Position.X;
        Assert.InRange(half, 5f, 9.9f);
        host.RunSeconds(3);
        Assert.Equal(10, cam.Transform.Position.X, 2);
        Assert.Equal(1, cam.Transform.Position.Y, 2);

        // Zero smoothness means no lag: a single step must land on the target.
        rig.HorizontalFollowSmoothness = 0;
        target.Position = new Vector3(-4, 0, 0);
        host.Step(1);
        Assert.Equal(-4, cam.Transform.Position.X, 4);
        // Following works in x and y only and leaves the depth alone.
        Assert.Equal(0, cam.Transform.Position.Z);
    }

    [Fact]
    public void Axes_can_be_followed_separately_and_a_move_by_code_is_kept()
    {
        var (host, rig, cam, target) = Make();
        rig.Follow(target, Vector2.Zero);
        rig.FollowVertical = false;
        rig.HorizontalFollowSmoothness = 0;
        target.Position = new Vector3(3, 7, 0);
        host.Step(2);
        // The target is at height 7, but the vertical axis is switched off, so only x follows.
        Assert.Equal(new Vector3(3, 0, 0), cam.Transform.Position);

        // With no targets the rig must stop writing the position, or it would undo the move made
        // by code.
        rig.CameraTargets.Clear();
        cam.Transform.Position = new Vector3(40, 2, 0);
        host.Step(3);
        Assert.Equal(new Vector3(40, 2, 0), cam.Transform.Position);
    }

    [Fact]
    public void Content_fit_sets_the_view_width_at_any_aspect_and_reads_back()
    {
        var (host, rig, cam, _) = Make();
        var fit = rig.Entity.AddComponent<CameraContentFit>();
        fit.TargetWidth = 26;
        host.Step(1);
        Assert.Equal(26, cam.ViewWidth, 3);
        // The orthographic size is half the view height: 26 / (16/9) / 2 = 7.3125.
        Assert.Equal(26 / (1600f / 900f) / 2, cam.orthographicSize, 3);

        host.Game.Screen.Width = 900;
        host.Game.Screen.Height = 1600;
        // Reads the width and writes it back, so the getter must return exactly what was set. On
        // the portrait screen the width still holds and the height gives way.
        fit.TargetWidth -= 0.05f;
        host.Step(1);
        Assert.Equal(25.95f, cam.ViewWidth, 3);
        Assert.Equal(25.95f, fit.TargetWidth, 4);

        fit.SetTargetWidth(22);
        // No step in between: SetTargetWidth takes effect at once, unlike the assignments above,
        // which are checked after a frame.
        Assert.Equal(22, cam.ViewWidth, 3);
    }

    [Fact]
    public void Letterbox_amount_is_tweened_and_split_between_two_bars()
    {
        var (host, rig, cam, _) = Make();
        Assert.Null(rig.GetComponent<CameraLetterbox>());
        // Reading the property creates the component, which did not exist a line earlier.
        var lb = rig.Letterbox;
        lb.TweenTo(0.13f, 0.5f);
        host.RunSeconds(0.25);
        Assert.InRange(lb.Amount, 0.05f, 0.12f);
        host.RunSeconds(0.3);
        Assert.Equal(0.13f, lb.Amount, 4);
        // Each bar takes half the amount: 0.13 / 2 = 0.065.
        Assert.Equal(0.065f, cam.letterbox, 4);
        lb.TweenTo(0, 0.5f);
        host.RunSeconds(0.6);
        Assert.Equal(0, cam.letterbox);
    }

    /// <summary>
    /// A view 20 wide reaches 10 to each side, so limits of 2 and 1000 keep the centre between 12
    /// and 990. A target at 500 is within that range and is followed exactly.
    /// </summary>
    [Theory]
    [InlineData(0f, 12f)]
    [InlineData(1000f, 990f)]
    [InlineData(500f, 500f)]
    public void Horizontal_limits_keep_the_view_edges_inside(float targetX, float expected)
    {
        var (host, rig, cam, target) = Make();
        rig.HorizontalFollowSmoothness = 0;
        rig.Follow(target, Vector2.Zero);
        cam.ViewWidth = 20;
        rig.Limits.SetHorizontalLimits(2, 1000);
        target.Position = new Vector3(targetX, 0, 0);
        host.Step(2);
        Assert.Equal(expected, cam.Transform.Position.X, 3);
    }

    [Fact]
    public void Limits_added_or_removed_while_the_rig_runs_apply_from_the_next_frame()
    {
        var (host, rig, cam, target) = Make();
        rig.HorizontalFollowSmoothness = 0;
        rig.Follow(target, Vector2.Zero);
        cam.ViewWidth = 20;
        host.Step(2);
        Assert.Equal(0, cam.Transform.Position.X, 3);

        rig.Limits.SetHorizontalLimits(2, 1000);
        host.Step(1);
        Assert.Equal(12, cam.Transform.Position.X, 3);

        // Once the limits are gone the camera goes back to the target at 0, so the clamp must not
        // have altered what the rig follows.
        host.Game.Destroy(rig.GetComponent<CameraLimits>());
        host.Step(1);
        Assert.Equal(0, cam.Transform.Position.X, 3);
    }

    [Fact]
    public void Shakes_move_the_camera_and_end_where_it_started()
    {
        var (host, rig, cam, _) = Make();
        cam.Transform.Position = new Vector3(5, 5, -10);
        // Lets the rig run once at this position before the shake starts, so that it is the place
        // to return to.
        host.Step(1);
        rig.Shaker.Shake(1);
        float moved = 0;
        for (int i = 0; i < 30; i++)
        {
            host.Step(1);
            // Keeps the largest offset seen, because a shake can pass close to its centre on any
            // single frame.
            moved = Math.Max(moved, Vector2.Distance(new(cam.Transform.Position.X, cam.Transform.Position.Y), new(5, 5)));
        }
        Assert.InRange(moved, 0.1f, 0.65f);
        host.RunSeconds(0.2);
        // An exact comparison: shake offsets must be taken off again completely, or repeated
        // shakes would make the camera drift.
        Assert.Equal(new Vector3(5, 5, -10), cam.Transform.Position);

        rig.Shaker.ConstantShake(0);
        host.RunSeconds(2);
        Assert.True(rig.Shaker.IsConstantShaking);
        Assert.NotEqual(new Vector3(5, 5, -10), cam.Transform.Position);
        rig.Shaker.StopConstantShaking(0.3f);
        // 0.2 s into a 0.3 s fade the shake is still running; the next 0.15 s take it past the
        // end.
        host.RunSeconds(0.2);
        Assert.True(rig.Shaker.IsShaking);
        host.RunSeconds(0.15);
        Assert.False(rig.Shaker.IsShaking);
        Assert.Equal(new Vector3(5, 5, -10), cam.Transform.Position);
        Assert.Empty(host.Game.Log.Entries);
        // An unknown preset is reported in the log and does not throw. The log was checked to be
        // empty just before, so the message comes from this call.
        rig.Shaker.Shake(9);
        Assert.True(host.Game.Log.Contains("Camera shake preset 9 does not exist"));
    }

    [Fact]
    public void Cinematic_visits_each_target_zooms_in_and_returns_to_the_follow()
    {
        var (host, rig, cam, target) = Make();
        // Without smoothing the follow adds no lag of its own to the times and positions checked
        // below.
        rig.HorizontalFollowSmoothness = rig.VerticalFollowSmoothness = 0;
        rig.Follow(target, Vector2.Zero);
        rig.Entity.AddComponent<CameraContentFit>().TargetWidth = 20;
        var a = host.Game.CreateEntity("a").Transform; a.Position = new Vector3(30, 0, 0);
        var b = host.Game.CreateEntity("b").Transform; b.Position = new Vector3(60, 5, 0);
        var cine = rig.Cinematics;
        var reached = new List<int>();
        cine.CinematicReachedTarget += reached.Add;
        // One second of travel, two of holding and a zoom of 2, so each target takes three seconds
        // and the view narrows from 20 to 10.
        cine.AddCinematicTarget(a, 1, 2, 2);
        cine.AddCinematicTarget(b, 1, 2, 2);
        host.Step(1);
        cine.Play();
        host.RunSeconds(1.5);
        Assert.Equal(30, cam.Transform.Position.X, 2);
        Assert.Equal(10, cam.ViewWidth, 2);
        // 4.5 s in: the second target was reached at 4 s and is being held.
        host.RunSeconds(3);
        Assert.Equal(new Vector3(60, 5, 0), cam.Transform.Position);
        Assert.Equal([0, 1], reached);
        // 6.2 s in: both holds are over, but the way back still counts as playing.
        host.RunSeconds(1.7);
        Assert.True(cine.IsPlaying);
        host.RunSeconds(1);
        Assert.False(cine.IsPlaying);
        Assert.Equal(0, cam.Transform.Position.X, 2);
        Assert.Equal(20, cam.ViewWidth, 2);
    }

    [Fact]
    public void Drag_pans_after_the_threshold_and_wheel_zooms_only_when_allowed()
    {
        var (host, rig, cam, _) = Make();
        var fit = rig.Entity.AddComponent<CameraContentFit>();
        fit.TargetWidth = 16;
        var pz = rig.PanZoom;
        var press = new Vector2(800, 450);
        host.Game.Input.SetMouse(press, true);
        host.Step(1);
        host.Game.Input.SetMouse(press + new Vector2(3, 0), true);
        host.Step(1);
        // Three pixels stay within the drag threshold, so a slightly shaky click does not pan.
        Assert.Equal(0, cam.Transform.Position.X, 4);
        host.Game.Input.SetMouse(press + new Vector2(103, 0), true);
        host.Step(1);
        // Only the 100 pixels after the first small move count. The view is 9 units high on 900
        // pixels, so the camera moves 1 unit, against the drag, and the scene follows the pointer.
        Assert.Equal(-100 * cam.ViewHeight / 900, cam.Transform.Position.X, 3);
        // Releases the button and turns the wheel one notch in the same frame; the notch narrows
        // the view by a tenth, from 16 to 14.4.
        host.InputScript = i => i.SetMouse(press, false, wheel: 1);
        host.Step(1);
        host.InputScript = null;
        Assert.Equal(16 * 0.9f, fit.TargetWidth, 3);

        // With both switched off, a drag far beyond the threshold and two notches of the wheel
        // must change nothing.
        pz.AllowPan = pz.AllowZoom = false;
        var at = cam.Transform.Position;
        host.Game.Input.SetMouse(press, true);
        host.Step(1);
        host.InputScript = i => i.SetMouse(press + new Vector2(300, 0), true, wheel: -2);
        host.Step(2);
        Assert.Equal(at, cam.Transform.Position);
        Assert.Equal(16 * 0.9f, fit.TargetWidth, 3);
    }
}
