/*
 * Checks how mouse and touch positions become the six control values of the driven vehicle. The
 * constructor builds a canvas with two sticks and four buttons, creates a car and publishes it
 * through the static Controller.M_Controller, to which the controls write. The Mouse and Touches
 * helpers store the input in fields and step the host, whose input script passes those fields on.
 * Tests then read the car's values and the knob position. Dispose clears the static again.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

/// <summary>The on-screen controls on a 1920x1080 screen (canvas scale 1), read through the real input path.</summary>
public class ControlInputTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Controller car;
    readonly Joystick stick;
    readonly LeftJoystick left;
    readonly Image driveLeft, driveRight, extraLeft, extraRight;
    /// <summary>
    /// Pending input, read by the input script whenever the host runs it. A value stays in force
    /// over later steps until a helper replaces it.
    /// </summary>
    Vector2 mouse;
    bool held;
    Touch[] touches = [];

    Game Game => host.Game;

    public ControlInputTests()
    {
        // xUnit builds a new instance for each test, but this static outlives them, so it is
        // cleared here before the car is assigned below.
        Controller.M_Controller = null;
        Game.RethrowCallbackExceptions = true;
        host.InputScript = i =>
        {
            i.SetMouse(mouse, held);
            i.SetTouches(touches);
        };
        var canvas = Game.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();

        // Turns a screen position into an offset from the parent, with the screen centre (960,
        // 540) as origin when the canvas is the parent. DriveLeft at (150, 150) gets (-810, -390),
        // while a knob placed at its base's own position gets (0, 0).
        Entity Element(string name, Vector2 screen, Vector2 size, Transform? parent = null)
        {
            var e = Game.CreateEntity(name, parent ?? canvas.Transform);
            var rt = RectTransform.Of(e);
            rt.SizeDelta = size;
            var origin = parent is null ? new Vector2(960, 540) : new Vector2(parent.Position.X, parent.Position.Y);
            rt.AnchoredPosition = screen - origin;
            return e;
        }

        Image Button(string name, Vector2 screen) => Element(name, screen, new Vector2(160, 160)).AddComponent<Image>();

        var stickBase = Element("RightStick", new Vector2(1500, 250), new Vector2(200, 200));
        var knob = Element("Knob", new Vector2(1500, 250), new Vector2(80, 80), stickBase.Transform);
        driveLeft = Button("DriveLeft", new Vector2(150, 150));
        driveRight = Button("DriveRight", new Vector2(350, 150));
        extraLeft = Button("ExtraLeft", new Vector2(1250, 700));
        extraRight = Button("ExtraRight", new Vector2(1450, 700));
        // The knob and buttons are assigned before the component is attached, so the references
        // are in place from its first callback.
        stick = new Joystick { joystick = knob, DirectionalLeft = driveLeft, DirectionalRight = driveRight, AdditionalLeft = extraLeft, AdditionalRight = extraRight };
        stickBase.AddComponent(stick);

        var leftBase = Element("LeftStick", new Vector2(300, 300), new Vector2(200, 200));
        var leftKnob = Element("Knob", new Vector2(300, 300), new Vector2(80, 80), leftBase.Transform);
        left = new LeftJoystick { joystick = leftKnob };
        leftBase.AddComponent(left);

        car = Game.CreateEntity("Car").AddComponent<Controller>();
        Controller.M_Controller = car;
        host.Step();
    }

    public void Dispose() => Controller.M_Controller = null;

    Vector3 Knob => stick.joystick!.Transform.Position;

    /// <summary>
    /// Moves the pointer and runs one step, so the car's values can be read right after the call.
    /// With down set to false the pointer stays at the given point but is released.
    /// </summary>
    void Mouse(float x, float y, bool down = true)
    {
        mouse = new Vector2(x, y);
        held = down;
        host.Step();
    }

    /// <summary>
    /// Replaces the whole set of fingers and runs one step. The finger id is the position in the
    /// argument list, and a call without points lifts all fingers.
    /// </summary>
    void Touches(params Vector2[] points)
    {
        Game.Screen.IsMobilePlatform = true;
        touches = points.Select((p, i) => new Touch(i, p)).ToArray();
        host.Step();
    }

    /// <summary>
    /// (1200, 600) shares its x with the inside point, so height alone rules it out: half of 1080
    /// is 540. 1830 lies just beyond 95 percent of 1920, which is 1824.
    /// </summary>
    [Theory]
    [InlineData(1200, 400, true)]
    [InlineData(1000, 400, false)]
    [InlineData(1200, 600, false)]
    [InlineData(1066, 100, false)]
    [InlineData(1830, 100, false)]
    public void Right_stick_area_runs_from_55_to_95_percent_of_the_width_in_the_lower_half(float x, float y, bool inside)
    {
        Assert.Equal(inside, stick.CheckBounds(new Vector3(x, y, 0)));
    }

    /// <summary>
    /// 520 is already too high here although it is below half the screen height, so this area ends
    /// lower than the right stick's.
    /// </summary>
    [Theory]
    [InlineData(500, 400, true)]
    [InlineData(550, 400, false)]
    [InlineData(500, 520, false)]
    public void Left_stick_area_is_the_lower_left_corner(float x, float y, bool inside)
    {
        Assert.Equal(inside, left.CheckBounds(new Vector3(x, y, 0)));
    }

    [Fact]
    public void Knob_follows_the_mouse_within_its_radius_and_stays_on_the_edge_beyond()
    {
        Assert.Equal(100, stick.ScreenScale);
        // The value is home minus knob, divided by the radius of 100: (1500 - 1550) / 100 = -0.5.
        // Moving right therefore gives a negative XParam.
        Mouse(1550, 250);
        Assert.Equal(new Vector3(1550, 250, 0), Knob);
        Assert.Equal((-0.5f, 0f), (car.XParam, car.YParam));

        // The pointer is 200 from home, twice the radius, so the knob stops at 1600 and the value
        // at -1.
        Mouse(1700, 250);
        Assert.Equal(1600, Knob.X, 3);
        Assert.Equal(-1f, car.XParam, 4);

        Mouse(1500, 150);
        Assert.Equal(1f, car.YParam, 4); // down gives positive values

        Mouse(1500, 150, down: false);
        Assert.Equal(new Vector3(1500, 250, 0), Knob);
        Assert.Equal((0f, 0f), (car.XParam, car.YParam));
    }

    [Fact]
    public void Mouse_on_the_buttons_gives_minus_one_plus_one_or_zero()
    {
        Mouse(150, 150);
        Assert.Equal(-1, car.Directional);
        Mouse(350, 150);
        Assert.Equal(1, car.Directional);
        // Moving straight from a drive button to an extra button must clear Directional in the
        // same step, without a release between.
        Mouse(1450, 700);
        Assert.Equal((0f, 1f), (car.Directional, car.AdditionalParam));
        Mouse(1450, 700, down: false);
        Assert.Equal(0, car.AdditionalParam);
    }

    [Fact]
    public void The_last_touch_decides_the_buttons()
    {
        // The first finger is on DriveRight, but the last one is on the stick and resets
        // Directional to 0. The stick is still read. With the order swapped below, the button
        // wins.
        Touches(new Vector2(350, 150), new Vector2(1550, 250));
        Assert.Equal(0, car.Directional);
        Assert.Equal(-0.5f, car.XParam, 4);

        Touches(new Vector2(1550, 250), new Vector2(350, 150));
        Assert.Equal(1, car.Directional);
    }

    [Fact]
    public void A_finger_leaving_the_stick_area_homes_the_knob_but_keeps_the_values_until_all_fingers_lift()
    {
        Touches(new Vector2(1450, 200));
        Assert.Equal((0.5f, 0.5f), (car.XParam, car.YParam));

        // x = 700 lies outside both stick areas, so neither stick takes over the finger.
        Touches(new Vector2(700, 200));
        Assert.Equal(new Vector3(1500, 250, 0), Knob);
        Assert.Equal((0.5f, 0.5f), (car.XParam, car.YParam));

        Touches();
        Assert.Equal((0f, 0f), (car.XParam, car.YParam));
    }

    [Fact]
    public void Left_stick_writes_the_helicopter_values()
    {
        // From home (300, 300) the values are (300 - 350) / 100 = -0.5 and (300 - 220) / 100 =
        // 0.8. XParam must stay 0 because this stick has its own pair of values.
        Mouse(350, 220);
        Assert.Equal(-0.5f, car.XDirectional, 4);
        Assert.Equal(0.8f, car.YDirectional, 4);
        Assert.Equal(0, car.XParam);
        Mouse(350, 220, down: false);
        Assert.Equal((0f, 0f), (car.XDirectional, car.YDirectional));
    }

    [Fact]
    public void Without_a_driven_vehicle_the_sticks_log_and_write_nothing()
    {
        // Only the static is cleared. The car itself still exists, so its XParam can show that
        // nothing was written.
        Controller.M_Controller = null;
        Mouse(1550, 250);
        Assert.True(Game.Log.Contains("M_Controller not found!"));
        Assert.Equal(0, car.XParam);
    }

    [Fact]
    public void Reset_controls_zeroes_all_six_values()
    {
        var hud = Game.CreateEntity("HUD").AddComponent<InputManagerVardo>();
        car.Directional = 1; car.AdditionalParam = -1; car.XParam = 0.3f; car.YParam = -0.2f; car.XDirectional = 1; car.YDirectional = 1;
        hud.ResetControls();
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f, 0f }, new[] { car.Directional, car.AdditionalParam, car.XParam, car.YParam, car.XDirectional, car.YDirectional });

        // Each button pair passes on one component: X for Directional, Y for AdditionalParam. The
        // 5 in the other component would show up if they were mixed up.
        hud.GetDirecctionalParams(new Vector2(-1, 5));
        hud.GetAdditionalParams(new Vector2(5, 1));
        hud.RightJoyStickGet(new Vector2(0.25f, -0.5f));
        hud.LeftJoyStickGet(new Vector2(-0.75f, 1));
        Assert.Equal(new[] { -1f, 1f, 0.25f, -0.5f, -0.75f, 1f }, new[] { car.Directional, car.AdditionalParam, car.XParam, car.YParam, car.XDirectional, car.YDirectional });
    }
}
