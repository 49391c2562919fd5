/*
 * Checks how mouse and touch input becomes clicks, drags and value changes on buttons, sliders,
 * toggles and drop-downs. Every test builds its own UiFixture, steps the host once with the
 * elements in place, and then sends input one frame at a time. The screen is 1920 by 1080 with y
 * pointing up, and one canvas unit covers one pixel, so an element at canvas position (x, y) is
 * centred on pixel (960 + x, 540 + y). Results are read from the click lists or from values
 * gathered by listeners.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// The middle of the fixture's default screen, where an element placed at Vector2.Zero is
    /// centred.
    /// </summary>
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// The button is 200 by 100 around (960, 540), so it covers x 860 to 1060 and y 490 to 590. The
    /// second case is one pixel inside both edges, the third one pixel past the right edge, the
    /// fourth ten above the top.
    /// </summary>
    [Theory]
    [InlineData(960, 540, true)]    // middle
    [InlineData(1059, 589, true)]   // just inside the corner
    [InlineData(1061, 540, false)]  // just right of it
    [InlineData(960, 600, false)]   // above it
    public void Click_inside_runs_the_button_and_outside_does_not(float x, float y, bool clicked)
    {
        var ui = new UiFixture();
        var (_, clicks) = ui.Button("ok", Vector2.Zero, new Vector2(200, 100));
        ui.Host.Step();
        ui.Click(new Vector2(x, y));
        Assert.Equal(clicked ? 1 : 0, clicks.Count);
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_clicks_neither()
    {
        var ui = new UiFixture();
        var (_, a) = ui.Button("a", new Vector2(-300, 0), new Vector2(200, 100));
        var (_, b) = ui.Button("b", new Vector2(300, 0), new Vector2(200, 100));
        ui.Host.Step();
        // The two points are the button centres, 960 - 300 = 660 and 960 + 300 = 1260. A click
        // needs its press and its release on the same button.
        ui.Press(new Vector2(660, 540));
        ui.MoveTo(new Vector2(1260, 540));
        ui.Release();
        Assert.Empty(a);
        Assert.Empty(b);
    }

    [Fact]
    public void Non_interactable_button_takes_the_press_but_does_nothing()
    {
        var ui = new UiFixture();
        var (under, underClicks) = ui.Button("under", Vector2.Zero, new Vector2(400, 400));
        var (top, topClicks) = ui.Button("top", Vector2.Zero, new Vector2(200, 100));
        // Being disabled does not take the button out of the hit test: it still covers the one
        // below, so neither list gets an entry.
        top.interactable = false;
        ui.Host.Step();
        ui.Click(Centre);
        Assert.Empty(topClicks);
        Assert.Empty(underClicks);

        top.interactable = true;
        ui.Click(Centre);
        Assert.Single(topClicks);

        // The group switches the button off although its own interactable flag is true, so the
        // count stays at the one click made before.
        var group = top.Entity.AddComponent(new CanvasGroup { interactable = false });
        ui.Click(Centre);
        Assert.Single(topClicks);
    }

    [Fact]
    public void Topmost_target_wins_and_a_label_passes_the_click_to_its_button()
    {
        var ui = new UiFixture();
        var (_, first) = ui.Button("first", Vector2.Zero, new Vector2(200, 100));
        var (second, secondClicks) = ui.Button("second", Vector2.Zero, new Vector2(200, 100));
        // The label is a child that covers the whole button, so the press hits the text first and
        // has to be passed up to the parent.
        var label = ui.Element("label", Vector2.Zero, new Vector2(200, 100), second.Transform);
        label.AddComponent(new Text { text = "OK" });
        ui.Host.Step();
        ui.Click(Centre);
        Assert.Empty(first);
        Assert.Single(secondClicks);

        // A graphic that is not a raycast target lets the press through to what lies below.
        second.GetComponent<Image>()!.raycastTarget = false;
        // Both graphics have to be switched off, because the label alone would still catch the
        // press and hand it to the second button.
        label.GetComponent<Text>()!.raycastTarget = false;
        ui.Click(Centre);
        Assert.Single(first);
        Assert.Single(secondClicks);
    }

    [Fact]
    public void Press_on_ui_is_reported_for_game_input()
    {
        var ui = new UiFixture();
        ui.Button("b", Vector2.Zero, new Vector2(200, 100));
        ui.Host.Step();
        var events = EventSystem.Of(ui.Game);
        Assert.True(events.IsPointerOverUI(Centre));
        Assert.False(events.IsPointerOverUI(new Vector2(10, 10)));
        ui.Press(Centre);
        Assert.True(events.IsPressOnUI());
        // The release ends the first press, so that the one at (10, 10) starts afresh and is
        // judged by its own position.
        ui.Release();
        ui.Press(new Vector2(10, 10));
        Assert.False(events.IsPressOnUI());
    }

    [Fact]
    public void Touches_click_like_the_mouse()
    {
        var ui = new UiFixture();
        ui.Game.Screen.IsMobilePlatform = true;
        var (_, clicks) = ui.Button("b", Vector2.Zero, new Vector2(200, 100));
        var touches = new List<Touch>();
        // The script hands over the same list each frame, so adding to it puts a finger down and
        // clearing it lifts the finger.
        ui.Host.InputScript = i => i.SetTouches(touches);
        ui.Host.Step();
        touches.Add(new Touch(3, Centre));
        ui.Host.Step();
        // A finger that is only down has not clicked yet; the click comes on the frame in which it
        // is gone from the list.
        Assert.Empty(clicks);
        touches.Clear();
        ui.Host.Step();
        Assert.Single(clicks);
    }

    [Fact]
    public void Slider_follows_a_press_and_a_drag_and_reports_each_change()
    {
        var ui = new UiFixture();
        // 1000 units wide, from x 460 to 1460 on screen; values 0.5 to 2.5.
        var e = ui.Element("zoom", Vector2.Zero, new Vector2(1000, 40));
        e.AddComponent<Image>();
        // The fill has no size of its own, so the widths checked below come from the slider, which
        // sizes it through fillRect.
        var fill = ui.Element("fill", Vector2.Zero, Vector2.Zero, e.Transform);
        fill.AddComponent<Image>();
        var slider = e.AddComponent(new Slider { minValue = 0.5f, maxValue = 2.5f, fillRect = RectTransform.Of(fill) });
        var seen = new List<float>();
        ((Slider)slider).onValueChanged.AddListener(() => seen.Add(((Slider)slider).Value));
        var s = (Slider)slider;
        ui.Host.Step();

        // (710 - 460) / 1000 = 0.25 of the track, and 0.5 + 0.25 * 2 = 1.0.
        ui.Press(new Vector2(710, 540));       // a quarter along
        Assert.Equal(1.0f, s.Value, 3);
        // (1210 - 460) / 1000 = 0.75, which gives 0.5 + 0.75 * 2 = 2.0. The drag is 5 pixels off
        // the middle line, which changes nothing.
        ui.MoveTo(new Vector2(1210, 545));     // three quarters
        Assert.Equal(2.0f, s.Value, 3);
        ui.MoveTo(new Vector2(1900, 545));     // past the end: clamped
        Assert.Equal(2.5f, s.Value, 3);
        ui.Release();
        // Three entries for three changes: the release adds none. Rounding hides the float error
        // of the pixel arithmetic.
        Assert.Equal([1.0f, 2.0f, 2.5f], seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1000, RectTransform.Of(fill).ScreenRect.Width, 2);
        // 1.5 is halfway between 0.5 and 2.5, so the fill takes half of the 1000 units. It is
        // resized by the assignment, without another frame.
        s.Value = 1.5f;
        Assert.Equal(500, RectTransform.Of(fill).ScreenRect.Width, 2);
    }

    [Fact]
    public void Toggle_raises_its_change_only_when_the_state_changes()
    {
        var ui = new UiFixture();
        var e = ui.Element("music", Vector2.Zero, new Vector2(100, 100));
        e.AddComponent<Image>();
        var check = ui.Element("check", Vector2.Zero, new Vector2(60, 60), e.Transform).AddComponent<Image>();
        var toggle = (Toggle)e.AddComponent(new Toggle { graphic = (Image)check });
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(() => states.Add(toggle.IsOn));
        ui.Host.Step();

        toggle.IsOn = true;   // already on
        Assert.Empty(states);
        // The click turns the toggle off, and the check graphic is disabled along with it.
        ui.Click(Centre);
        Assert.Equal([false], states);
        Assert.False(check.Enabled);
        toggle.IsOn = true;
        Assert.Equal([false, true], states);
        // The state does change here, yet the list stays at two entries because this setter
        // bypasses the listeners.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(2, states.Count);
    }

    [Fact]
    public void Dropdown_opens_on_click_and_an_option_click_selects_it()
    {
        var ui = new UiFixture();
        var e = ui.Element("language", Vector2.Zero, new Vector2(400, 80));
        e.AddComponent<Image>();
        var caption = (Text)ui.Element("caption", Vector2.Zero, new Vector2(400, 80), e.Transform).AddComponent(new Text());
        var dd = (Dropdown)e.AddComponent(new Dropdown { captionText = caption });
        dd.AddOptions(["English", "Español", "Deutsch"]);
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(() => chosen.Add(dd.Value));
        ui.Host.Step();
        // The caption shows the first option before anything has been chosen.
        Assert.Equal("English", caption.text);

        ui.Click(Centre);
        Assert.True(dd.IsExpanded);
        // Items hang below the drop-down, one drop-down height each: item 2 is centred 200 pixels below.
        ui.Click(new Vector2(960, 540 - 40 - 160));
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("Deutsch", caption.text);

        // A click outside the open list only closes it.
        ui.Click(Centre);
        ui.Click(new Vector2(100, 1000));
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], chosen);

        // The value is already 2, so assigning it again raises no change.
        dd.Value = 2;
        Assert.Single(chosen);
    }
}
