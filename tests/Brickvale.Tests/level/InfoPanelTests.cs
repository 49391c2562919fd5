/*
 * Checks what the player sees while an objective runs: the side arrows, blinking sprites, the
 * sliding info panel, the rating offer and the lose screen. Tests in the first class get a level
 * from MoveToLevel, usually call SkipTourAndDismissPanel so that play has begun, then act on the
 * observer or move the truck by hand. The effects run over time, so each change is followed by
 * stepping the host before anything is asserted, and the waits are chosen to land inside a
 * particular phase. The second class builds a bare fixture and checks only the order of the panel
 * pieces.
 */
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;
using ObjectiveType = Brickvale.Level.Objectives.ObjectiveType;

namespace Brickvale.Tests.Level;

public class InfoPanelTests
{
    /// <summary>
    /// Truck 0 starts at x = 0, so the sign of targetX decides which arrow appears and its size
    /// decides how far away the goal is. The second objective at 200 gives the level somewhere to
    /// go when a test reaches the first target.
    /// </summary>
    static LevelFixture MoveToLevel(float targetX, string scene = "5") => new(scene, configure: f =>
    {
        f.Observer.Objectives.Add(new Objectives { Objective_Type = ObjectiveType.MoveTo, Executor = f.Vehicles[0], Target = f.Marker("T", targetX).Transform });
        f.Observer.Objectives.Add(new Objectives { Objective_Type = ObjectiveType.MoveTo, Executor = f.Vehicles[0], Target = f.Marker("T2", 200).Transform });
    });

    [Fact]
    public void A_far_goal_to_the_right_slides_in_the_right_arrow_which_then_blinks_and_hides_when_near()
    {
        using var f = MoveToLevel(12);
        f.SkipTourAndDismissPanel();
        var right = f.Hud.RightArrow!;
        var image = right.GetComponent<Image>()!;
        Assert.True(right.ActiveSelf);
        Assert.False(f.Hud.LeftArrow!.ActiveSelf);
        Assert.NotNull(f.Observer.ArrowsCo[0]);

        f.Host.RunSeconds(0.5);
        // The slide is the arrow's parent and is what moves; the arrow itself is only switched on
        // and off.
        Assert.Equal(-150, right.Transform.Parent!.LocalPosition.Y, 1);
        // After the swing, the alpha toggles every half second.
        f.Host.RunSeconds(1.5);
        // Two samples half a second apart have exactly one toggle between them, so they must
        // differ whichever phase the first one hits.
        float a1 = image.color.a;
        f.Host.RunSeconds(0.5);
        Assert.NotEqual(a1, image.color.a);

        // At x = 5 the goal is 7 units away instead of 12, which is near enough for the arrow to
        // go.
        f.Vehicles[0].Transform.LocalPosition = new Vector3(5, 0, 0);
        f.Host.Step(2);
        Assert.False(right.ActiveSelf);
    }

    [Fact]
    public void Arrows_disappear_on_the_next_step_once_they_must_stop()
    {
        using var f = MoveToLevel(-30);
        f.SkipTourAndDismissPanel();
        Assert.True(f.Hud.LeftArrow!.ActiveSelf);

        // This call does not hide the arrows at once; the running arrow routine has to see the
        // request, hence the steps before the asserts.
        f.Observer.ArrowManager(true);
        f.Host.Step(2);
        Assert.False(f.Hud.LeftArrow.ActiveSelf);
        Assert.False(f.Hud.RightArrow!.ActiveSelf);
        // Slot 1 belongs to the left arrow here, as slot 0 does to the right arrow in the test
        // above.
        Assert.False(f.Observer.ArrowsCo[1]!.IsRunning);
    }

    [Fact]
    public void Only_the_latest_blink_runs()
    {
        using var f = MoveToLevel(12);
        var first = f.Marker("A", 0, withRenderer: true).GetComponentInChildren<SpriteRenderer>()!;
        var second = f.Marker("B", 0, withRenderer: true).GetComponentInChildren<SpriteRenderer>()!;
        f.Observer.EnableBlink(true, first);
        // 0.8 s falls in the half-transparent phase of the blink, so the first sprite is caught at
        // 0.5 when the second takes over.
        f.Host.RunSeconds(0.8);
        Assert.Equal(0.5f, first.color.a);

        f.Observer.EnableBlink(true, second);
        f.Host.RunSeconds(2);
        // The first sprite stays frozen at the alpha it had. It is read twice, half a second
        // apart, because a blink still running would show a different value in one of the
        // readings.
        Assert.Equal(0.5f, first.color.a);
        f.Host.RunSeconds(0.5);
        Assert.Equal(0.5f, first.color.a);
        float b = second.color.a;
        f.Host.RunSeconds(0.5);
        Assert.NotEqual(b, second.color.a);

        // When a blink is switched off, the flags pick the alpha the sprite rests at: the third
        // argument gives 0, the fourth 0.3.
        f.Observer.EnableBlink(false, second, true);
        Assert.Equal(0f, second.color.a);
        f.Observer.EnableBlink(false, second, false, true);
        Assert.Equal(0.3f, second.color.a);
    }

