/*
 * Plays the Sandbox scene headless and works its controls with a pretend mouse, checking the
 * popup, truck, camera, zoom, language list, fade and button animation. Load starts the scene and
 * returns the host with a Mouse that the host's input script reads. Find and Centre turn a
 * slash-separated path into an entity and the middle of its screen rectangle, which Click then
 * presses. Animated results are checked only after the host has run for a while.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Art;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Fade;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.Sandbox;

public class SandboxShowcaseTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the art is installed before any of them loads
    /// the scene.
    /// </summary>
    public SandboxShowcaseTests() => ArtLibrary.Content.Install();

    /// <summary>
    /// A class rather than a struct, so the test and the input script share one object and a field
    /// set by the test is seen at the next step.
    /// </summary>
    sealed class Mouse
    {
        public Vector2 At;
        public bool Held;
    }

    static (HeadlessHost host, Mouse mouse) Load(int width = 1280, int height = 720)
    {
        var host = HeadlessHost.WithContent();
        host.Game.Screen.Width = width;
        host.Game.Screen.Height = height;
        var mouse = new Mouse();
        host.InputScript = i => i.SetMouse(mouse.At, mouse.Held);
        host.Game.Scenes.LoadScene("Sandbox");
        host.Step();
        return (host, mouse);
    }

    /// <summary>
    /// Press and release take a step each; setting both before a single step would hide the press
    /// from the game.
    /// </summary>
    static void Click(HeadlessHost host, Mouse mouse, Vector2 at)
    {
        mouse.At = at;
        mouse.Held = true;
        host.Step();
        mouse.Held = false;
        host.Step();
    }

    /// <summary>
    /// The first name is looked up in the scene and the rest below it: "Canvas/Buttons/Window
    /// button" finds Canvas, then "Buttons/Window button" under it. A missing root throws with its
    /// name; a missing child ends in a null reference.
    /// </summary>
    static Entity Find(Game game, string path)
    {
        var names = path.Split('/');
        var e = game.Scenes.Find(names[0]) ?? throw new InvalidOperationException($"no {names[0]}");
        return names.Length == 1 ? e : e.Transform.Find(string.Join('/', names.Skip(1)))!.Entity;
    }

    static Vector2 Centre(Game game, string path) => RectTransform.Of(Find(game, path)).ScreenRect.Center;

    [Fact]
    public void The_window_button_opens_the_popup_and_its_close_button_closes_it()
    {
        var (host, mouse) = Load();
        var game = host.Game;
        var popup = Find(game, "Canvas/Rate window").GetComponent<PopupWindow>()!;
        Assert.False(popup.Entity.ActiveSelf);

        Click(host, mouse, Centre(game, "Canvas/Buttons/Window button"));
        Assert.True(popup.IsOpen);
        Assert.True(popup.Entity.ActiveSelf);
        host.RunSeconds(0.5);
        // The dimming background lies between the popup and the rest of the canvas, so the buttons behind it are shut off.
        var dim = Find(game, "Canvas/PopupBackground").GetComponent<Image>()!;
        Assert.True(dim.color.a > 0.5f);
        var restart = Centre(game, "Canvas/Buttons/Restart button");
        Click(host, mouse, restart);
        // Had the click reached the Restart button behind the background, a fade would now be
        // running.
        Assert.False(SceneFade.IsRunning(game));

        Click(host, mouse, Centre(game, "Canvas/Rate window/Close"));
        Assert.False(popup.IsOpen);
        // IsOpen changes with the click, but the entity is given half a second to finish closing
        // before it must be inactive.
        host.RunSeconds(0.5);
        Assert.False(popup.Entity.ActiveSelf);
        // Info entries may appear in the log; an entry of any other level fails the test.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_scene_runs_without_warnings_and_its_truck_drives_on_its_wheels_with_the_camera_behind_it()
    {
        var (host, _) = Load();
        var game = host.Game;
        var truck = Find(game, "Truck");
        var rig = CameraRig.Main(game)!;
        float startX = truck.Transform.Position.X;
        host.RunSeconds(3);

        var p = truck.Transform.Position;
        Assert.True(p.X > startX + 2, $"the truck got from {startX} to {p.X}");
        Assert.InRange(p.Y, 0.3f, 1.0f);
        // Upright: the suspension holds it level on flat ground.
        float tilt = truck.Transform.EulerAngles.Z;
        // Angles are read as 0 to 360, so a lean of -5 degrees shows as 355 and both ends of the
        // range count as level.
        Assert.True(tilt < 10 || tilt > 350, $"tilted {tilt} degrees");
        var cam = rig.Transform.Position;
        // The camera should sit about 1.5 ahead of the truck's position, give or take 2.5: with
        // the truck at 10 it may be anywhere from 9 to 14.
        Assert.InRange(cam.X - (p.X + 1.5f), -2.5f, 2.5f);
        Assert.Equal(24, rig.Camera!.ViewWidth, 1);
        Assert.Equal(0.05f, rig.Letterbox.BarFraction, 3);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_controls_reach_the_world_the_language_and_the_fade()
    {
        var (host, mouse) = Load();
        var game = host.Game;
        var fountain = Find(game, "Fountain").GetComponent<ParticleSystem>()!;
        host.RunSeconds(1);
        Assert.True(fountain.isEmitting);

        Click(host, mouse, Centre(game, "Canvas/Controls/Fountain row/Toggle"));
        Assert.False(fountain.isEmitting);

        // The slider's right end shows the widest view.
        var slider = RectTransform.Of(Find(game, "Canvas/Controls/Zoom row/Slider")).ScreenRect;
        // One pixel inside the right edge, so that the point still lies on the slider.
        Click(host, mouse, new Vector2(slider.XMax - 1, slider.Center.Y));
        host.RunSeconds(2);
        // The camera has had two seconds to reach the new width, which is compared as a whole
        // number.
        Assert.Equal(34, CameraRig.Main(game)!.Camera!.ViewWidth, 0);

        // The drop-down lists the localisation table's languages; choosing Arabic relabels the buttons, shaped for display.
        var dropdown = Find(game, "Canvas/Controls/Language row/Dropdown").GetComponent<Dropdown>()!;
        var table = LocalisationTable.Of(game);
        Assert.Equal(table.Languages.Count, dropdown.options.Count);
        Click(host, mouse, Centre(game, "Canvas/Controls/Language row/Dropdown"));
        Assert.True(dropdown.IsExpanded);
        // The drop-down's items follow the order of the table, so a language's index there is also
        // its child index in the list.
        int arabic = table.Languages.ToList().FindIndex(l => l.Code == "ar");
        var item = game.Scenes.Find("Dropdown List")!.Transform.GetChild(arabic);
        Click(host, mouse, RectTransform.Of(item.Entity).ScreenRect.Center);
        Assert.Equal("ar", table.CurrentLanguageCode);
        var label = Find(game, "Canvas/Buttons/Play button/Label").GetComponent<Text>()!.text;
        // The translation is fetched unshaped and put through RtlText.Fix once here; asking for it
        // already fixed would shape it twice.
        Assert.Equal(RtlText.Fix(table.GetTranslation("play", fixRightToLeft: false)), label);
        table.SetLanguage("en");

        // Restart fades out, reloads the sandbox under the colour and fades back in.
        Click(host, mouse, Centre(game, "Canvas/Buttons/Restart button"));
        Assert.True(SceneFade.IsRunning(game));
        // Kept from before the reload: this truck must be gone while the same path finds a live
        // one, which shows that the scene was really loaded again.
        var before = Find(game, "Truck");
        Assert.True(host.RunUntil(() => !SceneFade.IsRunning(game), 300));
        Assert.False(before.IsAlive);
        Assert.True(Find(game, "Truck").IsAlive);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_play_button_punches_and_comes_back_to_its_size()
    {
        var (host, mouse) = Load();
        var game = host.Game;
        var play = Find(game, "Canvas/Buttons/Play button").Transform;
        var at = Centre(game, "Canvas/Buttons/Play button");
        Click(host, mouse, at);
        host.Step(5);
        Assert.True(play.LocalScale.X > 1.02f);
        // A second press mid-punch restarts it from the rest size rather than stacking.
        Click(host, mouse, at);
        host.RunSeconds(1);
        // If the second press had taken the enlarged size as its rest size, the button would end
        // up larger than one.
        Assert.Equal(Vector3.One, play.LocalScale);
    }
}
