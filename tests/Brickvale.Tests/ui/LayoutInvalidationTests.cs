using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.UI;

/// <summary>The UI lays out only when something changed: every change that moves an element must still reach it on the next frame.</summary>
public class LayoutInvalidationTests
{
    static Vector2 Screen(Entity e) => new(e.Transform.Position.X, e.Transform.Position.Y);

    [Fact]
    public void Changes_to_a_parent_the_screen_or_the_hierarchy_reach_the_children_on_the_next_frame()
    {
        var ui = new UiFixture();
        var panel = ui.Element("Panel", Vector2.Zero, new Vector2(400, 200));
        var corner = ui.Element("Corner", Vector2.Zero, new Vector2(10, 10), panel.Transform);
        RectTransform.Of(corner).SetAnchors(Vector2.One, Vector2.One);
        ui.Host.Step(2);
        Assert.Equal(new Vector2(1160, 640), Screen(corner));

        // A parent resized by code: the child's anchor moves with it.
        RectTransform.Of(panel).SizeDelta = new Vector2(600, 200);
        ui.Host.Step();
        Assert.Equal(new Vector2(1260, 640), Screen(corner));

        // The window resized: the canvas refits and everything under it follows.
        ui.Game.Screen.Width = 960;
        ui.Game.Screen.Height = 540;
        ui.Host.Step();
        Assert.Equal(new Vector2(630, 320), Screen(corner));

        // Moved under another parent: laid out against the new one.
        var other = ui.Element("Other", new Vector2(-200, 0), new Vector2(100, 100));
        corner.Transform.SetParent(other.Transform, false);
        ui.Host.Step();
        Assert.Equal(new Vector2(405, 295), Screen(corner));
    }

    [Fact]
    public void A_text_that_grows_in_a_row_pushes_its_neighbours_and_a_hidden_piece_closes_the_gap()
    {
        var ui = new UiFixture();
        var row = ui.Element("Row", Vector2.Zero, new Vector2(1000, 100));
        row.AddComponent<HorizontalLayoutGroup>();
        var label = ui.Element("Label", Vector2.Zero, Vector2.Zero, row.Transform).AddComponent<Text>();
        label.fontSize = 20;
        label.text = "ab";
        var middle = ui.Element("Middle", Vector2.Zero, Vector2.Zero, row.Transform);
        middle.AddComponent<LayoutElement>().preferredWidth = 50;
        var last = ui.Element("Last", Vector2.Zero, Vector2.Zero, row.Transform);
        last.AddComponent<LayoutElement>().preferredWidth = 50;
        ui.Host.Step(2);
        float before = Screen(last).X;

        // Field writes tell the UI nothing: the row still measures its texts every frame.
        label.text = "abcdefgh";
        ui.Host.Step();
        float grown = Screen(last).X;
        Assert.Equal(before + 6 * 20 * 0.5f, grown, 3);

        middle.SetActive(false);
        ui.Host.Step();
        Assert.Equal(grown - 50, Screen(last).X, 3);
    }

    [Fact]
    public void A_button_that_appears_under_a_still_mouse_takes_the_hover_and_the_click()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Play", Vector2.Zero, new Vector2(200, 100));
        button.Entity.SetActive(false);
        var centre = new Vector2(960, 540);
        ui.MoveTo(centre);
        ui.Host.Step(3);

        button.Entity.SetActive(true);
        ui.Host.Step();
        Assert.Equal(button.Entity, EventSystem.Of(ui.Game).Raycast(centre)?.Entity);
        ui.Click(centre);
        Assert.Equal(["Play"], clicks);

        // Moved away by code under the still mouse: a press there now misses it.
        RectTransform.Of(button.Entity).AnchoredPosition = new Vector2(500, 0);
        ui.Host.Step();
        ui.Click(centre);
        Assert.Equal(["Play"], clicks);
    }
}
