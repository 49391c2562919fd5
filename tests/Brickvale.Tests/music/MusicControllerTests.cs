/*
 * Tests the music singleton: its tracks, effects, haptics, stored switches and the camera zoom it
 * drives. MusicWorld builds a headless game by hand, and a test calls w.Music and then reads the
 * recorded audio, the haptics history or the camera's content fit. Stored preferences must be in
 * place before the controller's entity becomes active, so they are passed to the MusicWorld
 * constructor. MusicController.Instance is static, so a world has to be disposed to let go of it.
 * GameManagerPrefabTests loads the real prefab instead, to check that its sound fields are filled.
 */
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Stores;
using Mixer = Brickvale.Platform.Audio.Audio;

namespace Brickvale.Tests.Music;

/// <summary>A game with the music singleton, its sound entities on synthesised clips, and a camera with a content fit.</summary>
public sealed class MusicWorld : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Game Game => Host.Game;
    public MusicController Music { get; }
    public CameraContentFit Fit { get; }
    /// <summary>
    /// A new folder for each world, so preferences stored by one test are not found by the next.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("brickvale-music-").FullName;

    /// <summary>
    /// The cast relies on the headless host using the recording backend; with another backend this
    /// property throws.
    /// </summary>
    public RecordingAudioBackend Audio => (RecordingAudioBackend)Mixer.Of(Game).Backend;

    /// <summary>
    /// Leaving storedZoom null writes no zoom key at all, which is how a test reaches the default.
    /// The pairs in stored are written as integers, with 0 for off and 1 for on.
    /// </summary>
    public MusicWorld(float? storedZoom = null, params (string Key, int Value)[] stored)
    {
        // Lets an exception thrown in a component callback reach the test and fail it.
        Game.RethrowCallbackExceptions = true;
        GameStores.UseFolder(Game, folder);
        if (storedZoom is { } z) Prefs.Of(Game).SetFloat(PrefKeys.Zoom, z);
        foreach (var (key, value) in stored) Prefs.Of(Game).SetInt(key, value);

        var cam = Game.CreateEntity("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Brickvale.Platform.Rendering.Camera>();
        cam.AddComponent<CameraRig>();
        Fit = cam.AddComponent<CameraContentFit>();

        var root = Game.CreateEntity("GameManager");
        var holder = Game.CreateEntity("Music", root.Transform);
        // The holder stays inactive while the sound fields are filled, so the controller does not
        // start with them empty. It is switched on after the last field, and one step is run.
        holder.SetActive(false);
        Music = holder.AddComponent<MusicController>();
        Entity Sound(string name, string clip, bool loop = false)
        {
            var e = Game.CreateEntity(name, holder.Transform);
            var s = e.AddComponent<AudioSource>();
            s.clip = ClipLibrary.Get(clip);
            // Without this a source could start by itself and put plays into the history that no
            // test asked for.
            s.playOnAwake = false;
            s.loop = loop;
            return e;
        }
        // The position in this list is the track number given to FadeInNewMusicPlayer: 0 is Menu
        // and 1 is Mountains.
        Music._backGroundMusic = new() { Sound("Menu", "music-menu", true), Sound("Mountains", "music-mountains", true) };
        Music._Click = Sound("Click", "click");
        Music._Win = Sound("Win", "win");
        Music._Lose = Sound("Lose", "lose");
        Music._Applause = Sound("Applause", "applause");
        Music._SwitchVehicle = Sound("Switch", "switch-vehicle");
        Music._ObjetiveDone = Sound("Objective", "objective-done");
        Music._Tick = Sound("Tick", "tick");
        // Uses the same clip as _Lose, so Played() cannot tell the two effects apart.
        Music._Lost = Sound("Lost", "lose");
        Music._beep = Sound("Beep", "beep");
        Music._OutOfWater = Sound("OutOfWater", "out-of-water");
        Music._HelmetSpawn = Sound("Helmet", "helmet");
        Music._Petard = Sound("Petard", "firecracker");
        holder.SetActive(true);
        Host.Step();
    }

    /// <summary>
    /// Clip names in the order they were recorded, which lets a test compare a whole sequence of
    /// effects.
    /// </summary>
    public List<string> Played() => Audio.History.Select(p => p.Clip).ToList();

    public void Dispose()
    {
        // Destroying the root takes the controller with it, and that clears the static Instance.
        // Instance_is_cleared_when_its_owner_is_destroyed runs one more step before it looks for
        // null.
        Game.Destroy(Music.Entity.Transform.Root.Entity);
        // A folder that is still in use does not fail a test that has otherwise passed; exceptions
        // other than IOException still get out.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

public class MusicControllerTests
{
    [Fact]
    public void Second_copy_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var w = new MusicWorld();
        Assert.Same(w.Music, MusicController.Instance);
        var copy = w.Game.CreateEntity("Copy").AddComponent<MusicController>();
        // The copy is checked after a step, which gives its destruction time to take effect.
        w.Host.Step();
        Assert.False(copy.IsAlive);
        Assert.Same(w.Music, MusicController.Instance);

        // Replaces the current scene, which the controller's entity must outlive.
        w.Game.Scenes.CreateEmpty("Other");
        w.Host.Step(2);
        Assert.True(w.Music.IsAlive);
        Assert.Same(w.Music, MusicController.Instance);
    }

    [Fact]
    public void Instance_is_cleared_when_its_owner_is_destroyed()
    {
        // Disposed by hand instead of with using, because the check has to come after the
        // disposal.
        var w = new MusicWorld();
        w.Dispose();
        w.Host.Step();
        Assert.Null(MusicController.Instance);
    }

    /// <summary>
    /// With nothing stored the zoom is 22; a stored 24.5 is used as it is, without rounding.
    /// </summary>
    [Theory]
    [InlineData(null, 22f)]
    [InlineData(24.5f, 24.5f)]
    public void CurrentZoom_comes_from_the_stored_zoom(float? stored, float expected)
    {
        using var w = new MusicWorld(stored);
        Assert.Equal(expected, w.Music.CurrentZoom);
    }

    [Fact]
    public void Stored_switches_hold_from_the_start_before_any_settings_panel_opens()
    {
        // The first world is disposed before the second is built, so the second controller does
        // not meet a live Instance. With no stored keys all four switches are on.
        using (var fresh = new MusicWorld())
            Assert.Equal((true, true, true, true), (fresh.Music.Music, fresh.Music.Sound, fresh.Music.Vibration, fresh.Music.AutoVehicle));

        using var w = new MusicWorld(null, (PrefKeys.Music, 0), (PrefKeys.Sounds, 0), (PrefKeys.Vibration, 1), (PrefKeys.AutoSwitch, 0));
        Assert.Equal((false, false, true, false), (w.Music.Music, w.Music.Sound, w.Music.Vibration, w.Music.AutoVehicle));
        // Neither the track nor the click may reach the backend, even after several steps, because
        // both stored switches are 0.
        w.Music.FadeInNewMusicPlayer(1);
        w.Music.ClickSound();
        w.Host.Step(5);
        Assert.Empty(w.Played());
    }

    // Sound off, vibration on: the two effects whose haptic needs only vibration still give it; the others give nothing.
    [Theory]
    [InlineData("ClickSound", HapticType.Selection, true)]
    [InlineData("WinSound", HapticType.Success, true)]
    [InlineData("SwitchVehicle", HapticType.MediumImpact, false)]
    [InlineData("ObjetiveDone", HapticType.Success, false)]
    [InlineData("Tick", HapticType.Selection, false)]
    [InlineData("LoseSound", HapticType.Selection, false)]
    public void Sound_off_vibration_on(string operation, HapticType haptic, bool hapticGiven)
    {
        using var w = new MusicWorld();
        w.Music.SoundState(false);
        w.Music.VibrationState(true);
        // Counted after the switches are set, so the comparison covers just the plays caused by
        // the operation.
        int before = w.Audio.History.Count;
        // The methods are called by name; EmptyTypes selects the overload without parameters.
        // Renaming one of them breaks this test at run time, not at compile time.
        typeof(MusicController).GetMethod(operation, Type.EmptyTypes)!.Invoke(w.Music, null);
        Assert.Equal(before, w.Audio.History.Count);
        Assert.Equal(hapticGiven ? 1 : 0, Haptics.Of(w.Game).Count(haptic));
    }

    [Fact]
    public void Effects_play_their_clip_with_sound_on_and_no_haptic_with_vibration_off()
    {
        using var w = new MusicWorld();
        w.Music.VibrationState(false);
        w.Music.ClickSound();
        w.Music.Petard();
        w.Music.HelmetSpawn();
        w.Music.LoseSound();
        // Compares the last four plays in order, so whatever was recorded earlier does not matter.
        Assert.Equal(new[] { "click", "firecracker", "helmet", "lose" }, w.Played().TakeLast(4));
        Assert.Empty(Haptics.Of(w.Game).History);
    }

    [Fact]
    public void Music_fades_in_slowly_and_music_off_leaves_the_track_alone()
    {
        using var w = new MusicWorld();
        w.Music.FadeInNewMusicPlayer(0);
        var menu = w.Music._backGroundMusic[0].GetComponent<AudioSource>()!;
        Assert.True(menu.isPlaying);
        // Ten seconds hold about 100 volume steps of 0.0017, which gives roughly 0.17, inside the
        // range below.
        w.Host.RunSeconds(10);
        // 0.1 x frame time every 0.1 s: about 0.0017 per step at 60 frames per second.
        Assert.InRange(menu.volume, 0.12f, 0.2f);

        w.Music.Music = false;
        // With music off the request is ignored as a whole: it neither starts track 1 nor stops
        // the menu track. The same call further down, with music on, swaps them at once.
        w.Music.FadeInNewMusicPlayer(1);
        Assert.True(menu.isPlaying);
        Assert.False(w.Music._backGroundMusic[1].GetComponent<AudioSource>()!.isPlaying);

        w.Music.Music = true;
        w.Music.FadeInNewMusicPlayer(1);
        Assert.False(menu.isPlaying);
        Assert.True(w.Music._backGroundMusic[1].GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void A_track_number_outside_the_list_is_a_warning_not_a_crash()
    {
        using var w = new MusicWorld();
        // The list here has tracks 0 and 1, so 7 must end in a log entry and not in an index
        // exception.
        w.Music.FadeInNewMusicPlayer(7);
        Assert.Contains(w.Game.Log.Entries, e => e.Message.Contains("no music track 7"));
    }

    [Fact]
    public void SetZoom_3_gives_width_22()
    {
        using var w = new MusicWorld();
        w.Music.SetZoom(3);
        Assert.Equal(22f, w.Fit.TargetWidth);
        Assert.Equal(22f, w.Music.CurrentZoom);
        w.Fit.SetTargetWidth(30);
        // Without an argument the stored CurrentZoom applies, so the width goes back from 30 to
        // 22.
        w.Music.SetZoom();
        Assert.Equal(22f, w.Fit.TargetWidth);
    }

    /// <summary>
    /// 21.6 rounds to 22. 20.5 is a tie and counts as 20, as it does when halves round to the even
    /// number, so neither case starts a zoom.
    /// </summary>
    [Theory]
    [InlineData(21.6f, 22f)]
    [InlineData(20.5f, 20f)]
    public void ZoomTo_does_nothing_when_the_width_rounds_to_the_target(float width, float target)
    {
        using var w = new MusicWorld();
        w.Fit.SetTargetWidth(width);
        w.Music.ChangeZoom(target);
        w.Host.RunSeconds(1);
        Assert.Equal(width, w.Fit.TargetWidth);
        // ZoomIE is null when no zoom is running; the next test relies on it being set during one.
        Assert.Null(w.Music.ZoomIE);
    }

    [Fact]
    public void ZoomTo_steps_by_005_until_past_the_target_and_a_request_while_zooming_is_dropped()
    {
        using var w = new MusicWorld();
        // 21.4 rounds to 21, not 22, so the zoom starts. Twelve steps of 0.05 cover the 0.6, and
        // one further step may be needed, hence the upper limit of 22.05.
        w.Fit.SetTargetWidth(21.4f);
        w.Music.ChangeZoom(22);
        Assert.NotNull(w.Music.ZoomIE);
        // Had this request been queued or had it replaced the first, the width would end above
        // 22.05.
        w.Music.ChangeZoom(30);
        w.Host.RunSeconds(1);
        Assert.Null(w.Music.ZoomIE);
        Assert.InRange(w.Fit.TargetWidth, 22f, 22.05f);

        // Downwards the overshoot lies on the other side: about 40 steps from 22, ending between
        // 19.95 and 20.
        w.Music.ChangeZoom(20);
        w.Host.RunSeconds(2);
        Assert.InRange(w.Fit.TargetWidth, 19.95f, 20f);
    }

    [Fact]
    public void SetVolume_stores_and_sets_the_master_volume()
    {
        using var w = new MusicWorld();
        w.Music.SetVolume(0.4f);
        // The fallback of -1 cannot be mistaken for a stored volume, so a missing key shows up
        // clearly.
        Assert.Equal(0.4f, Prefs.Of(w.Game).GetFloat(PrefKeys.Volume, -1));
        Assert.Equal(0.4f, Mixer.Of(w.Game).MasterVolume);
    }
}

public class GameManagerPrefabTests
{
    [Fact]
    public void The_prefab_gives_a_music_singleton_with_every_sound_on_our_clips()
    {
        // Done before the prefab is created, since the check further down needs the clip of each
        // source to be found.
        ClipLibrary.RegisterAssets();
        var host = HeadlessHost.WithContent();
        host.Game.RethrowCallbackExceptions = true;
        var folder = Directory.CreateTempSubdirectory("brickvale-gm-").FullName;
        GameStores.UseFolder(host.Game, folder);
        var src = (Brickvale.Platform.Scenes.ContentSceneSource)host.Game.Scenes.Source!;
        var root = src.LoaderFor(host.Game).Instantiate("GameManager");
        host.Step();
        var music = MusicController.Instance!;
        Assert.Same(root, music.Entity.Transform.Parent!.Entity);
        Assert.Equal(3, music._backGroundMusic.Count);
        // GetFields returns the public fields, so a new public Entity field on the controller
        // joins this check without a change here. The track list has another type and is checked
        // by its count.
        var fields = typeof(MusicController).GetFields().Where(f => f.FieldType == typeof(Entity));
        Assert.All(fields, f => Assert.NotNull(((Entity?)f.GetValue(music))?.GetComponent<AudioSource>()?.clip));
        // The static Instance must not outlast this test, so the root is destroyed and a step is
        // run before the folder goes.
        host.Game.Destroy(root);
        host.Step();
        Directory.Delete(folder, true);
    }
}