    /// <summary>
    /// 12 is even and above 10. 13 fails on being odd, and 10 fails because the limit itself does
    /// not count.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("13", false)]
    [InlineData("10", false)]
    public void Only_the_first_tap_in_an_even_level_above_10_offers_rating(string level, bool offered)
    {
        using var f = MoveToLevel(12, level);
        var share = f.Game.CreateEntity("Share").AddComponent<Brickvale.Services.ShareAndRating>();
        var rating = f.Game.CreateEntity("Rating", share.Transform);
        share.Rating = rating.AddComponent<PopupWindow>();
        rating.SetActive(false);
        // Must be set before the helper below, since that helper makes the first tap of the level.
        f.Hud.myShare = share;
        f.SkipTourAndDismissPanel();
        Assert.Equal(offered, share.Rating.IsOpen);
        Assert.False(f.Observer.FirstClick);

        // Closing the popup first means it can only be open at the end if the second tap had
        // offered it again.
        share.Rating.Close();
        f.Observer.ShowInfoPanel(0, false, false, 0);
        f.Host.RunSeconds(1);
        f.Holder.GetComponent<Button>()!.Press();
        f.Host.RunSeconds(1);
        Assert.False(share.Rating.IsOpen);
    }

    [Fact]
    public void A_new_panel_waits_until_the_one_waiting_for_a_tap_has_left()
    {
        // The tour is skipped by hand here, because SkipTourAndDismissPanel would also tap away
        // the panel that has to stay waiting.
        using var f = MoveToLevel(12);
        f.Host.Step();
        f.Observer.SkipCinematic();
        f.Host.RunSeconds(0.7);
        Assert.True(f.Observer.InfoPanelIsShown);
        Assert.Equal(0, f.Holder.Transform.LocalPosition.Y, 1);

        // Reaching the target while the first panel still waits: the next panel first sends it away.
        f.Vehicles[0].Transform.LocalPosition = new Vector3(12, 0, 0);
        // 0.3 s is long enough for the objective to advance and short enough to catch the old
        // panel on its way up, with its button already off.
        f.Host.RunSeconds(0.3);
        Assert.Equal(1, f.Observer.CurObjective);
        Assert.False(f.Holder.GetComponent<Button>()!.Enabled);
        Assert.True(f.Holder.Transform.LocalPosition.Y > 100);
        f.Host.RunSeconds(1.2);
        Assert.True(f.Observer.InfoPanelIsShown);
        Assert.Equal(0, f.Holder.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_hint_panel_cannot_be_tapped_and_leaves_after_its_time()
    {
        using var f = MoveToLevel(12);
        f.SkipTourAndDismissPanel();
        // The last argument is the time the hint stays, 4 s. At 0.6 s it is up, at 4.6 s it has
        // slid above 1000, and by 7.1 s the panel is switched off.
        f.Observer.ShowInfoPanel(0, true, true, 4);
        f.Host.RunSeconds(0.6);
        Assert.True(f.Observer.InfoPanelIsShown);
        Assert.False(f.Holder.GetComponent<Button>()!.Enabled);
        Assert.False(f.Holder.GetComponent<Image>()!.Enabled);

        f.Host.RunSeconds(4.0);
        Assert.True(f.Holder.Transform.LocalPosition.Y > 1000);
        f.Host.RunSeconds(2.5);
        Assert.False(f.Observer.InfoPanelIsShown);
        Assert.False(f.InfoPanel.ActiveSelf);
    }

    [Fact]
    public void A_failure_replaces_the_panel_tap_with_the_lose_screen()
    {
        using var f = MoveToLevel(12);
        f.SkipTourAndDismissPanel();
        var picture = new Sprite("Lost crate", 1, 1);
        f.Observer.LevelFailed(" Lost", picture);
        // A move-to panel has three pieces, so a count of two shows that the old sentence was
        // cleared before the picture and the message went in.
        Assert.Equal(2, f.Observer.InfoPanelPieces.Count);
        Assert.Same(picture, f.Observer.InfoPanelPieces[0].GetComponent<Image>()!.sprite);

        f.Host.RunSeconds(1);
        Assert.True(f.Holder.GetComponent<Button>()!.Enabled);
        // The same button that normally just sends the panel away now leads on to the lose popup.
        f.Holder.GetComponent<Button>()!.Press();
        f.Host.RunSeconds(1);
        Assert.False(f.InfoPanel.ActiveSelf);
        Assert.True(f.Hud.LosePopup!.IsOpen);
    }
}

/// <summary>
/// The pieces are added in the same order for both languages; what changes is their order as
/// children, which is the order a horizontal layout group places them in.
/// </summary>
public class RightToLeftPanelTests
{
    [Theory]
    [InlineData("en", "first,picture,last")]
    [InlineData("ar", "last,picture,first")]
    public void The_objective_sentence_and_its_pictures_read_in_the_languages_direction(string language, string order)
    {
        using var f = new LevelFixture();
        Brickvale.Platform.Localisation.LocalisationTable.Of(f.Game).SetLanguage(language);
        f.Observer.ClearInfoPanel();
        f.Observer.AddTextToInfoPanel("first");
        f.Observer.AddImageToInfoPanel(new Brickvale.Platform.Rendering.Sprite("picture", 1, 1));
        f.Observer.AddTextToInfoPanel("last");
        f.Host.Step();
        // Each child is named by its text or, when it has no Text component, by its sprite, which
        // gives one comparable string such as "last,picture,first".
        var shown = f.InfoPanel.Transform.Children.Select(c =>
            c.Entity.GetComponent<Brickvale.Platform.UI.Text>()?.text ?? c.Entity.GetComponent<Brickvale.Platform.UI.Image>()!.sprite!.Name);
        Assert.Equal(order, string.Join(",", shown));
    }
}
