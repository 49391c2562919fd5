/*
 * Flies the helicopter prefab through its control values and checks tilt, speed, direction locks,
 * landing and the leash that brings it back. Hovering builds the world and spawns the machine, and
 * each test takes over that world and disposes it. Most tests let the host step the physics, while
 * the speed test calls Move directly to look at single flight steps. Stick values are negative for
 * right and up, but BuildDir takes right and up as positive.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

public class HelicopterTests
{
    /// <summary>The prefab's helicopter over flat ground, its skids <paramref name="height"/> above it, after its first steps.</summary>
    static (VehicleWorld w, HeliController heli) Hovering(float height = 4, float rotationY = 0)
    {
        // The caller owns the returned world and must dispose it. The spawn point lies 0.82 above
        // the skids, so a height of 4 spawns at y = 4.82.
        var w = new VehicleWorld();
        w.Ground();
        var heli = (HeliController)w.Spawn("Helicopter", new Vector2(0, 0.82f + height), rotationY);
        w.Seconds(0.1);
        return (w, heli);
    }

    /// <summary>The lean seen on screen, degrees counter-clockwise: the body's angle, which a reversed helicopter mirrors.</summary>
    static float Tilt(HeliController h) => h.Convert360to180(Euler.Wrap(h.rb!.rotation));

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    public void Airborne_full_right_stick_flies_right_tilting_until_the_angle_passes_minus_nine(float rotationY)
    {
        // Both facings must give the same result on screen: at 180 degrees the body's angle is
        // mirrored, and Tilt undoes that before the range is checked.
        var (w, heli) = Hovering(rotationY: rotationY);
        using var _ = w;
        Assert.False(heli.isGrounded);
        Assert.Equal(RigidbodyType2D.Kinematic, heli.rb!.bodyType);
        float x0 = heli.Transform.Position.X, y0 = heli.Transform.Position.Y;

        heli.XDirectional = -1; // stick right
        w.Seconds(0.04);
        Assert.Equal(1, VehicleCamera.OffsetX(w.Game));
        Assert.Equal(1, heli.BuildDir(-heli.XDirectional, 0).X);
        w.Seconds(3);
        // The tilt stops growing on the first step past -9, so it ends slightly beyond; the range
        // leaves one degree for that last step.
        Assert.InRange(Tilt(heli), -10f, -9f);
        Assert.True(heli.Transform.Position.X > x0 + 10, "it flew right");
        Assert.Equal(y0, heli.Transform.Position.Y, 3);

        heli.XDirectional = 0; // let go: it levels out at 15 degrees a second
        // From at most 10 degrees, levelling at 15 degrees a second takes about 0.67 seconds, so
        // one second is enough.
        w.Seconds(1);
        Assert.InRange(Tilt(heli), -0.01f, 0.01f);
    }

    [Fact]
    public void Reversing_drops_the_speed_limit_to_a_quarter_then_it_closes_a_tenth_of_the_gap_each_step()
    {
        var (w, heli) = Hovering();
        using var _ = w;
        float max = heli.VehicleMaxSpeed;
        heli.XDirectional = 1; // left
        w.Seconds(2);
        Assert.Equal(max, heli.MovSpeed, 2);

        // The host is not stepped from here on, so each direct Move call is exactly one step of
        // the speed change.
        heli.XDirectional = -1; // now right: one flight step at a time
        heli.Move();
        // Dropped to a quarter, then the step's growth: 0.25 + 0.75 × 0.1.
        Assert.Equal(max * 0.325f, heli.MovSpeed, 3);
        heli.Move();
        // The second step adds a tenth of the gap that is left: 0.325 + 0.0675 = 0.3925 of the
        // maximum.
        Assert.Equal(max * (0.325f + 0.675f * 0.1f), heli.MovSpeed, 3);
    }

    /// <summary>
    /// Flag 2 blocks right, 8 blocks left, and 4 blocks sideways flight only while climbing. The
    /// value 6 is 2 and 4 together, so climbing left is stopped by the 4, while descending left
    /// passes both.
    /// </summary>
    [Theory]
    // locked flags, stick x, stick y (right and up positive) -> x after the locks
    [InlineData(2, 1f, 0f, 0f)]
    [InlineData(2, -1f, 0f, -1f)]
    [InlineData(8, -1f, 0f, 0f)]
    [InlineData(8, 1f, 0f, 1f)]
    [InlineData(6, 1f, 1f, 0f)]
    [InlineData(6, -1f, 1f, 0f)]
    [InlineData(6, -1f, -1f, -1f)]
    [InlineData(4, 1f, -1f, 1f)]
    public void Lock_flags_block_their_directions_and_never_the_vertical(int flags, float x, float y, float expectedX)
    {
        var (w, heli) = Hovering();
        using var _ = w;
        heli.AddLock(flags);
        var d = heli.BuildDir(x, y);
        Assert.Equal(expectedX, d.X);
        Assert.Equal(y, d.Y);
    }

    [Fact]
    public void Two_sensors_of_the_same_value_hold_that_flag_not_their_sum_and_release_it_when_both_leave()
    {
        var (w, heli) = Hovering();
        using var _ = w;
        heli.AddLock(2);
        heli.AddLock(2);
        Assert.Equal(2, heli.LockedDir); // summed values would read as the climb lock 4
        // The flag must outlive the first removal, because the other sensor still touches
        // something; only the second removal clears it.
        heli.RemoveLock(2);
        Assert.Equal(2, heli.LockedDir);
        heli.RemoveLock(2);
        Assert.Equal(0, heli.LockedDir);
    }

    [Fact]
    public void The_nose_sensor_stops_it_at_a_wall_and_it_can_still_fly_away()
    {
        var (w, heli) = Hovering();
        using var _ = w;
        // The wall is 1 wide and centred on x = 8, which puts its near face at 7.5. The tenfold
        // height keeps it in the way at flying height.
        var wall = w.Ground(width: 1, x: 8, y: 5);
        wall.Transform.LocalScale = new Vector3(1, 10, 1);
        heli.XDirectional = -1;
        w.Seconds(4);
        // Masked, because other sensors may hold flags of their own at the same moment.
        Assert.Equal(HeliController.LockRight, heli.LockedDir & HeliController.LockRight);
        float stoppedAt = heli.Transform.Position.X;
        Assert.InRange(stoppedAt, 5, 6.5f); // the nose short of the wall's face at 7.5
        Assert.False(heli.isGrounded);

        // Only the right is locked, so left still works, and moving off the wall has to take the
        // sensor's flag away again.
        heli.XDirectional = 1;
        w.Seconds(1);
        Assert.True(heli.Transform.Position.X < stoppedAt - 1);
        Assert.Equal(0, heli.LockedDir);
    }

    [Fact]
    public void On_the_ground_down_left_does_nothing_and_up_left_lifts_off()
    {
        var (w, heli) = Hovering(height: 1);
        using var _ = w;
        heli.YDirectional = 1; // down onto the ground
        Assert.True(w.Host.RunUntil(() => heli.isGrounded, 300));
        // The stick is released and the body given a second to settle, so that the rest position
        // taken below is not still changing.
        heli.YDirectional = 0;
        w.Seconds(1);
        Assert.True(heli.isGrounded);
        // The body is dynamic while it stands on the ground and kinematic while it flies.
        Assert.Equal(RigidbodyType2D.Dynamic, heli.rb!.bodyType);
        var rest = heli.Transform.Position;

        heli.XDirectional = 1; heli.YDirectional = 1; // down and left
        w.Seconds(1);
        Assert.True(Vector3.Distance(rest, heli.Transform.Position) < 0.05f, $"moved from {rest} to {heli.Transform.Position}");
        Assert.True(heli.isGrounded);

        heli.YDirectional = -1; // up and left
        w.Seconds(1.5);
        Assert.False(heli.isGrounded);
        Assert.True(heli.Transform.Position.Y > rest.Y + 3);
        Assert.True(heli.Transform.Position.X < rest.X - 0.5f, "near the ground the belly sensor lifts it straight, then it goes left");
    }

    [Fact]
    public void A_trigger_area_under_the_skids_is_not_ground()
    {
        var (w, heli) = Hovering(height: 1);
        using var _ = w;
        // The skids hover at about 1, and this area around y = 1.5 is stretched to three times its
        // height to take them in. As a trigger it must not count as ground, so the body stays
        // kinematic.
        var area = w.Ground(width: 6, x: 0, y: 1.5f);
        area.GetComponent<BoxCollider2D>()!.isTrigger = true;
        area.Transform.LocalScale = new Vector3(1, 3, 1);
        w.Seconds(0.5);
        Assert.False(heli.isGrounded);
        Assert.Equal(RigidbodyType2D.Kinematic, heli.rb!.bodyType);
    }

    [Fact]
    public void Past_the_leash_it_flies_back_ignoring_the_stick_until_within_one_unit_of_its_start()
    {
        var (w, heli) = Hovering();
        using var _ = w;
        heli.DistanceCap = 10;
        var start = heli.InitialPos;
        heli.XDirectional = -1;
        Assert.True(w.Host.RunUntil(() => heli.isReturning, 600));
        Assert.True(heli.isReturning);
        // The return starts on the first step past the cap of 10, so a small overshoot is allowed
        // for.
        Assert.InRange(Vector3.Distance(heli.Transform.LocalPosition, start), 10, 10.5f);

        // Still pushing away, yet it comes back.
        w.Seconds(0.5);
        Assert.True(Vector3.Distance(heli.Transform.LocalPosition, start) < 10);
        Assert.True(w.Host.RunUntil(() => !heli.isReturning, 600));
        Assert.False(heli.isReturning);
        Assert.True(Vector3.Distance(heli.Transform.LocalPosition, start) <= 1.01f);
        float back = heli.Transform.Position.X;
        w.Seconds(0.5);
        // The stick has been held right all along, so moving right again shows that the input
        // counts once the return has ended.
        Assert.True(heli.Transform.Position.X > back + 0.5f, "control is back");
    }
}
