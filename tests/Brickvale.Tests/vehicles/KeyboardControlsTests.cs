/*
 * Feeds scripted keys and gamepad state into a headless host and checks what
 * KeyboardVehicleControls writes to the driven Controller, the zoom slider and the utility action.
 * The constructor and Dispose run around each test, setting and clearing the static
 * Controller.M_Controller. Input reaches the game only when the host steps, so a test replaces the
 * keys or axes and then steps, which Hold does in one call.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

/// <summary>Keyboard and gamepad through the default bindings into the driven vehicle's control values.</summary>
public class KeyboardControlsTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.WithContent();
    readonly Controller car;
    /// <summary>
    /// The input script reads these fields anew whenever it runs, so assigning a new array is
    /// enough to change the input from the next step on.
    /// </summary>
    Key[] keys = [];
    GamepadButton[] pad = [];
    float[] axes = new float[6];

    public KeyboardControlsTests()
    {
        host.Game.RethrowCallbackExceptions = true;
        host.InputScript = i =>
        {
            i.SetKeys(keys);
            i.GamepadAvailable = true;
            i.SetGamepad(pad, axes);
        };
        host.Game.CreateEntity("Controls").AddComponent<KeyboardVehicleControls>();
        car = host.Game.CreateEntity("Car").AddComponent<Controller>();
        // Set after the car is added, so the keys act on this car whatever adding the component
        // did to the static field.
        Controller.M_Controller = car;
        host.Step();
    }

    public void Dispose()
    {
        Controller.M_Controller = null;
    }

    /// <summary>
    /// Replaces the whole set of held keys: Hold() lets go of all of them, and naming the same key
    /// in two calls in a row is one long press, not two.
    /// </summary>
    void Hold(params Key[] k)
    {
        keys = k;
        host.Step();
    }

    [Fact]
    public void Zoom_keys_step_the_zoom_slider_once_per_press_within_its_range()
    {
        var hud = host.Game.CreateEntity("Hud").AddComponent<InputManagerVardo>();
        var slider = host.Game.CreateEntity("Zoom").AddComponent<Brickvale.Platform.UI.Slider>();
        slider.maxValue = 6;
        slider.Value = 3;
        hud.ZoomSlider = slider;
        host.Game.Scenes.ActiveScene.Find("Controls")!.GetComponent<KeyboardVehicleControls>()!.inputManagerVardo = hud;
        // Two steps with the key held count as one press, so the slider goes from 3 to 2.
        Hold(Key.PageUp);
        Hold(Key.PageUp);
        Assert.Equal(2, slider.Value);
        Hold();
        // Eight separate presses from 2 would reach 10, so the result shows the clamp at the
        // slider's maximum of 6.
        foreach (var _ in Enumerable.Range(0, 8)) { Hold(Key.PageDown); Hold(); }
        Assert.Equal(6, slider.Value);
    }

    [Fact]
    public void Held_keys_drive_and_released_keys_let_go()
    {
        Hold(Key.Right);
        Assert.Equal(1, car.Directional);
        Hold(Key.Left, Key.E);
        Assert.Equal((-1f, 1f), (car.Directional, car.AdditionalParam));
        Hold();
        Assert.Equal((0f, 0f), (car.Directional, car.AdditionalParam));
    }

    [Fact]
    public void Held_keys_let_go_once_the_level_is_over()
    {
        var observer = host.Game.CreateEntity("Observer").AddComponent<Brickvale.Level.MainObserver>();
        Brickvale.Level.MainObserver.Observer = observer;
        try
        {
            Hold(Key.Right, Key.E);
            Assert.Equal((1f, 1f), (car.Directional, car.AdditionalParam));
            observer.IsLevelFinished = true;
            // The same keys are still down, so the zeros can only come from the finished level and
            // not from a release.
            Hold(Key.Right, Key.E);
            Assert.Equal((0f, 0f), (car.Directional, car.AdditionalParam));
        }
        finally { Brickvale.Level.MainObserver.Observer = null; }
    }

    [Fact]
    public void Stick_keys_move_the_values_as_the_knob_would()
    {
        Hold(Key.I, Key.L); // right stick up and right: like the knob, negative values
        Assert.Equal(new Vector2(-1, -1), new Vector2(car.XParam, car.YParam));
        Hold(Key.S, Key.A); // left stick down and left: positive
        Assert.Equal(new Vector2(1, 1), new Vector2(car.XDirectional, car.YDirectional));
        // The right stick's keys were let go when the left stick's went down, so its values must
        // fall back to zero.
        Assert.Equal((0f, 0f), (car.XParam, car.YParam));
    }

    [Fact]
    public void Gamepad_sticks_and_triggers_feed_the_same_values()
    {
        axes = [0, -1, 1, 0, 0, 1]; // left stick up, right stick right, right trigger
        host.Step();
        // The right trigger at 1 drives forwards, just as the Right key does.
        Assert.Equal(1, car.Directional);
        Assert.Equal(-1, car.YDirectional, 3);
        Assert.Equal(-1f, car.XParam, 3);
        axes = new float[6];
        host.Step();
        Assert.Equal((0f, 0f, 0f), (car.Directional, car.YDirectional, car.XParam));
    }

    [Fact]
    public void Side_switch_key_acts_on_the_driven_vehicle_not_the_one_that_started_last()
    {
        var other = host.Game.CreateEntity("Other").AddComponent<Controller>();
        // Both parts list the sides in the same order, car then other, so a press goes on to the
        // next part and the second press wraps round to car.
        other.Sides.Add(car);
        other.Sides.Add(other);
        car.Sides.AddRange(other.Sides);
        var bystander = host.Game.CreateEntity("Bystander").AddComponent<Controller>();
        host.Step(); // a vehicle with no sides starts last
        Hold(Key.R);
        Assert.Same(other, Controller.M_Controller);
        Hold(Key.R); // held, not pressed again
        Assert.Same(other, Controller.M_Controller);
        Hold();
        Hold(Key.R);
        Assert.Same(car, Controller.M_Controller);

        Controller.M_Controller = bystander; // a one-part vehicle: the key does nothing
        Hold();
        Hold(Key.R);
        Assert.Same(bystander, Controller.M_Controller);
    }

    [Fact]
    public void Utility_key_runs_the_installed_utility_action_once_per_press()
    {
        int runs = 0;
        // The action is static and shared between tests, hence the finally block that clears it.
        UtilButton._Util = () => runs++;
        try
        {
            Hold(Key.Space);
            Hold(Key.Space);
            Hold();
            Assert.Equal(1, runs);
        }
        finally { UtilButton._Util = null; }
    }
}
