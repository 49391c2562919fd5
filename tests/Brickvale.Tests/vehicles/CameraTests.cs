/*
 * Checks where the level camera points and how wide it sees while a vehicle drives, works its
 * parts or hands the view over. Setup builds a camera entity carrying the rig and the width
 * fitter, plus a car with one hinged part, and runs one step. Each test then calls the Controller
 * directly and reads the results from the rig's first target and the fitter. Because the returned
 * world is disposable, every test takes it into a using variable first.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Physics;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

/// <summary>How a vehicle steers the level's camera rig: follow target, look-ahead offsets and view width.</summary>
public class CameraTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. The rig starts out targeting the
    /// car, so a later switch to the boom can only come from the call under test.
    /// </summary>
    static (VehicleWorld w, CameraRig rig, CameraContentFit fit, Controller car, HingeJoint2D boom) Setup()
    {
        var w = new VehicleWorld(drive: false);
        var cam = w.Game.CreateEntity("Main Camera");
        cam.AddComponent<Brickvale.Platform.Rendering.Camera>();
        var rig = cam.AddComponent<CameraRig>();
        var fit = cam.AddComponent<CameraContentFit>();
        fit.TargetWidth = 22;

        var body = w.Game.CreateEntity("Car");
        body.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var arm = w.Game.CreateEntity("Boom", body.Transform);
        arm.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var boom = arm.AddComponent<HingeJoint2D>();
        boom.connectedBody = body.GetComponent<Rigidbody2D>();
        var car = new Controller { SpecialCameraTarget = arm.Transform, Parts = { new M_Parts { Part = boom, YAxis = true } } };
        body.AddComponent(car);
        rig.FirstTarget.TargetTransform = car.Transform;
        w.Host.Step();
        return (w, rig, fit, car, boom);
    }

    [Fact]
    public void Moving_a_part_looks_at_it_and_driving_forward_looks_back_at_the_vehicle()
    {
        var (w, rig, _, car, _) = Setup();
        using var _w = w;
        car.MoveParts(0, 0.5f);
        Assert.Same(car.SpecialCameraTarget, rig.FirstTarget.TargetTransform);
        // A positive vertical value looks one unit below the target, and a negative one looks
        // above it.
        Assert.Equal(-1, rig.FirstTarget.TargetOffset.Y);

        car.Move(-1);
        Assert.Same(car.SpecialCameraTarget, rig.FirstTarget.TargetTransform); // reversing keeps the part in view
        Assert.Equal(-2, rig.FirstTarget.TargetOffset.X);

        car.Move(1);
        Assert.Same(car.Transform, rig.FirstTarget.TargetTransform);
        Assert.Equal(new Vector2(1, 1), rig.FirstTarget.TargetOffset);

        // The freeze blocks only the way back: MoveParts still takes the view to the part, but
        // Move(1) no longer returns it to the car.
        car.CameraFreeze = true;
        car.MoveParts(0, 0.5f);
        Assert.Same(car.SpecialCameraTarget, rig.FirstTarget.TargetTransform); // a non-crane part still takes the camera
        car.Move(1);
        Assert.Same(car.SpecialCameraTarget, rig.FirstTarget.TargetTransform); // but a frozen camera is not brought back
    }

    [Fact]
    public void Crane_looks_above_or_below_its_hook_and_at_the_held_object_from_wider()
    {
        var (w, rig, fit, car, _) = Setup();
        using var _w = w;
        car.isCrane = true;
        car.MoveParts(0, 0.5f);
        Assert.Equal(-1, rig.FirstTarget.TargetOffset.Y);
        car.MoveParts(0, -0.5f);
        Assert.Equal(1, rig.FirstTarget.TargetOffset.Y);

        var load = w.Game.CreateEntity("Load").Transform;
        car.PickedObject = load;
        car.MoveParts(0, 0.5f);
        Assert.Same(load, rig.FirstTarget.TargetTransform);
        w.Seconds(1);
        Assert.InRange(fit.TargetWidth, 22f, 22.05f); // already at 22: nothing to zoom

        // Narrowing to 20 first gives the next MoveParts something to widen, which the check at 22
        // above could not show.
        fit.SetTargetWidth(20);
        car.MoveParts(0, 0.5f);
        w.Seconds(1);
        Assert.InRange(fit.TargetWidth, 22f, 22.05f);
    }

    [Fact]
    public void Forklift_parts_zoom_in_to_17_and_stopping_without_a_music_controller_keeps_the_width()
    {
        var (w, _, fit, car, _) = Setup();
        using var _w = w;
        car.isForkLift = true;
        car.MoveParts(0, 1);
        // Going from 22 to 17 is 5 units, so at least 100 frames are needed before the range can
        // hold.
        w.Seconds(2); // one 0.05 step per frame at most
        Assert.InRange(fit.TargetWidth, 16.95f, 17f);
        car.StopVehicle(); // no music controller: the camera keeps its width
        w.Seconds(1);
        Assert.InRange(fit.TargetWidth, 16.95f, 17f);
    }

    [Fact]
    public void Switch_camera_holds_still_then_follows_the_new_target()
    {
        var (w, rig, _, car, _) = Setup();
        using var _w = w;
        var spot = w.Game.CreateEntity("Spot").Transform;
        car.StartRoutine(car.SwitchCamera(0.5f, spot));
        Assert.True(car.CameraFreeze);
        // The two waits straddle the 0.5 s delay: at 0.3 s the old target must still be in place,
        // at 0.6 s the new one.
        w.Seconds(0.3);
        Assert.Same(car.Transform, rig.FirstTarget.TargetTransform);
        w.Seconds(0.3);
        Assert.False(car.CameraFreeze);
        Assert.Same(spot, rig.FirstTarget.TargetTransform);
        Assert.Equal(1, rig.FirstTarget.TargetOffset.Y);
    }
}
