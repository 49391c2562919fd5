/*
 * Records runs and checks that they replay to the same result, are stored and ranked properly, and
 * are refused when damaged or out of date. RecordSolution plays a level's stored solution headless
 * with a recorder attached and hands back the winning run for the session, viewer and ghost tests;
 * Fake builds a small run for tests that need only its data. Tests that write files do so in a
 * ScratchFolder. Level state is read through the static MainObserver.Observer, so tests that play
 * a level on a host of their own call ReplaySession.End in a finally block, whether they pass or
 * not.
 */
using Brickvale.Platform;
using Brickvale.Replays;
using Brickvale.Solutions;
using Brickvale.Tests.Stores;

namespace Brickvale.Tests.Replays;

public class ReplayTests
{
    // Records level 1's solution as a window would: the clocks already running, uneven frame lengths.
    static (SolutionResult Result, Replay Run, string Folder) RecordSolution(ScratchFolder scratch, int level = 1)
    {
        // Filled in by the prepared callback, where the game is first handed over, and read after
        // the run for its LastWin.
        ReplayRecorder? recorder = null;
        var result = SolveSession.RunHeadless(
            LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, level)), scratch.Path,
            everyFrame: host => host.FrameTime = host.Game.Time.FrameCount % 3 == 0 ? 1.0 / 45 : 1.0 / 70,
            prepared: game =>
            {
                recorder = ReplayRecorder.Of(game);
                // Seven frames move the clocks off zero first, so a replay has to restore the
                // recorded start state. The run then mixes steps of 1/45 s (frame counts divisible
                // by 3) and 1/70 s, so a replay that assumed one fixed step would drift.
                for (int i = 0; i < 7; i++) game.Frame(1.0 / 37);
            });
        // A solution that no longer wins fails here with its own summary, before the missing
        // LastWin can hide the cause.
        Assert.True(result.Won, result.Summary);
        return (result, recorder!.LastWin ?? throw new Xunit.Sdk.XunitException("the recorder kept no win"), scratch.Path);
    }

    [Fact]
    public void Recorded_solution_run_replays_headless_to_the_same_frame_and_result()
    {
        using var scratch = new ScratchFolder();
        var (result, run, folder) = RecordSolution(scratch);
        // The recorder's figures must match the session's own exactly; there is no tolerance.
        Assert.Equal(result.Seconds, run.Seconds);
        Assert.Equal(result.Helmets, run.Helmets);

        // The best run went to the save folder; read back from there, it plays to the same end.
        string file = Path.Combine(folder, BestRuns.FolderName, "1.replay.json");
        // Loaded from disk rather than reusing run, so the replay below depends on what was really
        // written.
        var saved = Replay.Load(file);
        Assert.Equal(run.Frames.Count, saved.Frames.Count);
        var replayed = ReplaySession.RunHeadless(saved, file);
        Assert.True(replayed.Reproduced, replayed.Message);
        Assert.Equal(run.Frames.Count, replayed.Frames);
        Assert.Equal(run.Seconds, replayed.Seconds);

        // The same run with one frame's input taken away must not claim to reproduce.
        int drive = saved.Frames.ToList().FindIndex(f => f.Keys.Length > 0);
        // FindIndex gives -1 when no frame holds a key, and the loop below would then start
        // outside the list.
        Assert.True(drive >= 0);
        var frames = saved.Frames.ToList();
        // Clears the keys on up to 30 frames from the first key press, with Math.Min stopping at
        // the end of a short run. The list and the changed frames are copies, so saved keeps its
        // input.
        for (int i = drive; i < Math.Min(frames.Count, drive + 30); i++) frames[i] = frames[i] with { Keys = [] };
        // The recorded time, helmets and content hash stay as they were, so the failure has to
        // come from how the run plays out.
        var broken = ReplaySession.RunHeadless(saved with { Frames = frames }, file);
        Assert.False(broken.Reproduced, broken.Message);
    }

    [Fact]
    public void Replay_of_a_changed_level_is_refused_with_the_file_and_the_reason()
    {
        using var scratch = new ScratchFolder();
        var (_, run, _) = RecordSolution(scratch);
        // The hash alone differs from the good run, so the refusal can only come from comparing it
        // with the level's present content.
        var stale = run with { ContentHash = new string('0', 64) };
        var result = ReplaySession.RunHeadless(stale, "old.replay.json");
        Assert.False(result.Reproduced);
        Assert.Contains("old.replay.json", result.Message);
        Assert.Contains("level 1 has changed", result.Message);
        // A level that is not there must come back as a result with a message too, not as an
        // exception.
        Assert.Contains("does not exist", ReplaySession.RunHeadless(run with { Level = 9998 }, "x.json").Message);
    }

    /// <summary>
    /// A level 3 run with just the values that ranking and saving look at. Its two frames have
    /// different lengths, 1/60 s and 1/61 s, so a file that kept one length for both would be
    /// caught. The frame count of 2 is also what the damaged-frames test rewrites in the JSON, so
    /// changing it here breaks that test.
    /// </summary>
    static Replay Fake(int helmets, float seconds) => new()
    {
        Level = 3, ContentHash = new string('a', 64), Helmets = helmets, Seconds = seconds,
        Frames = [new ReplayFrame { Delta = 1.0 / 60, ScreenWidth = 800, ScreenHeight = 600, Keys = [Key.Right] },
                  new ReplayFrame { Delta = 1.0 / 61, ScreenWidth = 800, ScreenHeight = 600, Keys = [Key.Right] }],
    };

    [Theory]
    [InlineData(2, 40f, 3, 50f, true)]   // more helmets beat a faster run
    [InlineData(2, 40f, 2, 39f, true)]   // same helmets: less time beats
    [InlineData(2, 40f, 2, 40f, false)]  // a tie keeps the first
    [InlineData(3, 40f, 2, 10f, false)]  // fewer helmets never beat
    public void Best_run_is_most_helmets_then_least_time(int oldHelmets, float oldSeconds, int newHelmets, float newSeconds, bool kept)
    {
        using var scratch = new ScratchFolder();
        var best = new BestRuns(scratch.Path, new Log(() => 0));
        // The folder is still empty, so the first offer is taken whatever its figures.
        Assert.True(best.Offer(Fake(oldHelmets, oldSeconds)));
        Assert.Equal(kept, best.Offer(Fake(newHelmets, newSeconds)));
        // With 3 helmets in 50 s against 2 in 40 s, the slower run is kept and 50 is expected. On
        // the 40 to 40 tie both choices give the same number, and only the answer from Offer tells
        // them apart.
        Assert.Equal(kept ? newSeconds : oldSeconds, best.Best(3)!.Seconds);
    }

    [Fact]
    public void Best_run_survives_a_kill_mid_write_and_a_broken_one_is_kept_aside()
    {
        using var scratch = new ScratchFolder();
        var log = new Log(() => 0);
        var best = new BestRuns(scratch.Path, log);
        best.Offer(Fake(2, 40));
        // A kill while writing leaves a half temporary file beside the best; the best itself is whole.
        File.WriteAllText(best.FileFor(3) + ".tmp", "{\"format\":1,\"lev");
        Assert.Equal(40f, best.Best(3)!.Seconds);
        // The save has to get past the leftover .tmp file, and 3 helmets win although 45 s is
        // slower than 40 s.
        Assert.True(best.Offer(Fake(3, 45)));
        Assert.Equal(3, best.Best(3)!.Helmets);

        // A damaged best is reported by name, not overwritten: it is moved aside and the new run saved.
        File.WriteAllText(best.FileFor(3), "{ damaged");
        // A file that cannot be parsed gives null and an error in the log rather than an
        // exception.
        Assert.Null(best.Best(3));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("3.replay.json") && e.Message.Contains("not valid JSON"));
        // One helmet in 99 s would lose to the earlier 3 in 45 s; it is accepted because the
        // damaged file no longer counts as a best run.
        Assert.True(best.Offer(Fake(1, 99)));
        // Searched through subfolders because the runs lie in BestRuns.FolderName below the
        // scratch folder.
        Assert.Single(Directory.GetFiles(scratch.Path, "3.replay.json.unreadable-*", SearchOption.AllDirectories));
        Assert.Equal(1, best.Best(3)!.Helmets);
    }

    [Fact]
    public void Replay_file_round_trips_exactly()
    {
        // Values such as 1.0 / 3 and 0.0123456789 would come back changed if the writer cut
        // digits, and the comparisons below allow no tolerance.
        var run = Fake(2, 12.345f) with
        {
            Start = new ReplayStart { UnscaledTime = 1.0 / 3, Accumulator = 0.0123456789, FadePhase = Brickvale.Platform.Fade.SceneFade.Phase.In, FadeAlpha = 1, FadeRate = 1.7f, FadeSkipFirst = true, Zoom = 19.5f },
            Bindings = """{"deadzone":0.2,"actions":{"drive":{"positive":["key:D"],"negative":["key:A"]}}}""",
        };
        var back = Replay.Parse(run.ToJson(), "r.json");
        Assert.Equal(run.Start, back.Start);
        Assert.Equal(run.Seconds, back.Seconds);
        Assert.Equal(run.Frames.Select(f => f.Delta), back.Frames.Select(f => f.Delta));
        // Zip stops at the shorter list, but the comparison of deltas above has already shown that
        // both have the same count.
        Assert.True(run.Frames.Zip(back.Frames).All(p => p.First.SameControls(p.Second)));
        // Looks only for the key's name, so the bindings text may come back laid out differently.
        Assert.Contains("key:D", back.Bindings);
    }

    /// <summary>
    /// Each case is good up to the field it breaks, and Parse must name that field rather than the
    /// ones still missing after it. The fourth, for example, has a readable format and a level of
    /// 0, just below the lowest allowed, and no content hash at all.
    /// </summary>
    [Theory]
    [InlineData("[]", "expected an object")]
    [InlineData("{\"format\":2}", "format 2 is not one this game reads")]
    [InlineData("{\"format\":1,\"level\":\"../../etc\"}", "level: expected a whole number")]
    [InlineData("{\"format\":1,\"level\":0}", "level: expected a whole number from 1")]
    [InlineData("{\"format\":1,\"level\":3,\"content\":\"../x\"}", "content: expected the level's content hash")]
    public void Broken_replay_names_the_file_and_the_problem(string json, string problem)
    {
        // Parse works on the text alone; the path serves to name the file in the message and need
        // not exist.
        var ex = Assert.Throws<ReplayFormatException>(() => Replay.Parse(json, "/data/replays/3.replay.json"));
        Assert.Contains("/data/replays/3.replay.json", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Replay_with_damaged_frames_or_foreign_bindings_is_refused()
    {
        // Rewriting only the count leaves the data of two frames in place: a count of 5 asks for
        // more than there is, and a count of 1 leaves some over. Replace depends on the exact
        // spacing ToJson writes; if that changed, the text would stay valid and the Throws checks
        // would fail.
        var json = Fake(2, 5).ToJson();
        var cut = json.Replace("\"frames\": 2", "\"frames\": 5");
        Assert.Contains("fewer frames", Assert.Throws<ReplayFormatException>(() => Replay.Parse(cut, "r.json")).Message);
        var more = json.Replace("\"frames\": 2", "\"frames\": 1");
        Assert.Contains("more data", Assert.Throws<ReplayFormatException>(() => Replay.Parse(more, "r.json")).Message);

        // Bindings may only bind the game's own actions to controls.
        var foreign = Fake(2, 5) with { Level = 1, Bindings = """{"actions":{"quit":["key:Q"]}}""" };
        using var scratch = new ScratchFolder();
        var host = HeadlessHost.WithContent();
        // This run is never parsed from text, so it is Begin that has to turn down the bindings.
        var ex = Assert.Throws<ReplayFormatException>(() => ReplaySession.Begin(host.Game, foreign, scratch.Path, "r.json"));
        Assert.Contains("unknown action", ex.Message);
    }

    [Fact]
    public void Viewer_plays_at_speed_seeks_back_and_still_reaches_the_recorded_win()
    {
        using var scratch = new ScratchFolder();
        var (_, run, _) = RecordSolution(scratch);
        var host = HeadlessHost.WithContent();
        try
        {
            // The viewer gets a folder of its own, apart from the save that RecordSolution filled.
            var viewer = new ReplayViewer(host.Game, run, scratch.File("view"), "run.json");
            host.InputScript = viewer.Script;
            viewer.Faster(); viewer.Faster(); // 4x
            Assert.Equal(4f, viewer.Speed);
            int ran = viewer.Advance(1.0 / 60);
            // At 4x, 1/60 s of viewing covers about 0.067 s of the run. The recorded frames
            // average about 0.017 s, which makes roughly 3.9 frames; the range leaves room for
            // where the 1/45 s frames fall.
            Assert.InRange(ran, 3, 5);
            viewer.TogglePause();
            // While paused, even a whole second of viewing plays no frame.
            Assert.Equal(0, viewer.Advance(1));
            viewer.TogglePause();

            // Halfway, back to the start, then to the end: a fresh start each time, and the same win.
            viewer.Seek(run.Frames.Count / 2);
            viewer.Seek(10);
            Assert.Equal(10, viewer.Frame);
            viewer.Seek(run.Frames.Count);
            // Fetched after the last Seek, because a seek that starts the level afresh can leave
            // an observer taken earlier pointing at the old one.
            var o = Brickvale.Level.MainObserver.Observer!;
            Assert.True(ReplayRecorder.IsWon(o));
            Assert.Equal(run.Seconds, o.timer);
            Assert.Equal(run.Helmets, o.stars);
        }
        finally { ReplaySession.End(host.Game); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ghost_of_the_best_run_follows_its_track_as_pictures_only_when_switched_on(bool on)
    {
        using var scratch = new ScratchFolder();
        var (_, run, _) = RecordSolution(scratch);
        Assert.NotNull(run.Ghost);
        // The ghost track holds one sample for each recorded frame.
        Assert.Equal(run.Frames.Count, run.Ghost!.Count);

        // A later play in the same save: the best run is on disk, read back from there.
        var host = HeadlessHost.WithContent();
        try
        {
            var game = host.Game;
            // Uses the folder RecordSolution saved into, which is how this new game comes to have
            // a best run.
            SolveSession.PrepareFreshPlayer(game, scratch.Path);
            // Has to be set before the level loads, since Showing is checked straight after
            // LoadScene with no frame in between.
            if (on) Brickvale.Platform.Stores.Prefs.Of(game).SetInt(Ghost.PrefKey, 1);
            var ghost = Ghost.Of(game);
            game.Scenes.LoadScene("1");
            Assert.Equal(on, ghost.Showing);
            // With the ghost off there are no copies to examine; the finally block still ends the
            // session.
            if (!on) return;
            var own = GhostTrack.VehicleSprites(Brickvale.Level.MainObserver.Observer!);
            Assert.Equal(own.Count, ghost.Copies.Count);
            // Without a collider a copy cannot touch the player's vehicle or the level.
            Assert.All(ghost.Copies, c => Assert.Null(c.Entity.GetComponentInChildren<Brickvale.Platform.Physics.Collider2D>()));

            // The player stands still; the ghost drives off as the best run did, by the level clock.
            host.RunSeconds(4);
            var track = run.Ghost;
            float clock = Brickvale.Level.MainObserver.Observer!.timer;
            // Picks the last sample that is not later than the level clock: with times 0, 0.5 and
            // 1.0 and a clock of 0.7 it takes index 1.
            int frame = Enumerable.Range(0, track.Count).Last(i => track.Times[i] <= clock);
            var expected = track.Pose(frame, 0).Position;
            Assert.Equal(expected.X, ghost.Copies[0].Entity.Transform.Position.X, 0.5f);
            // The ghost must be more than 0.5 away from the player's own sprite, unless the
            // recorded vehicle itself is still at its first position, when no gap can be expected.
            Assert.True(MathF.Abs(ghost.Copies[0].Entity.Transform.Position.X - own[0].Transform.Position.X) > 0.5f
                || track.Pose(frame, 0).Position.X == track.Pose(0, 0).Position.X);
            Assert.True(ghost.Copies[0].Sprite.color.a < 0.5f);
        }
        finally { ReplaySession.End(host.Game); }
    }

    [Fact]
    public void Win_window_replay_button_opens_the_best_run_file_in_the_viewer()
    {
        using var scratch = new ScratchFolder();
        var host = HeadlessHost.WithContent();
        try
        {
            var game = host.Game;
            SolveSession.PrepareFreshPlayer(game, scratch.Path);
            // Attached before the level loads, so that the run is recorded from its start and can
            // be saved as the best.
            ReplayRecorder.Of(game);
            var runner = new SolutionRunner(game, LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, 1)));
            host.InputScript = runner.Poll;
            game.Scenes.LoadScene("1");
            Assert.True(host.RunUntil(() => runner.Finished, 60 * 120));
            host.InputScript = null;
            // Gives the win window time to appear before its button is looked up.
            host.RunSeconds(5);
            // A missing button gives null here and fails at the next check, not with a null
            // reference.
            var button = game.Scenes.Find("ReplayButton")?.GetComponent<Brickvale.Platform.UI.Button>();
            Assert.NotNull(button);
            button!.Press();
            // On the headless host the replay window is a recording one, so pressing the button
            // leaves a path in Watched to compare.
            var watched = Assert.Single(((Brickvale.Platform.Services.RecordingReplayWindow)Brickvale.Platform.Services.DesktopServices.Of(game).Replays).Watched);
            Assert.Equal(Path.Combine(scratch.Path, BestRuns.FolderName, "1.replay.json"), watched);
            Assert.True(Replay.Load(watched).Frames.Count > 0);
        }
        finally { ReplaySession.End(host.Game); }
    }

    [Fact]
    public void Run_of_a_level_reached_through_the_scene_fade_replays_exactly()
    {
        // As from the map: the level loads under the fade, with the clocks running at an uneven frame rate.
        using var scratch = new ScratchFolder();
        var host = HeadlessHost.WithContent();
        Replay? run;
        try
        {
            var game = host.Game;
            SolveSession.PrepareFreshPlayer(game, scratch.Path);
            var recorder = ReplayRecorder.Of(game);
            game.Scenes.CreateEmpty("map");
            host.FrameTime = 1.0 / 53;
            host.Step(5);
            Assert.True(Brickvale.Platform.Fade.SceneFade.Fade(game, "1", Color.Black, 1.7f));
            Assert.True(host.RunUntil(() => game.Scenes.ActiveScene.Name == "1", 120));
            Assert.True(Brickvale.Platform.Fade.SceneFade.IsRunning(game));
            // The test needs this moment: level 1 is active and being recorded while the fade is
            // still running.
            Assert.True(recorder.Recording);
            Assert.True(host.RunUntil(() => !Brickvale.Platform.Fade.SceneFade.IsRunning(game), 120));
            var runner = new SolutionRunner(game, LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, 1)));
            // The solution starts only once the fade is over, so the recording has frames without
            // its input in front.
            host.InputScript = runner.Poll;
            // Waits for the recorder's win rather than for the runner to finish, since that run is
            // what gets replayed.
            Assert.True(host.RunUntil(() => recorder.LastWin is not null, 60 * 120));
            run = recorder.LastWin;
            // The recording begins with the fade already clearing, so the replay has to take the
            // fade up from there.
            Assert.Equal(Brickvale.Platform.Fade.SceneFade.Phase.In, run!.Start.FadePhase);
        }
        finally { ReplaySession.End(host.Game); }
        // Replayed after the first session has ended, so the two games do not share the static
        // observer at the same time.
        var replayed = ReplaySession.RunHeadless(run, "faded.json");
        Assert.True(replayed.Reproduced, replayed.Message);
    }
}
