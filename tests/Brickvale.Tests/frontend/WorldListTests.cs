/*
 * Drives the world menu in the "Start" scene through its LevelScrollManager and checks which cover
 * is centred, what its title says and which scene opens. Menu loads the scene for a returning
 * player, and CentreOn brings a chosen cover to the middle before a test acts on it. Covers count
 * from 0, and snapper.middleVHMine reports the centred one. Movement takes game time, so tests run
 * the host for a while before reading the position.
 */
using Assets.Vardo.ScrollManager;
using Brickvale.Frontend;

namespace Brickvale.Tests.Frontend;

public class WorldListTests
{
    /// <summary>
    /// The entry count decides how many worlds can be played: 61 gives a MaxWorlds of 2, while 59
    /// makes the menu leave for "mountains" by itself. The half second lets the list come to rest
    /// before a test touches it.
    /// </summary>
    static (FrontFixture f, LevelScrollManager list) Menu(int entries = 61)
    {
        var f = new FrontFixture();
        f.ReturningPlayer(new int[entries]);
        f.Load("Start");
        f.Host.RunSeconds(0.5);
        return (f, f.Get<LevelScrollManager>());
    }

    /// <summary>
    /// The assertion guards the precondition of the calling test: if the scroll did not land, the
    /// failure shows here and not in a later, misleading check.
    /// </summary>
    static void CentreOn(FrontFixture f, LevelScrollManager list, int cover)
    {
        list.ScrollTo(cover, 0.5f, 0.5f);
        f.Host.Step(2);
        Assert.Equal(cover, list.snapper!.middleVHMine);
    }

    [Theory]
    [InlineData(0, "mountains", 1)]
    [InlineData(1, "forest", 2)]
    public void Playable_covers_open_their_world_and_remember_it(int cover, string scene, int world)
    {
        var (f, list) = Menu();
        using var _ = f;
        Assert.Equal(2, list.MaxWorlds);
        CentreOn(f, list, cover);
        list.Play();
        // The preference counts worlds from 1 and covers count from 0, so cover 0 stores 1. It is
        // read before any further frame runs, so Play itself must write it.
        Assert.Equal(world, f.Prefs.GetInt(PrefKeys.CurrentWorld, 0));
        f.RunUntilScene(scene);
    }

    [Fact]
    public void The_third_cover_never_opens()
    {
        var (f, list) = Menu();
        using var _ = f;
        CentreOn(f, list, 2);
        // Both ways of opening a world are tried on the last cover, then 1.5 seconds pass so that
        // a delayed scene load would show.
        list.Play();
        list.OnbuttonClickBuyAlbum(2);
        f.Host.RunSeconds(1.5);
        Assert.Equal("Start", f.Scene);
        // The log line proves the press arrived, so staying on "Start" is a refusal and not a
        // missed click.
        Assert.True(f.Game.Log.Contains("Click on 2"));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.CurrentWorld, 0));
    }

    [Fact]
    public void Next_and_previous_step_one_cover_and_stop_at_the_ends()
    {
        var (f, list) = Menu();
        using var _ = f;
        Assert.Equal(0, list.snapper!.middleVHMine);
        // Prev on cover 0 and the last Next on cover 2 must leave the position alone, with no wrap
        // to the other end.
        list.Prev();
        f.Host.RunSeconds(0.4);
        Assert.Equal(0, list.snapper.middleVHMine);
        list.Next();
        f.Host.RunSeconds(0.4);
        Assert.Equal(1, list.snapper.middleVHMine);
        list.Next();
        f.Host.RunSeconds(0.4);
        Assert.Equal(2, list.snapper.middleVHMine);
        list.Next();
        f.Host.RunSeconds(0.4);
        Assert.Equal(2, list.snapper.middleVHMine);
    }

    [Fact]
    public void The_title_names_the_centred_world()
    {
        var (f, list) = Menu();
        using var _ = f;
        var table = Brickvale.Platform.Localisation.LocalisationTable.Of(f.Game);
        Assert.Equal(table.GetTranslation("mountains"), list.WorldTitle!.text);
        CentreOn(f, list, 1);
        Assert.Equal(table.GetTranslation("forest"), list.WorldTitle.text);
        CentreOn(f, list, 2);
        Assert.Equal(table.GetTranslation("coming_soon"), list.WorldTitle.text);
    }

    [Theory]
    [InlineData(0, 2, 1)]   // cover 2 pressed from cover 0: one step, to cover 1
    [InlineData(1, 2, 2)]
    [InlineData(2, 0, 2)]   // cover 0 pressed from cover 2 stays on cover 2
    [InlineData(1, 0, 0)]
    [InlineData(2, 1, 1)]
    public void Pressing_a_cover_moves_one_step_towards_it(int from, int pressed, int expected)
    {
        var (f, list) = Menu();
        using var _ = f;
        CentreOn(f, list, from);
        list.OnbuttonClickBuyAlbum(pressed);
        // Half a second is ample for a second step to show, so a press that travelled on past the
        // expected cover would be caught. The scene check confirms that a press only scrolls.
        f.Host.RunSeconds(0.5);
        Assert.Equal(expected, list.snapper!.middleVHMine);
        Assert.Equal("Start", f.Scene);
    }

    [Fact]
    public void With_one_playable_world_the_menu_leaves_for_the_first_map()
    {
        var (f, _) = Menu(59);
        using var __ = f;
        // The log line is written during Menu's half second, before the scene change is awaited.
        Assert.True(f.Game.Log.Contains("DEBE IR MOUNTAINS"));
        f.RunUntilScene("mountains");
    }

    [Fact]
    public void Only_covers_in_sight_have_views_and_they_are_reused()
    {
        var (f, list) = Menu();
        using var _ = f;
        Assert.Single(list.VisibleItems);
        Assert.Equal("cover_mountains", list.VisibleItems[0].LevelImage!.sprite!.Name);
        // Jumping from cover 0 straight to cover 2 takes the first cover out of sight, so its view
        // is free to be used again.
        list.ScrollTo(2, 0.5f, 0.5f);
        f.Host.Step();
        Assert.Equal("cover_soon", list.VisibleItems.Single().LevelImage!.sprite!.Name);
        // Log entries starting with "LevelImage " are the measure of reuse here: at most two are
        // accepted after both positions have been shown.
        Assert.True(f.Game.Log.Entries.Count(e => e.Message.StartsWith("LevelImage ")) <= 2);
    }
}
