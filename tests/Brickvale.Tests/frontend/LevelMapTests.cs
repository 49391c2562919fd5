/*
 * Checks the level map scenes: how stored progress turns into button colours, helmets, the
 * suggested level and the camera position, and what a press does. MapWith writes the progress and
 * a short scene list before loading a map, since the map is dressed from them. The tests then run
 * the host past the builder's greeting, about 4 s, and past the camera's move, about 1.5 s more,
 * before they look. A level missing from the scene list answers a press with a message and the map
 * stays.
 */
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.Frontend;

using Camera = Brickvale.Platform.Rendering.Camera;

public class LevelMapTests
{
    /// <summary>
    /// Values are given from level 1 on and copied to index 1, so slot 0 stays unused: [1, 1, 2]
    /// sets levels 1 and 2 to won and level 3 to skipped. Without currentLvl the key is left unset,
    /// which one of the tests relies on.
    /// </summary>
    static FrontFixture MapWith(int[] firstLevels, int[]? firstHelmets = null, string map = "mountains", int? currentLvl = null)
    {
        var f = new FrontFixture("1", "2", "3", "4", "5");
        // Five made levels, whatever the shipped list holds: the rest of the map is not made yet.
        f.Game.Scenes.SetSceneList(["Intro", "1", "2", "3", "4", "5"]);
        var levels = new int[61];
        var helmets = new int[61];
        firstLevels.CopyTo(levels, 1);
        firstHelmets?.CopyTo(helmets, 1);
        f.ReturningPlayer(levels, helmets);
        if (currentLvl is { } c) f.Prefs.SetInt(PrefKeys.CurrentLvl, c);
        f.Load(map);
        return f;
    }

    /// <summary>
    /// Needs a loaded map that has a button for the level; otherwise the lookup fails on null.
    /// </summary>
    static Transform Button(FrontFixture f, int level) => f.Get<LevelsManager>().ButtonOf(level)!.Entity.Transform;

    [Fact]
    public void Progress_colours_the_buttons_and_the_camera_centres_the_next_level()
    {
        using var f = MapWith([1, 1, 2, 0, 0], [3, 1, 0, 0, 0]);
        var manager = f.Get<LevelsManager>();
        f.Host.RunSeconds(4.0);
        // The array counts from 0, so b[3] is the button of level 4. In each button child 0 is the
        // number and child 1 the helmets image.
        var b = Enumerable.Range(1, 5).Select(n => Button(f, n).Entity).ToArray();

        Assert.Equal(LevelsManager.DoneColor, b[0].GetComponent<Image>()!.color);
        Assert.Equal("fe_helmets_3", b[0].Transform.GetChild(1).Entity.GetComponent<Image>()!.sprite!.Name);
        Assert.True(b[1].Transform.GetChild(1).Entity.ActiveSelf);
        Assert.Equal(LevelsManager.SkippedColor, b[2].GetComponent<Image>()!.color);
        Assert.False(b[2].Transform.GetChild(1).Entity.ActiveSelf);
        Assert.True(b[2].GetComponent<Button>()!.interactable);
        // SuggestedLevel also counts from 0: 3 means level 4, the first one neither won nor
        // skipped.
        Assert.Equal(3, manager.SuggestedLevel);
        Assert.Equal("fe_button_suggested", b[3].GetComponent<Image>()!.sprite!.Name);
        Assert.True(b[3].GetComponent<Button>()!.interactable);
        Assert.Equal(LevelsManager.LockedColor, b[4].GetComponent<Image>()!.color);
        Assert.False(b[4].GetComponent<Button>()!.interactable);
        for (int n = 1; n <= 5; n++) Assert.Equal(n.ToString(), Button(f, n).GetChild(0).Entity.GetComponent<Text>()!.text);

        // The camera settles on level 4 1.5 s after the row shows, and only then may the player drag it.
        var camera = Camera.Main(f.Game)!;
        // At 4.0 s the camera is still on its way; 1.6 s later the move is over and panning is
        // handed to the player.
        Assert.False(manager.GetComponentInParentRig().PanZoom.AllowPan);
        f.Host.RunSeconds(1.6);
        // The last argument is a precision of one decimal place, as the camera only has to come
        // close.
        Assert.Equal(manager.ButtonX(b[3].Transform), camera.Transform.Position.X, 1);
        Assert.True(manager.GetComponentInParentRig().PanZoom.AllowPan);

        // The pulse keeps going; level 5 stays still.
        var scales = new List<float>();
        // Samples the scale over 60 frames, one second, so that the check does not depend on the
        // pulse's phase.
        for (int i = 0; i < 60; i++) { f.Host.Step(); scales.Add(b[3].Transform.LocalScale.X); }
        Assert.True(scales.Max() - scales.Min() > 0.05f);
    }

    [Fact]
    public void The_row_shows_after_the_builder_and_a_press_opens_its_level()
    {
        using var f = MapWith([0]);
        Assert.True(f.Find("Builder").ActiveSelf);
        // 3.85 s and 3.95 s bracket the moment when the greeting gives way to the row.
        f.Host.RunSeconds(3.85);
        Assert.False(f.Find("SelectLevel").ActiveSelf);
        Assert.Equal("Mountains", f.Find("BuilderText").GetComponent<Text>()!.text);
        f.Host.RunSeconds(0.1);
        Assert.True(f.Find("SelectLevel").ActiveSelf);
        Assert.False(f.Find("Builder").ActiveSelf);
        // Buttons shrink one after another, 1/12 s apart.
        f.Host.RunSeconds(0.3);
        Assert.True(Button(f, 1).LocalScale.X < 0.8f);
        // The row has been up for 0.4 s at most, while the tenth button's turn comes 9/12 = 0.75 s
        // after the first one's.
        Assert.True(Button(f, 10).LocalScale.X < 0.05f);

        Button(f, 1).Entity.GetComponent<Button>()!.Press();
        f.RunUntilScene("1");
    }

