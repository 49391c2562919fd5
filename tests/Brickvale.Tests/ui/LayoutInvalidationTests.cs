/*
 * Brings a UI to rest, changes one thing by code, and checks that the new state is right after one
 * more frame, or at once for values worked out when read. The changes cover parents, the window,
 * hierarchy, row contents, canvas settings and canvas groups. Expected positions are worked out
 * from the default screen of 1920 × 1080, whose centre is (960, 540), unless a test sets another
 * size. The steps before a change matter: they let the layout settle, so a change that is
 * overlooked shows up as an old value.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.UI;

/// <summary>The UI lays out only when something changed: every change that moves an element must still reach it on the next frame.</summary>
public class LayoutInvalidationTests
{
    /// <summary>
    /// An element's pivot on the screen as a 2D point, leaving out z.
    /// </summary>
    static Vector2 Screen(Entity e) => new(e.Transform.Position.X, e.Transform.Position.Y);

    [Fact]
    public void Changes_to_a_parent_the_screen_or_the_hierarchy_reach_the_children_on_the_next_frame()
    {
        var ui = new UiFixture();
        var panel = ui.Element("Panel", Vector2.Zero, new Vector2(400, 200));
        var corner = ui.Element("Corner", Vector2.Zero, new Vector2(10, 10), panel.Transform);
        RectTransform.Of(corner).SetAnchors(Vector2.One, Vector2.One);
        ui.Host.Step(2);
        // The anchor is the panel's top right corner, half of 400 × 200 away from the centre: 960
        // + 200 and 540 + 100.
        Assert.Equal(new Vector2(1160, 640), Screen(corner));

        // A parent resized by code: the child's anchor moves with it.
        RectTransform.Of(panel).SizeDelta = new Vector2(600, 200);
        ui.Host.Step();
        Assert.Equal(new Vector2(1260, 640), Screen(corner));

        // The window resized: the canvas refits and everything under it follows.
        ui.Game.Screen.Width = 960;
        ui.Game.Screen.Height = 540;
        ui.Host.Step();
        // The canvas scale is now 0.5 and the centre (480, 270). The panel's half size of 300 ×
        // 100 becomes 150 × 50 pixels.
        Assert.Equal(new Vector2(630, 320), Screen(corner));

        // Moved under another parent: laid out against the new one.
        var other = ui.Element("Other", new Vector2(-200, 0), new Vector2(100, 100));
        // With false the local values are kept instead of the screen position. The new parent's
        // centre is 480 - 100 = 380, and half its size is 25 pixels, which gives (405, 295).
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
        // Six more characters at half of size 20 add 60 units, and the last piece shifts by all of
        // it because the row is filled from its left end.
        Assert.Equal(before + 6 * 20 * 0.5f, grown, 3);

        // A switched-off piece gives up its place, so the 50 units it held close up.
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
        // The mouse is put in place while the button is hidden and doesn't move again before the
        // button appears, so no mouse movement can prompt the hover.
        ui.MoveTo(centre);
        ui.Host.Step(3);

        button.Entity.SetActive(true);
        ui.Host.Step();
        Assert.Equal(button.Entity, EventSystem.Of(ui.Game).Raycast(centre)?.Entity);
        ui.Click(centre);
        Assert.Equal(["Play"], clicks);

        // Moved away by code under the still mouse: a press there now misses it.
        RectTransform.Of(button.Entity).AnchoredPosition = new Vector2(500, 0);
        // The button now spans 1260 to 1560... and the mouse at 960 is outside it, so the second
        // click must add nothing.
        ui.Host.Step();
        ui.Click(centre);
        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void A_size_read_by_code_follows_a_parent_change_at_once_without_a_frame()
    {
        var ui = new UiFixture();
        var panel = ui.Element("Panel", Vector2.Zero, new Vector2(400, 200));
        var fill = RectTransform.Of(ui.Element("Fill", Vector2.Zero, new Vector2(-20, -20), panel.Transform));
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        ui.Host.Step();
        Assert.Equal(new Vector2(380, 180), fill.Size);

        RectTransform.Of(panel).SizeDelta = new Vector2(600, 300);
        // No step comes between the change and the read, so Size has to be worked out from the
        // parent's present size: 600 - 20 and 300 - 20.
        Assert.Equal(new Vector2(580, 280), fill.Size);
        // Axis 0 is the width. The height stays at 300, so only the first number of the child's
        // size changes, to 100 - 20 = 80.
        RectTransform.Of(panel).SetSizeWithCurrentAnchors(0, 100);
        Assert.Equal(new Vector2(80, 280), fill.Size);
        fill.Transform.SetParent(ui.Canvas.Transform, false);
        // Under the canvas the same delta of -20 is taken from 1920 × 1080.
        Assert.Equal(new Vector2(1900, 1060), fill.Size);
    }

    [Fact]
    public void A_row_takes_in_pieces_and_layout_elements_that_come_or_go_after_its_first_arrangement()
    {
        var ui = new UiFixture();
        var row = ui.Element("Row", Vector2.Zero, new Vector2(1000, 100));
        row.AddComponent<HorizontalLayoutGroup>();
        var first = ui.Element("First", Vector2.Zero, new Vector2(80, 10), row.Transform);
        var label = first.AddComponent<Text>();
        label.fontSize = 20;
        label.text = "abcd";
        // The layout element overrules the text, whose own width would be 4 × 10 = 40.
        first.AddComponent<LayoutElement>().preferredWidth = 60;
        ui.Host.Step(2);

        var second = ui.Element("Second", Vector2.Zero, new Vector2(80, 10), row.Transform);
        ui.Host.Step();
        // With no text or layout element the second piece keeps its own width of 80. Centres of
        // neighbours lie half of each width apart: 30 + 40.
        Assert.Equal(Screen(first).X + 60 / 2f + 80 / 2f, Screen(second).X, 3);

        // A layout element added to a piece already in the row; one taken away leaves the text's own width.
        second.AddComponent<LayoutElement>().preferredWidth = 20;
        ui.Host.Step();
        Assert.Equal(Screen(first).X + 60 / 2f + 20 / 2f, Screen(second).X, 3);
        // Only the component goes; the piece stays in the row and falls back to its text's width
        // of 40.
        ui.Game.Destroy(first.GetComponent<LayoutElement>());
        ui.Host.Step();
        Assert.Equal(Screen(first).X + 40 / 2f + 20 / 2f, Screen(second).X, 3);
        ui.Game.Destroy(first);
        ui.Host.Step();
        // Alone in the row, the second piece starts at the left edge, 500 from the row's centre,
        // and its own centre is half of 20 further on.
        Assert.Equal(Screen(row).X - 500 + 10, Screen(second).X, 3);
    }

    [Fact]
    public void A_row_that_stood_still_follows_field_writes_and_puts_back_a_piece_moved_by_code()
    {
        var ui = new UiFixture();
        var row = ui.Element("Row", Vector2.Zero, new Vector2(1000, 100));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        var first = ui.Element("First", Vector2.Zero, Vector2.Zero, row.Transform);
        var wide = first.AddComponent<LayoutElement>();
        wide.preferredWidth = 40;
        var second = ui.Element("Second", Vector2.Zero, Vector2.Zero, row.Transform);
        second.AddComponent<LayoutElement>().preferredWidth = 20;
        ui.Host.Step(5);
        float left = Screen(first).X;
        Assert.Equal(left + 20 + 10, Screen(second).X, 3);

        // A plain field write. The first piece's left edge stays at left - 20, so its centre moves
        // to left + 10, and the second follows after 30 + 10 more.
        wide.preferredWidth = 60;
        ui.Host.Step();
        Assert.Equal(left + 10 + 30 + 10, Screen(second).X, 3);
        group.spacing = 5;
        ui.Host.Step();
        Assert.Equal(left + 10 + 30 + 5 + 10, Screen(second).X, 3);
        // Writes inside the padding object, not to the group itself, and must still be noticed.
        // The left edge moves by 100, and the first piece's centre is 30 beyond it.
        group.padding.left = 100;
        ui.Host.Step();
        Assert.Equal(left - 20 + 100 + 30, Screen(first).X, 3);

        // Unlike a free element, a piece in a row doesn't keep a move made by code: the group owns
        // its place and sets it back.
        second.Transform.LocalPosition += new Vector3(0, 50, 0);
        ui.Host.Step();
        Assert.Equal(Screen(first).Y, Screen(second).Y, 3);
    }

    [Fact]
    public void A_canvas_refits_when_its_scaling_setting_or_its_transform_is_changed_by_code()
    {
        // Half the reference height at full width, so the two match settings give clearly
        // different scales: 1 by width and 0.5 by height.
        var ui = new UiFixture(1920, 540);
        var corner = ui.Element("Corner", Vector2.Zero, Vector2.Zero);
        RectTransform.Of(corner).SetAnchors(Vector2.One, Vector2.One);
        ui.Canvas.matchWidthOrHeight = 0;
        ui.Host.Step();
        Assert.Equal(1, ui.Canvas.Transform.LocalScale.X, 4);
        ui.Canvas.matchWidthOrHeight = 1;
        ui.Host.Step();
        Assert.Equal(0.5f, ui.Canvas.Transform.LocalScale.X, 4);
        // The corner stays at the window's corner, since the canvas grew to 3840 × 1080 units as
        // its scale halved.
        Assert.Equal(new Vector2(1920, 540), Screen(corner));

        // A root canvas is centred on the window by the layout, so this move must be undone on the
        // next frame.
        ui.Canvas.Transform.Position = new Vector3(5, 5, 0);
        ui.Host.Step();
        Assert.Equal(new Vector3(960, 270, 0), ui.Canvas.Transform.Position);
    }

    [Fact]
    public void A_canvas_moved_under_another_is_placed_as_its_element_and_fits_the_screen_again_once_moved_out()
    {
        var ui = new UiFixture();
        var inner = ui.Game.CreateEntity("Inner").AddComponent<Canvas>();
        ui.Host.Step();
        Assert.True(inner.IsRoot);
        Assert.Equal(new Vector3(960, 540, 0), inner.Transform.Position);

        var panel = ui.Element("Panel", new Vector2(300, 0), new Vector2(200, 200));
        inner.Transform.SetParent(panel.Transform, false);
        // Size and position are set after the move, because as a root the canvas had the screen's
        // size. It then sits at the panel's centre, 960 + 300 = 1260.
        var rect = RectTransform.Of(inner.Entity);
        rect.SizeDelta = new Vector2(50, 50);
        rect.AnchoredPosition = Vector2.Zero;
        ui.Host.Step();
        Assert.False(inner.IsRoot);
        Assert.Equal(new Vector2(1260, 540), Screen(inner.Entity));

        inner.Transform.SetParent(null, false);
        ui.Host.Step();
        Assert.True(inner.IsRoot);
        Assert.Equal(new Vector3(960, 540, 0), inner.Transform.Position);
        // The 50 × 50 set while it was nested is replaced by the screen's size.
        Assert.Equal(new Vector2(1920, 1080), rect.Size);
    }

    [Fact]
    public void Canvas_groups_added_switched_or_destroyed_above_a_button_decide_whether_it_can_be_used()
    {
        var ui = new UiFixture();
        var panel = ui.Element("Panel", Vector2.Zero, new Vector2(400, 400));
        var (button, _) = ui.Button("Play", Vector2.Zero, new Vector2(100, 100), panel.Transform);
        ui.Host.Step();
        Assert.True(button.IsInteractable());

        var group = panel.AddComponent<CanvasGroup>();
        group.interactable = false;
        // Read without a step: the groups above the button are consulted when the question is
        // asked.
        Assert.False(button.IsInteractable());
        group.interactable = true;
        Assert.True(button.IsInteractable());
        group.interactable = false;
        // A disabled group no longer counts, although its interactable field is still false.
        group.Enabled = false;
        Assert.True(button.IsInteractable());
        group.Enabled = true;
        Assert.False(button.IsInteractable());
        // The answer needs no frame, but the tint is compared only after one.
        ui.Host.Step();
        Assert.Equal(button.disabledColor, button.targetGraphic!.stateTint);

        // Out from under the panel the group has no say; moved back below, it has again, both
        // times without a frame.
        button.Transform.SetParent(ui.Canvas.Transform, false);
        Assert.True(button.IsInteractable());
        button.Transform.SetParent(panel.Transform, false);
        Assert.False(button.IsInteractable());
        // The group's removal also counts at once, before any frame has run.
        ui.Game.Destroy(group);
        Assert.True(button.IsInteractable());
    }
}
