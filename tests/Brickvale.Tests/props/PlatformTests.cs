/*
 * Runs moving platforms and a floor button in headless games by stepping simulated time and
 * checking positions. ArcadePlatform shuttles between its start and ToPos, ArcadePlatform2
 * reverses a slider joint's motor at its limits, and ArcadePlatformConected moves when told to.
 * ButtonWorld builds a level with a button and its platform for FloorButtonTests, which set
 * IsPressed directly. The waits are worked out from speeds and delays, so changing those in the
 * props means reworking the times here.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Props;
using Brickvale.Tests.Level;
using Brickvale.Tests.Physics;

namespace Brickvale.Tests.Props;

public class ShuttleTests
{
    /// <summary>
    /// Builds a shuttle at the origin whose far end is 2 units to the right. The fields are set
    /// before AddComponent, so the component has its destination when it starts.
    /// </summary>
    static (HeadlessHost host, ArcadePlatform shuttle) Shuttle(float sleep = 1)
    {
        var host = new HeadlessHost();
        host.Game.RethrowCallbackExceptions = true;
        var game = host.Game;
        var far = game.CreateEntity("Far end");
        far.Transform.LocalPosition = new Vector3(2, 0, 0);
        far.AddComponent<SpriteRenderer>();
        var e = game.CreateEntity("Shuttle");
        e.AddComponent<BoxCollider2D>().size = new Vector2(2, 0.2f);
        // The solid deck ends at y 0.1, while this trigger covers 0.2 to 0.8 above it and is what
        // detects the load.
        var trigger = e.AddComponent<BoxCollider2D>();
        trigger.isTrigger = true;
        trigger.offset = new Vector2(0, 0.5f);
        trigger.size = new Vector2(1.8f, 0.6f);
        var shuttle = new ArcadePlatform { ToPos = far.Transform, SleepTimer = sleep };
        e.AddComponent(shuttle);
        return (host, shuttle);
    }

    [Fact]
    public void Shuttle_travels_to_its_far_end_rests_there_and_comes_back()
    {
        var (host, shuttle) = Shuttle(sleep: 1);
        // The far end's sprite is already hidden before any time has run.
        Assert.False(shuttle.ToPos!.Entity.GetComponent<SpriteRenderer>()!.Enabled);
        host.RunSeconds(1);
        Assert.Equal(1, shuttle.Transform.Position.X, 1);
        // The empty shuttle covers about 1 unit a second, so 2.05 s in total is just enough for
        // the 2 units. Target has by then switched to the start, the next place to go.
        host.RunSeconds(1.05);
        Assert.Equal(2, shuttle.Transform.Position.X, 4);
        Assert.True(shuttle.Pause);
        Assert.Equal(Vector2.Zero, shuttle.Target);

        // A little over its rest time at the end, then back the whole way.
        host.RunSeconds(1);
        Assert.Equal(2, shuttle.Transform.Position.X, 4);
        host.RunSeconds(0.6);
        Assert.True(shuttle.Transform.Position.X < 2);
        // Pausing with the far end as Target can only mean the shuttle is back at its start; Pause
        // alone would not tell the two ends apart.
        Assert.True(host.RunUntil(() => shuttle.Pause && shuttle.Target == new Vector2(2, 0), 60 * 3));
        Assert.Equal(0, shuttle.Transform.Position.X, 4);
    }

    [Fact]
    public void Loaded_shuttle_slows_down_and_carries_an_objective_exactly_with_it()
    {
        var (host, shuttle) = Shuttle();
        // The crate spans y 0.35 to 0.85, inside the trigger but clear of the deck, and has no
        // gravity below. Friction therefore cannot move it, and any motion comes from the platform
        // carrying it.
        var crate = PhysicsScenes.Box(host.Game, "Crate", new Vector2(0, 0.6f), size: 0.5f);
        crate.Entity.Tag = "Objective";
        crate.gravityScale = 0;
        host.Step(5);
        Assert.Contains(crate.Entity, shuttle.ObjectsOnPlatform);
        // The offset is taken once the crate is on the list, then compared after the ride to three
        // decimals, so lag or slip would show.
        float start = crate.Transform.Position.X - shuttle.Transform.Position.X;
        host.RunSeconds(1);
        // About 0.3 units in a second, against 1 when empty.
        Assert.Equal(0.3f, shuttle.Transform.Position.X, 1);
        Assert.Equal(start, crate.Transform.Position.X - shuttle.Transform.Position.X, 3);

        // A destroyed load must leave the list too, though it never moved out of the trigger.
        host.Game.Destroy(crate.Entity);
        host.Step(2);
        Assert.Empty(shuttle.ObjectsOnPlatform);
    }
}

public class ElevatorTests
{
    /// <summary>
    /// The car rides a vertical slider beside a fixed post, with 1 unit of travel at 1 unit a
    /// second and a 0.5 s wait at the limits.
    /// </summary>
    [Fact]
    public void Elevator_turns_back_at_each_limit_after_its_delay()
    {
        var host = new HeadlessHost();
        host.Game.RethrowCallbackExceptions = true;
        var post = PhysicsScenes.Box(host.Game, "Post", Vector2.Zero);
        post.bodyType = RigidbodyType2D.Static;
        var car = PhysicsScenes.Box(host.Game, "Car", new Vector2(1, 0), size: 0.5f);
        var slider = car.Entity.AddComponent<SliderJoint2D>();
        slider.connectedBody = post;
        // Ninety degrees turns the slider's axis upright, so translation along it is the car's
        // height.
        slider.angle = 90;
        slider.useLimits = true;
        slider.upperTranslation = 1;
        slider.useMotor = true;
        slider.maxMotorTorque = 1000;
        slider.motorSpeed = 1;
        var elevator = car.Entity.AddComponent<ArcadePlatform2>();
        elevator.MotorSpeed = 1;
        elevator.DelayInSeconds = 0.5f;

        // The top is reached at about 1 s and the wait ends at about 1.5 s, so at 1.2 s the motor
        // still pushes up and at 1.8 s it has reversed.
        host.RunSeconds(1.2);
        Assert.Equal(1, car.position.Y, 1);
        Assert.Equal(1, slider.motorSpeed);
        host.RunSeconds(0.6);
        Assert.Equal(-1, slider.motorSpeed);
        Assert.True(host.RunUntil(() => car.position.Y < 0.05f, 60 * 3));
        // From below 0.05 the car needs at most about 0.05 s to touch the lower limit, then 0.5 s
        // of waiting, so 0.8 s is enough for the motor to turn upward again.
        host.RunSeconds(0.8);
        Assert.Equal(1, slider.motorSpeed);
        host.RunSeconds(0.5);
        Assert.True(car.position.Y > 0.2f);
    }
}

public class ConnectedShuttleTests
{
    /// <summary>
    /// Moving(true) works as a toggle: it starts a resting platform and stops a moving one.
    /// Moving(false) leaves a stopped one stopped.
    /// </summary>
    [Fact]
    public void Moving_starts_stops_and_goes_on_to_the_same_end()
    {
        var host = new HeadlessHost();
        var far = host.Game.CreateEntity("Far");
        far.Transform.LocalPosition = new Vector3(0, 10, 0);
        var shuttle = host.Game.CreateEntity("Gondola").AddComponent<ArcadePlatformConected>();
        shuttle.ToPos = far.Transform;
        host.Step();
        // Nothing may move before the first call, however long the game runs.
        host.RunSeconds(1);
        Assert.Equal(0, shuttle.Transform.Position.Y);

        shuttle.Moving(true);
        // One second at about 5 units a second brings it halfway along the 10 units.
        host.RunSeconds(1);
        Assert.InRange(shuttle.Transform.Position.Y, 4.8f, 5.2f);
        shuttle.Moving(true);
        Assert.Null(shuttle.Routine);
        host.RunSeconds(1);
        float stopped = shuttle.Transform.Position.Y;
        Assert.InRange(stopped, 4.8f, 5.2f);

        shuttle.Moving(false);
        Assert.Null(shuttle.Routine);
        // Starting again from about y 5 must carry on to y 10 instead of turning back to the
        // start.
        shuttle.Moving(true);
        Assert.True(host.RunUntil(() => shuttle.Pause, 60 * 2));
        Assert.Equal(10, shuttle.Transform.Position.Y, 4);
    }
}

/// <summary>A floor button and its platform in a level, with the button pressed by hand as a contact would press it.</summary>
public sealed class ButtonWorld : IDisposable
{
    public LevelFixture Level { get; }
    public ButtonForPlatforms Button { get; private set; } = null!;
    public Entity Platform { get; private set; } = null!;
    public SpriteRenderer Art { get; private set; } = null!;
    public BoxCollider2D Box { get; private set; } = null!;

    public ButtonWorld(bool mobile = true, bool enableCollider = false, bool disableCollider = false, bool withChild = true)
    {
        // The callback fills the properties while the fixture is being built, which is why they
        // are declared with null!. It must work through f, because Level is not assigned until the
        // constructor returns.
        Level = new LevelFixture(configure: f =>
        {
            Platform = f.Marker("Bridge", 10, 0);
            Art = Platform.AddComponent<SpriteRenderer>();
            Box = Platform.AddComponent<BoxCollider2D>();
            // Starts as a trigger so a test can see the button make a mobile platform solid.
            Box.isTrigger = true;
            // The child marks the platform's second position, 3 units above it. Without the child
            // the button has nowhere to send the platform and reports an error.
            if (withChild) f.Marker("Bridge end", 0).Transform.SetParent(Platform.Transform, false);
            if (withChild) Platform.Transform.GetChild(0).LocalPosition = new Vector3(0, 3, 0);
            Button = f.Marker("Button", 0, 1).AddComponent<ButtonForPlatforms>();
            Button.ConnectedPlatform = Platform;
            Button.IsMobile = mobile;
            Button.MustEnableCollider = enableCollider;
            Button.MustDisableCollider = disableCollider;
        });
    }

    public void Dispose() => Level.Dispose();
}

public class FloorButtonTests
{
    [Fact]
    public void A_tap_takes_the_button_all_the_way_down_then_it_rises_and_the_platform_follows_each_end()
    {
        using var w = new ButtonWorld();
        Assert.False(w.Box.isTrigger);
        var host = w.Level.Host;
        w.Button.IsPressed = true;
        host.Step(2);
        w.Button.IsPressed = false;
        // The two steps already run are subtracted, so the count starts at the press.
        long pressedAt = w.Level.Game.Time.FixedStepCount - 2;
        Assert.True(host.RunUntil(() => !w.Button.IsMovingDown, 60));
        Assert.Equal(-1, w.Button.Transform.LocalPosition.Y, 3);
        // From 1 down to -1 is 2 units, which at 5 units a second takes 0.4 s, or 20 fixed steps
        // of 0.02 s, even though the press lasted only two.
        Assert.InRange(w.Level.Game.Time.FixedStepCount - pressedAt, 20, 22);

        // Up again at 5 units a second; the platform moves only while the button rests at an end.
        Assert.True(host.RunUntil(() => w.Button.IsMovingUp, 5));
        Assert.True(host.RunUntil(() => !w.Button.IsMovingUp, 60));
        Assert.Equal(1, w.Button.Transform.LocalPosition.Y, 3);
        Assert.Equal(10, w.Platform.Transform.Position.X);
        Assert.Equal(0, w.Platform.Transform.Position.Y);

        w.Button.IsPressed = true;
        // 0.4 s for the button to go down, then 0.5 s of platform travel at 3 units a second gives
        // 1.5. The further second would carry it past 3, so the next check also shows that it
        // stops there.
        host.RunSeconds(0.4 + 0.5);
        Assert.Equal(1.5f, w.Platform.Transform.Position.Y, 1);
        host.RunSeconds(1);
        Assert.Equal(3, w.Platform.Transform.Position.Y, 3);

        w.Button.IsPressed = false;
        // 0.4 s for the button to rise, then a little more than the 1 s the platform needs to come
        // down 3 units.
        host.RunSeconds(0.4 + 1.05);
        Assert.Equal(0, w.Platform.Transform.Position.Y, 3);
    }

    [Fact]
    public void Camera_visits_the_platform_once_per_full_press()
    {
        using var w = new ButtonWorld();
        w.Level.SkipTourAndDismissPanel();
        var rig = w.Level.Rig;
        var host = w.Level.Host;
        w.Button.IsPressed = true;
        // 0.45 s covers the button's 0.4 s way down; the rest lets the visit get under way.
        host.RunSeconds(0.45 + 1.1);
        Assert.True(w.Button.CameraShown);
        Assert.Same(w.Platform.Transform, rig.FirstTarget.TargetTransform);
        Assert.True(w.Level.Vehicles[0].CameraFreeze);
        host.RunSeconds(2);
        Assert.False(w.Button.CameraShown);
        Assert.Same(w.Level.Vehicles[0].Transform, rig.FirstTarget.TargetTransform);
        Assert.False(w.Level.Vehicles[0].CameraFreeze);

        // Released part way and pressed again: no second visit.
        w.Button.IsPressed = false;
        // In 0.2 s the button rises 1 of its 2 units, so it never reaches the top, and only the
        // top allows another visit.
        host.RunSeconds(0.2);
        w.Button.IsPressed = true;
        host.RunSeconds(4);
        Assert.False(w.Button.CameraShown);
        Assert.Same(w.Level.Vehicles[0].Transform, rig.FirstTarget.TargetTransform);

        // Fully up, a new press visits again.
        w.Button.IsPressed = false;
        host.RunSeconds(1);
        // The routine's handle is cleared once the button is fully up, which is what lets the next
        // press start a visit.
        Assert.Null(w.Button.ShowPLat);
        w.Button.IsPressed = true;
        host.RunSeconds(0.45 + 1.1);
        Assert.True(w.Button.CameraShown);
    }

    [Fact]
    public void Released_during_a_visit_the_camera_is_given_back_and_only_one_visit_runs()
    {
        using var w = new ButtonWorld();
        w.Level.SkipTourAndDismissPanel();
        var host = w.Level.Host;
        w.Button.IsPressed = true;
        host.RunSeconds(0.45 + 1.2);
        Assert.True(w.Button.CameraShown);
        // The handle is kept here because the button clears its own field once it is fully up,
        // which happens within the 0.5 s below.
        var first = w.Button.ShowPLat;
        w.Button.IsPressed = false;
        host.RunSeconds(0.5);
        Assert.False(first!.IsRunning);
        Assert.False(w.Button.CameraShown);
        Assert.False(w.Level.Vehicles[0].CameraFreeze);
        Assert.Same(w.Level.Vehicles[0].Transform, w.Level.Rig.FirstTarget.TargetTransform);
    }

    /// <summary>
    /// With MustEnableCollider the platform is solid while the button is up and a ghost once it is
    /// down. MustDisableCollider gives the reverse, and there the art stays at half alpha in both
    /// states.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 1f, false, 0.5f)]
    [InlineData(false, true, false, 0.5f, true, 0.5f)]
    public void Collider_switching_buttons_make_the_platform_solid_or_a_ghost(bool enableCollider, bool disableCollider,
        bool solidUp, float alphaUp, bool solidDown, float alphaDown)
    {
        using var w = new ButtonWorld(mobile: false, enableCollider: enableCollider, disableCollider: disableCollider);
        var host = w.Level.Host;
        host.Step(2);
        Assert.Equal(solidUp, w.Box.Enabled);
        Assert.Equal(alphaUp, w.Art.color.a);
        w.Button.IsPressed = true;
        // Longer than the 0.4 s way down, so the button is at rest at the bottom when the checks
        // run.
        host.RunSeconds(0.5);
        Assert.Equal(solidDown, w.Box.Enabled);
        Assert.Equal(alphaDown, w.Art.color.a);
    }

    [Fact]
    public void A_platform_without_its_second_position_is_reported_and_the_button_removed()
    {
        using var w = new ButtonWorld(withChild: false);
        Assert.True(w.Level.Game.Log.Contains(ButtonForPlatforms.NoSecondPosition, LogLevel.Error));
        // The error is logged while the level is built, but the button is checked for removal only
        // after a step.
        w.Level.Host.Step();
        Assert.False(w.Button.IsAlive);
    }
}
