/*
 * Builds a small level scene by hand and checks the HUD's timed sequences on it: win, lose, pause,
 * restart and hint. HudWorld takes its game and host from a MusicWorld, so the sounds played can
 * be checked as well. It creates the HUD inactive, fills its references, switches it on, then does
 * the same for the observer and runs one frame. The tests call the HUD or a popup directly, run
 * simulated time and read the entities, the pause flag or the scene fade. Disposing a world clears
 * the static observer, so worlds should be used one after another.
 */
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Fade;
using Brickvale.Platform.UI;
using Brickvale.Tests.Music;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Hud;

/// <summary>
/// A level scene named by its number with the music singleton, an observer without vehicles, and the parts of the
/// HUD the end screens use: win, lose and pause windows under one blocking parent, the celebration figure and the
/// helmet row.
/// </summary>
public sealed class HudWorld : IDisposable
{
    /// <summary>
    /// Accepts Start and any whole number as a scene name and builds nothing, so a scene change can
    /// be aimed at the next level without content for it.
    /// </summary>
    sealed class Levels : ISceneSource
    {
        public bool Exists(string sceneName) => sceneName is "Start" || int.TryParse(sceneName, out _);
        public void Build(Game game, string sceneName) { }
    }

    public MusicWorld MusicWorld { get; } = new();
    public Game Game => MusicWorld.Game;
    public HeadlessHost Host => MusicWorld.Host;
    public InputManagerVardo Hud { get; }
    public MainObserver Observer { get; }
    public Popup Win { get; }
    public Popup Lose { get; }
    public Popup Pause { get; }
    public Entity Windows { get; }
    public Entity Builder { get; }
    public Entity Helmets { get; }
    public Entity HelmetPlaceholder { get; }
    public Animator HintAnim { get; }

    public HudWorld(int level = 7)
    {
        Game.Scenes.Source = new Levels();
        Game.Scenes.CreateEmpty(level.ToString());

        var canvas = Game.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();
        var hudEntity = Game.CreateEntity("HUD", canvas.Transform);
        // Kept inactive while its references are filled in, so that it comes to life further down
        // with all its parts in place.
        hudEntity.SetActive(false);
        Hud = hudEntity.AddComponent<InputManagerVardo>();

        Windows = Game.CreateEntity("Windows", canvas.Transform);
        // The touch blocker starts disabled; opening a window enables it and closing the window
        // disables it again.
        Windows.AddComponent<Image>().Enabled = false;
        // Child order matters here: Buttons is child 1, which starts hidden and which the win
        // sequence must switch on. The window itself starts inactive, as a closed popup.
        Popup Window(string name)
        {
            var e = Game.CreateEntity(name, Windows.Transform);
            Game.CreateEntity("Title", e.Transform);
            Game.CreateEntity("Buttons", e.Transform).SetActive(false);
            e.SetActive(false);
            var p = e.AddComponent<Popup>();
            p.inputManagerVardo = Hud;
            return p;
        }
        Win = Window("WinPopup");
        Lose = Window("LosePopup");
        Pause = Window("PausePopup");

        Builder = Game.CreateEntity("Builder", canvas.Transform);
        for (int i = 0; i < 3; i++) Game.CreateEntity("Pose" + i, Builder.Transform).SetActive(false);
        Builder.SetActive(false);

        // Added after Title and Buttons, so the row is child 2 of the win window and Buttons keeps
        // index 1.
        var row = Game.CreateEntity("HelmetRow", Win.Transform);
        HelmetPlaceholder = Game.CreateEntity("Placeholder", row.Transform);
        Helmets = Game.CreateEntity("Helmets", row.Transform);
        // The filled helmet is child 0 of its slot and starts hidden; the tests read slot i
        // through these two indexes.
        for (int i = 0; i < 3; i++)
        {
            var slot = Game.CreateEntity("Slot" + i, Helmets.Transform);
            Game.CreateEntity("Helmet", slot.Transform).SetActive(false);
        }
        Helmets.SetActive(false);

        var hint = Game.CreateEntity("Hint", canvas.Transform);
        Game.CreateEntity("Icon", hint.Transform);
        // The tooltip must be the second child, after the icon, because it is looked up by index
        // 1.
        Game.CreateEntity("ToolTip", hint.Transform).SetActive(false);
        hint.AddComponent<Button>();
        HintAnim = hint.AddComponent<Animator>();

        Hud.WinPopup = Win;
        Hud.LosePopup = Lose;
        Hud.PausePopup = Pause;
        Hud.Builder = Builder;
        Hud.Helmets = Helmets;
        Hud.HintAnim = HintAnim;
        Hud.Controls = Game.CreateEntity("Controls", canvas.Transform);
        Hud.TopUI = Game.CreateEntity("TopUI", canvas.Transform);
        var text = Game.CreateEntity("LvlTXT", Hud.TopUI.Transform).AddComponent<Text>();
        Hud.LvlTXT = text;
        hudEntity.SetActive(true);

        var obs = Game.CreateEntity("Observer");
        // The same order as for the HUD: inactive first, then the reference, then active, so the
        // observer starts with its HUD known.
        obs.SetActive(false);
        Observer = obs.AddComponent<MainObserver>();
        Observer.inputManagerVardo = Hud;
        obs.SetActive(true);
        Host.Step();
    }

