/*
 * Checks the spear accessory, the two HUD buttons for vehicles and the dragging of bodies with the
 * mouse. The spear tests work through two static fields, Controller.M_Controller for the driven
 * vehicle and UtilButton._Util for the action of its accessory, and clear both in a finally block
 * so that later tests do not inherit them. The drag tests script the mouse over a crate and step
 * the physics frame by frame.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Tests.Props;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

public class SpearTests
{
    /// <summary>A chassis with a spear collider on a child, which hammers along the child's local y.</summary>
    static (Controller vehicle, SpearMovement spear) SpearMachine(PropWorld w)
    {
        var chassis = w.Game.CreateEntity("SpearMachine");
        chassis.Transform.LocalPosition = new Vector3(0, 20, 0);
        // Without gravity the chassis does not fall away while the spear is being watched.
        chassis.AddComponent<Rigidbody2D>().gravityScale = 0;
        var vehicle = chassis.AddComponent<Controller>();
        var spearEntity = w.Game.CreateEntity("Spear", chassis.Transform);
        spearEntity.Transform.LocalPosition = new Vector3(0.4f, -0.51f, 0);
        spearEntity.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.6f);
        var sound = spearEntity.AddComponent<AudioSource>();
        sound.clip = ClipLibrary.Get("spear");
        sound.playOnAwake = false;
        sound.loop = true;
        var spear = spearEntity.AddComponent<SpearMovement>();
        // The driven vehicle has to be set before the steps below, since the spear installs its
        // action only while its own vehicle is driven.
        Controller.M_Controller = vehicle;
        w.Host.Step(2); // the first frame finds the vehicle, the next installs the action
        return (vehicle, spear);
    }

    [Fact]
    public void Two_presses_start_then_stop_the_hammering_the_demolisher_tag_and_the_sound()
    {
        using var w = new PropWorld();
        try
        {
            var (vehicle, spear) = SpearMachine(w);
            Assert.Same(vehicle.Entity, spear.ConnectedRigidbody);
            Assert.NotNull(UtilButton._Util);

            // The test calls the installed action directly, as a press of the button would.
            UtilButton._Util!();
            Assert.Equal("Demolisher", vehicle.Entity.Tag);
            Assert.True(spear.IsRunning);
            Assert.True(spear.GetComponent<AudioSource>()!.isPlaying);

            // 20 units a second at 60 frames a second: each half-stroke takes one frame.
            var ys = new List<float>();
            // One frame allows 20 / 60 = 0.33 units, more than the 0.2 between the ends at -0.51
            // and -0.31, so the spear reaches an end on each frame. The press left it at -0.31,
            // hence the first entry is -0.51.
            for (int i = 0; i < 4; i++)
            {
                w.Host.Step();
                ys.Add(MathF.Round(spear.Transform.LocalPosition.Y, 2));
            }
            // The press itself made the first stroke out.
            Assert.Equal(new[] { -0.51f, -0.31f, -0.51f, -0.31f }, ys);

            // The same action serves as the off switch, and the tag returns to Untagged.
            UtilButton._Util!();
            Assert.Equal("Untagged", vehicle.Entity.Tag);
            Assert.False(spear.IsRunning);
            Assert.False(spear.GetComponent<AudioSource>()!.isPlaying);
        }
        finally { Controller.M_Controller = null; UtilButton._Util = null; }
    }

    [Fact]
    public void Switching_away_silences_the_spear_but_it_keeps_hammering_as_a_demolisher()
    {
        using var w = new PropWorld();
        try
        {
            var (vehicle, spear) = SpearMachine(w);
            UtilButton._Util!();
            var other = w.Game.CreateEntity("Truck").AddComponent<Controller>();
            Controller.M_Controller = other;
            // Cleared by hand, so that the last check would notice the spear installing its action
            // again while another vehicle is driven.
            UtilButton._Util = null;
            // A running spear swaps ends on each frame, so a single step is enough to make the
            // position differ.
            float y0 = spear.Transform.LocalPosition.Y;
            w.Host.Step();
            Assert.False(spear.GetComponent<AudioSource>()!.isPlaying);
            Assert.True(spear.IsRunning);
            Assert.NotEqual(y0, spear.Transform.LocalPosition.Y);
            Assert.Equal("Demolisher", vehicle.Entity.Tag);
            Assert.Null(UtilButton._Util); // only the driven vehicle's accessory installs its action
        }
        finally { Controller.M_Controller = null; UtilButton._Util = null; }
    }
}

public class HudAccessoryButtonTests
{
    [Fact]
    public void Side_switch_button_alternates_the_two_part_machine_and_empty_actions_do_nothing()
    {
        using var w = new VehicleWorld(drive: false);
        w.Ground();
        var tractor = w.Spawn("TwoPartMachine", new Vector2(0, 1.5f));
        w.Seconds(0.1);
        // Sides includes the tractor itself, and Single also insists that there is exactly one
        // other part.
        var trailer = tractor.Sides.Single(s => s != tractor);
        var button = w.Game.CreateEntity("Sides");
        var sides = button.AddComponent<SwtichSides>();
        var util = button.AddComponent<UtilButton>();
        w.Host.Step();

        sides.Run();
        Assert.Same(trailer, Controller.M_Controller);
        sides.Run();
        Assert.Same(tractor, Controller.M_Controller);

        // A driven vehicle of one part has no other side to switch to.
        var solo = w.Game.CreateEntity("Solo").AddComponent<Controller>();
        Controller.M_Controller = solo;
        // With no action installed, the utility button has nothing to call, and its Run must pass
        // without an exception.
        UtilButton._Util = null;
        sides.Run();
        util.Run();
        Assert.Same(solo, Controller.M_Controller);
    }
}

public class DraggableTests
{
    /// <summary>
    /// Builds a crate of one unit by one with the given mass in front of the camera, on a 1280 by
    /// 720 screen. The caller owns the returned world and has to dispose of it.
    /// </summary>
    static (PropWorld w, DraggableRB drag, Rigidbody2D rb, Camera cam) World(float mass)
    {
        var w = new PropWorld();
        w.Game.Screen.Width = 1280;
        w.Game.Screen.Height = 720;
        var cam = Camera.Main(w.Game)!;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var box = (BoxCollider2D)w.Solid("Crate", body: RigidbodyType2D.Dynamic);
        box.size = new Vector2(1, 1);
        var rb = box.GetComponent<Rigidbody2D>()!;
        rb.mass = mass;
        var drag = box.Entity.AddComponent<DraggableRB>();
        w.Host.Step();
        return (w, drag, rb, cam);
    }

    /// <summary>
    /// The same limits apply to both masses, so a pull that moved the heavier crate more slowly or
    /// made it swing would fail one of the cases.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_dragged_body_settles_on_the_pointer_whatever_it_weighs(float mass)
    {
        var (w, drag, rb, cam) = World(mass);
        using var _ = w;
        // Taken from the body's present position, because the drag starts only when the press
        // lands on the crate.
        var pointer = cam.WorldToScreenPoint(new Vector3(rb.position, 0));
        bool down = true;
        // The script captures the variables themselves, so assigning pointer or down later moves
        // or releases the mouse on the next step.
        w.Host.InputScript = i => i.SetMouse(pointer, down);
        w.Host.Step();
        Assert.True(drag.dragging);

        pointer = cam.WorldToScreenPoint(new Vector3(3, 2, 0));
        float worst = 0;
        for (int i = 0; i < 60; i++)
        {
            w.Host.Step();
            // Keeps the furthest x of the whole second, since the final position alone would hide
            // a swing past the target at 3.
            worst = MathF.Max(worst, rb.position.X);
        }
        Assert.InRange(rb.position.X, 2.95f, 3.05f);
        Assert.InRange(rb.position.Y, 1.95f, 2.05f);
        Assert.True(worst < 3.1f, $"overshot to {worst}");
        Assert.True(rb.velocity.Length() < 0.5f);

        down = false;
        w.Host.Step();
        Assert.False(drag.dragging);
        // The crate was held near y = 2, so being below 1.5 after half a second shows that gravity
        // has it again.
        w.Host.RunSeconds(0.5);
        Assert.True(rb.position.Y < 1.5f); // let go, it falls
    }

    [Fact]
    public void A_press_beside_the_body_does_not_grab_it()
    {
        var (w, drag, rb, cam) = World(1);
        using var _ = w;
        // The crate reaches 0.5 units from its centre, so a point 2 units to the side is clear of
        // it. The button is then held for three frames without a grab.
        var beside = cam.WorldToScreenPoint(new Vector3(rb.position + new Vector2(2, 0), 0));
        w.Host.InputScript = i => i.SetMouse(beside, true);
        w.Host.Step(3);
        Assert.False(drag.dragging);
    }

    [Fact]
    public void A_far_pointer_pulls_at_most_at_the_cap()
    {
        var (w, drag, rb, cam) = World(3);
        using var _ = w;
        var pointer = cam.WorldToScreenPoint(new Vector3(rb.position, 0));
        w.Host.InputScript = i => i.SetMouse(pointer, true);
        w.Host.Step();
        // The pointer jumps 8 units away while the button stays down, far enough to bring the
        // speed limit into play.
        pointer = cam.WorldToScreenPoint(new Vector3(rb.position + new Vector2(8, 0), 0));
        w.Host.Step(2);
        // The lower bound shows that the crate is pulled at nearly full speed within two frames;
        // the upper one leaves only a small margin above MaxDragSpeed.
        Assert.InRange(rb.velocity.Length(), drag.MaxDragSpeed - 1, drag.MaxDragSpeed + 0.01f);
    }
}
