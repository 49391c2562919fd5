/*
 * Checks UI built from scene text, animator presets and popup windows in a headless game. The
 * first test loads a canvas from JSON, compares the laid-out rectangle with the scaled numbers and
 * clicks a button bound to a ClickCounter. The other two build on UiFixture and step through the
 * wiggle and popup animations, checking states and poses on the way.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Scenes;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.UI;

/// <summary>
/// Records the calls made by a button binding: how many there were, and the argument of the latest
/// HitWith.
/// </summary>
public sealed class ClickCounter : Component
{
    public int count;
    public string last = "";
    public void Hit() => count++;
    public void HitWith(string what) { count++; last = what; }
}

public class UiSceneAndAnimationTests
{
    /// <summary>
    /// The scene text names this component by its type name, so the type is registered before the
    /// first test of the class runs.
    /// </summary>
    static UiSceneAndAnimationTests() => ComponentTypes.Register(typeof(ClickCounter));

    [Fact]
    public void A_scene_file_lays_out_a_canvas_and_binds_a_button_to_a_component()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        // The screen is two thirds of the 1920 by 1080 reference resolution, so canvas units
        // shrink by that factor.
        game.Screen.Width = 1280;
        game.Screen.Height = 720;
        var json = """
        { "entities": [
          { "id": "counter", "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1920, 1080] } ],
            "children": [
              { "name": "Play", "components": [
                  { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "sizeDelta": [300, 150], "anchoredPosition": [-30, 30] },
                  { "type": "Image", "color": "#ffcc00" },
                  { "type": "Button", "onClick": { "calls": [ { "target": "@counter", "component": "ClickCounter", "method": "HitWith", "argument": "play" } ] } } ] },
              { "name": "Music", "components": [ { "type": "Image" }, { "type": "Toggle", "isOn": false } ] }
            ] }
        ] }
        """;
        new SceneLoader(game, Path.GetTempPath()).LoadSceneText(json, "ui.json");
        host.Step();
        var play = game.Scenes.Find("Play")!;
        var r = play.GetComponent<Image>()!.ScreenRect;
        // The button is anchored to the bottom right corner by its own bottom right corner. Its
        // offsets of 30 become 20 pixels and its width of 300 becomes 200.
        Assert.Equal(1280 - 20, r.XMax, 3);
        Assert.Equal(20, r.Y, 3);
        Assert.Equal(200, r.Width, 3);
        Assert.False(game.Scenes.Find("Music")!.GetComponent<Toggle>()!.IsOn);

        bool held = false;
        // The script reads held anew on each frame, so changing the variable before a step presses
        // or releases the button.
        host.InputScript = i => i.SetMouse(r.Center, held);
        held = true; host.Step();
        held = false; host.Step();
        var counter = game.Scenes.Find("Counter")!.GetComponent<ClickCounter>()!;
        Assert.Equal(1, counter.count);
        Assert.Equal("play", counter.last);
    }

    [Fact]
    public void Animator_bool_play_wiggles_and_turning_it_off_restores_the_pose()
    {
        var ui = new UiFixture();
        var e = ui.Element("hint", Vector2.Zero, new Vector2(100, 100));
        var anim = (Animator)e.AddComponent(new Animator { preset = "wiggle" });
        ui.Host.Step();
        Assert.Equal("", anim.CurrentStateName);

        anim.SetBool("play", true);
        Assert.True(anim.IsInState("Wiggle"));
        var angles = new List<float>();
        for (int i = 0; i < 30; i++) { ui.Host.Step(); angles.Add(e.Transform.EulerAngles.Z); }
        // Euler angles read from 0 to 360, so a tilt of -5 degrees appears as 355. The two ranges
        // together ask for more than 3 degrees to either side.
        Assert.Contains(angles, a => a > 3 && a < 90);
        Assert.Contains(angles, a => a > 270 && a < 357);

        // Switching the bool off clears the state and restores the rotation within the call,
        // without another frame.
        anim.SetBool("play", false);
        Assert.Equal("", anim.CurrentStateName);
        Assert.Equal(Quaternion.Identity, e.Transform.LocalRotation);
    }

    [Fact]
    public void Popup_opens_with_a_dimming_background_that_blocks_clicks_and_closes_after_its_time()
    {
        var ui = new UiFixture();
        // Centred on pixel 960 - 600 = 360, while the window covers x 660 to 1260. Only the
        // background can therefore stop a click there.
        var (_, behind) = ui.Button("behind", new Vector2(-600, 0), new Vector2(200, 200));
        var window = ui.Element("Window", Vector2.Zero, new Vector2(600, 400));
        window.AddComponent<Image>();
        window.AddComponent(new Animator { preset = "popup" });
        var popup = (PopupWindow)window.AddComponent(new PopupWindow { closeTime = 0.3f });
        window.SetActive(false);
        ui.Host.Step();

        popup.Open();
        Assert.True(window.ActiveSelf);
        ui.Host.RunSeconds(0.5);
        var background = ui.Canvas.Transform.Find("PopupBackground")!.Entity;
        Assert.Equal(0.6f, background.GetComponent<Image>()!.color.a, 3);
        // A lower sibling index places the background beneath the window, so it dims what is
        // behind without covering the window itself.
        Assert.True(background.Transform.GetSiblingIndex() < window.Transform.GetSiblingIndex());
        Assert.Equal(1, window.Transform.LocalScale.X, 3);
        ui.Click(new Vector2(360, 540));
        Assert.Empty(behind);

        // Closing starts the animation but leaves the window active until closeTime has passed:
        // still there after 0.2 s, gone together with the background after 0.4 s.
        popup.Close();
        Assert.True(window.GetComponent<Animator>()!.IsInState("Close"));
        ui.Host.RunSeconds(0.2);
        Assert.True(window.ActiveSelf);
        ui.Host.RunSeconds(0.2);
        Assert.False(window.ActiveSelf);
        Assert.Null(ui.Canvas.Transform.Find("PopupBackground"));
        ui.Click(new Vector2(360, 540));
        Assert.Single(behind);

        // Opened again, it plays its opening from a small size.
        popup.Open();
        ui.Host.Step();
        Assert.True(window.Transform.LocalScale.X < 1);
    }
}