    // The observer is a static: leave none behind for the next test.
    public void Dispose()
    {
        // Clears only this world's own observer; one that has taken its place since is left alone.
        if (MainObserver.Observer == Observer) MainObserver.Observer = null;
        MusicWorld.Dispose();
    }
}

public class HudTests
{
    [Fact]
    public void Win_sequence_fills_three_helmets_half_a_second_apart_then_next_level_fades_to_8()
    {
        using var w = new HudWorld(7);
        w.Observer.stars = 3;
        w.Hud.OpenWinPopUp();
        Assert.True(w.Builder.ActiveSelf);
        Assert.True(w.Observer.IsGamePaused);
        Assert.False(w.Win.Entity.ActiveSelf); // the window itself comes after 1.2 s

        var filled = new double?[3];
        double start = w.Game.Time.ScaledTime;
        // 300 single frames instead of one long run, so that the frame in which each helmet first
        // appears can be timed.
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            w.Host.Step();
            // The null check keeps the first time seen; later frames in which the helmet is still
            // active do not overwrite it.
            for (int i = 0; i < 3; i++)
                if (filled[i] is null && w.Helmets.Transform.GetChild(i).GetChild(0).Entity.ActiveSelf)
                    filled[i] = w.Game.Time.ScaledTime - start;
        }
        Assert.True(w.Win.Entity.ActiveSelf);
        Assert.True(w.Win.Transform.GetChild(1).Entity.ActiveSelf);
        Assert.False(w.HelmetPlaceholder.ActiveSelf);
        Assert.All(filled, t => Assert.NotNull(t));
        Assert.InRange(filled[0]!.Value, 2.35, 2.45);
        // A frame lasts about 0.017 s, so the tolerance of 0.02 allows a helmet to come one frame
        // early or late. The three are due at about 2.4, 2.9 and 3.4 s.
        Assert.Equal(0.5, filled[1]!.Value - filled[0]!.Value, 0.02);
        Assert.Equal(0.5, filled[2]!.Value - filled[1]!.Value, 0.02);
        var played = w.MusicWorld.Played();
        Assert.Equal(3, played.Count(c => c == "helmet"));
        Assert.Equal(2, played.Count(c => c == "firecracker"));
        Assert.Single(played, c => c == "applause");