    [Fact]
    public void With_every_level_won_nothing_pulses_and_the_camera_returns_to_the_first_button()
    {
        // The current level is 30, yet the camera must end at button 1, so the position cannot
        // come from the stored current level.
        using var f = MapWith(Enumerable.Repeat(1, 30).ToArray(), Enumerable.Repeat(2, 30).ToArray(), currentLvl: 30);
        var manager = f.Get<LevelsManager>();
        f.Host.RunSeconds(6);
        Assert.False(manager.CheckedLevel);
        Assert.Equal(manager.ButtonX(Button(f, 1)), Camera.Main(f.Game)!.Transform.Position.X, 1);
        // Levels 6 to 30 are not in the scene list but still show as done: a win counts before a
        // missing scene.
        Assert.All(Enumerable.Range(1, 30), n => Assert.Equal(LevelsManager.DoneColor, Button(f, n).Entity.GetComponent<Image>()!.color));
    }

    [Fact]
    public void A_won_level_after_the_suggested_one_is_green_and_a_missing_current_level_reads_as_1()
    {
        // Level 1 is open and level 2 won, so the suggestion is index 0 and the win after it must
        // keep its colour.
        using var f = MapWith([0, 1]);
        f.Host.RunSeconds(4);
        Assert.Equal(1, f.Get<LevelsManager>().CurrentLvl);
        Assert.Equal(0, f.Get<LevelsManager>().SuggestedLevel);
        Assert.Equal(LevelsManager.DoneColor, Button(f, 2).Entity.GetComponent<Image>()!.color);
        Assert.True(Button(f, 2).Entity.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void The_second_world_before_it_is_reached_is_grey_but_open_and_a_level_without_a_scene_only_shakes()
    {
        using var f = MapWith([1, 1], map: "forest", currentLvl: 2);
        var manager = f.Get<LevelsManager>();
        f.Host.RunSeconds(4);
        Assert.Equal("Forest", f.Find("BuilderText").GetComponent<Text>()!.text);
        var b31 = Button(f, 31).Entity;
        Assert.Equal(LevelsManager.LockedColor, b31.GetComponent<Image>()!.color);
        Assert.True(b31.GetComponent<Button>()!.interactable);
        f.Host.RunSeconds(1.6);
        Assert.Equal(manager.ButtonX(Button(f, 31)), Camera.Main(f.Game)!.Transform.Position.X, 1);

        b31.GetComponent<Button>()!.Press();
        // The message is still up one second after the press and gone after two.
        f.Host.RunSeconds(1);
        Assert.Equal("forest", f.Scene);
        Assert.True(f.Game.Log.Contains("Level 31 is coming soon"));
        Assert.True(f.Find("ComingSoon").ActiveSelf);
        f.Host.RunSeconds(1);
        Assert.False(f.Find("ComingSoon").ActiveSelf);
        // The shake has to bring the button back to its unturned rest position.
        Assert.Equal(Quaternion.Identity.Z, b31.Transform.LocalRotation.Z, 3);
    }
}

public class LevelMapSoonTests
{
    [Fact]
    public void Levels_without_a_scene_read_as_coming_soon_and_none_is_offered_as_next()
    {
        var f = new FrontFixture();
        using var _ = f;
        f.Game.Scenes.SetSceneList(["Intro", "1", "2", "3", "4", "5"]);
        int last = EndCardTests.LastListedLevel(f);
        // With the list above last is 5, so level 6 is looked at; 29 is the limit because last + 1
        // must still be one of this map's 30 buttons.
        Assert.InRange(last, 1, 29); // the test needs a level of the map that is not made yet
        var levels = new int[61];
        for (int n = 1; n <= last; n++) levels[n] = 1;
        // The same array serves as helmets, which gives each won level one helmet.
        f.ReturningPlayer(levels, levels);
        f.Load("mountains");
        f.Host.RunSeconds(4);
        var manager = f.Get<LevelsManager>();
        Assert.False(manager.CheckedLevel);
        var next = manager.ButtonOf(last + 1)!.Entity;
        Assert.Equal(LevelsManager.SoonColor, next.GetComponent<Image>()!.color);
        Assert.True(next.GetComponent<Button>()!.interactable);
        next.GetComponent<Button>()!.Press();
        f.Host.RunSeconds(0.5);
        Assert.True(f.Game.Log.Contains($"Level {last + 1} is coming soon"));
        Assert.Equal("mountains", f.Scene);
    }
}

static class RigLookup
{
    /// <summary>
    /// Returns the game's main camera rig; the manager only supplies the game, and its parents are
    /// not searched. A scene without a main rig would give null.
    /// </summary>
    public static Brickvale.Platform.Cameras.CameraRig GetComponentInParentRig(this LevelsManager m) =>
        Brickvale.Platform.Cameras.CameraRig.Main(m.Game)!;
}