        w.Hud.NextLevel();
        var fade = SceneFade.Of(w.Game);
        Assert.Equal("8", fade.TargetScene);
        Assert.Equal(1.5f, fade.Rate);
    }

    [Fact]
    public void One_helmet_fills_only_slot_0()
    {
        using var w = new HudWorld(3);
        w.Observer.stars = 1;
        w.Hud.OpenWinPopUp();
        // Five seconds is well past 3.4 s, when a third helmet would have appeared, so the empty
        // slots are final and not just late.
        w.Host.RunSeconds(5);
        var shown = Enumerable.Range(0, 3).Select(i => w.Helmets.Transform.GetChild(i).GetChild(0).Entity.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, shown);
    }

    [Fact]
    public void Restart_from_the_pause_window_unpauses_before_the_fade()
    {
        using var w = new HudWorld(7);
        w.Pause.Open();
        Assert.True(w.Observer.IsGamePaused);
        Assert.False(w.Hud.Controls!.ActiveSelf);
        w.Hud.RestartScene();
        // Read straight after the call with no frame in between: the restart itself has to lift
        // the pause, not the scene that follows.
        Assert.False(w.Observer.IsGamePaused);
        var fade = SceneFade.Of(w.Game);
        Assert.Equal("7", fade.TargetScene);
        Assert.Equal(1.7f, fade.Rate);

        // A second scene change while the fade runs is ignored.
        w.Hud.GoMain();
        Assert.Equal("7", fade.TargetScene);
    }

    [Fact]
    public void Popup_dims_behind_itself_blocks_touches_and_closes_the_others()
    {
        using var w = new HudWorld();
        w.Pause.Open();
        var background = w.Pause.m_background!;
        Assert.Equal(Popup.BackgroundName, background.Name);
        Assert.Same(w.Windows.Transform, background.Transform.Parent);
        // The dimmer sits directly before its window among the siblings, so it covers what comes
        // earlier and stays behind the window. Here the order becomes win, lose, dimmer, pause.
        Assert.Equal(w.Pause.Transform.GetSiblingIndex() - 1, background.Transform.GetSiblingIndex());
        Assert.True(w.Windows.GetComponent<Image>()!.Enabled);
        // The two 0.6 are unrelated: this one is seconds to let the dimming finish, the next is
        // the alpha it ends at, compared to three decimals.
        w.Host.RunSeconds(0.6);
        Assert.Equal(0.6f, background.GetComponent<Image>()!.color.a, 3);

        // Opening the lose window closes the pause window.
        w.Lose.Open();
        w.Host.RunSeconds(0.6);
        Assert.False(w.Pause.Entity.ActiveSelf);
        // The old dimmer must be destroyed and not merely hidden, or dimmers would pile up under
        // the shared parent with each opening.
        Assert.False(background.IsAlive);
        Assert.True(w.Lose.Entity.ActiveSelf);

        w.Lose.Close();
        // The pause flag, the touch blocker and the controls change as soon as Close is called;
        // the window and its dimmer are checked only after 0.6 s, when closing has finished.
        Assert.False(w.Observer.IsGamePaused);
        Assert.False(w.Windows.GetComponent<Image>()!.Enabled);
        Assert.True(w.Hud.Controls!.ActiveSelf);
        w.Host.RunSeconds(0.6);
        Assert.False(w.Lose.Entity.ActiveSelf);
        Assert.DoesNotContain(w.Windows.Transform.Children, c => c.Name == Popup.BackgroundName);
    }

    [Fact]
    public void Lose_sequence_shakes_then_opens_the_lose_window_after_its_delay()
    {
        using var w = new HudWorld();
        // The haptic pulse comes at once, before any frame. The window is checked at 0.4 and 0.6
        // s, on both sides of the 0.5 s delay.
        w.Hud.openLostPopUp(0.5f);
        Assert.Equal(1, Haptics.Of(w.Game).Count(HapticType.HeavyImpact));
        w.Host.RunSeconds(0.4);
        Assert.False(w.Lose.Entity.ActiveSelf);
        w.Host.RunSeconds(0.2);
        Assert.True(w.Lose.Entity.ActiveSelf);
        Assert.Contains("lose", w.MusicWorld.Played());
    }

    [Fact]
    public void Hint_tooltip_closes_7_s_after_the_first_of_two_wiggles()
    {
        using var w = new HudWorld();
        var tip = w.HintAnim.Transform.GetChild(1).Entity;
        w.Hud.ShowHintAnim(true);
        w.Host.RunSeconds(3);
        // The second call comes at 3 s and the check at 7.1 s. If it restarted the count, the
        // tooltip would stay open until 10 s.
        w.Hud.ShowHintAnim(true);
        Assert.True(w.HintAnim.GetBool("play"));
        w.Host.RunSeconds(4.1);
        Assert.False(tip.ActiveSelf);

        w.Hud.ShowHintAnim(true);
        // Turning the hint off must act within the call, as no frame runs before the checks.
        w.Hud.ShowHintAnim(false);
        Assert.False(tip.ActiveSelf);
        Assert.False(w.HintAnim.GetBool("play"));
    }

    [Fact]
    public void Hint_by_advert_without_an_advert_service_plays_the_hint_next_frame()
    {
        using var w = new HudWorld();
        var button = w.HintAnim.GetComponent<Button>()!;
        w.Hud.ShowHintAnim(true);
        w.Hud.GetHintByAd();
        Assert.False(w.HintAnim.GetBool("play"));
        // Forced on, so that finding it off two frames later proves that the hint routine ran.
        button.interactable = true;
        // The hint's panel routine takes the hint button away while it runs.
        w.Host.Step(2);
        Assert.False(button.interactable);
    }

    [Fact]
    public void Level_label_reads_the_stored_level()
    {
        // The test gives the number only as the scene's name and makes no further call, so the
        // label must have been filled while the world was set up.
        using var w = new HudWorld(12);
        Assert.Equal("Level 12", w.Hud.LvlTXT!.text);
    }
}
