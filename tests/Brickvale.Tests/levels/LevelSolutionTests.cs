/*
 * Checks the shipped level solutions and the machinery that plays them. ShippedLevels supplies the
 * level numbers from the scene list to the theories in the first two classes, so a newly listed
 * level is tested without an edit here. Most runs go through SolveSession.RunHeadless, which
 * returns a result to judge. The last class drives a host and SolutionRunner itself, because it
 * must carry one game through several scenes. Smaller tests cover result summaries, solution file
 * errors and the cleaning of scratch folders.
 */
using System.Text.Json;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Art;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Scenes;
using Brickvale.Platform.Localisation;
using Brickvale.Solutions;
using Brickvale.Platform.Stores;
using Brickvale.Tests.Stores;

namespace Brickvale.Tests.Levels;

/// <summary>
/// Covers winning, idling, judging and parsing of solutions. Apart from the level theories, the
/// tests lean on levels 1 and 2, so changes to those two levels or their solutions can break tests
/// about the runner.
/// </summary>
public class LevelSolutionTests
{
    /// <summary>Every level the scene list names (the scenes named by a number): each must have a solution that wins it.</summary>
    public static TheoryData<int> ShippedLevels
    {
        get
        {
            var data = new TheoryData<int>();
            // NumberStyles.None accepts digits only, without sign or spaces, so a scene named 12
            // gives level 12 while a scene named with a word is passed over.
            foreach (var name in new Brickvale.Platform.Scenes.ContentSceneSource().ReadSceneList())
                if (int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) data.Add(n);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Shipped_solution_wins_its_level_the_same_way_twice(int level)
    {
        // The solution is loaded here only for its expectations; RunHeadless is given the level
        // number and not this object.
        var solution = LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, level));
        var first = SolveSession.RunHeadless(level);
        Assert.True(first.Won, first.Summary);
        Assert.Equal(solution.ExpectHelmets, first.Helmets);
        Assert.True(first.Seconds < solution.ExpectMaxSeconds, first.Summary);

        var second = SolveSession.RunHeadless(level);
        // Frame and time are compared exactly, with no tolerance, so anything random or tied to
        // the real clock in a level's simulation shows up here as a difference between the runs.
        Assert.Equal(first.WinFrame, second.WinFrame);
        Assert.Equal(first.Seconds, second.Seconds);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Shipped_level_is_not_won_by_touching_nothing_for_a_minute_after_its_first_panel(int level)
    {
        var idle = SolveSession.RunIdle(level, 60);
        Assert.False(idle.Won, $"level {level} is won with no input: {idle.Summary}");
        // It must have got as far as the idle minute: a tour or panel that cannot be passed proves nothing.
        Assert.Contains("(touch nothing)", idle.Failure);
    }

    [Fact]
    public void Win_is_saved_in_the_fresh_players_progress()
    {
        using var folder = new ScratchFolder();
        // The run keeps its progress in the scratch folder, so the test neither reads nor changes
        // a real player's save.
        var result = SolveSession.RunHeadless(1, folder.Path);
        Assert.True(result.Won, result.Summary);

        // A second Game opened on the same folder can only know the win from what was stored,
        // which proves that it was written out and not just held in memory.
        var game = new Game();
        Brickvale.Platform.Stores.GameStores.UseFolder(game, folder.Path);
        Assert.Equal(LevelState.Done, LevelProgress.StateOf(game, 1));
        Assert.Equal(result.Helmets, LevelProgress.HelmetsOf(game, 1));
        // Winning level 1 must not mark its neighbour as done.
        Assert.Equal(LevelState.NotDone, LevelProgress.StateOf(game, 2));
    }

    [Fact]
    public void A_phase_that_never_ends_fails_the_run_with_its_name()
    {
        // The script has no opening phases and waits for objective 5, which is not reached in 2 s,
        // so the timeout is what ends the run. The failing phase is the first and is reported as
        // phase 0.
        var solution = new LevelSolution
        {
            Level = 1, ExpectHelmets = 3, ExpectMaxSeconds = 10,
            Phases = [new SolutionPhase { Name = "wait for nothing", Until = new SolutionCondition { Objective = 5 }, Timeout = 2 }],
        };
        var result = SolveSession.RunHeadless(solution);
        Assert.False(result.Won);
        Assert.Contains("phase 0 (wait for nothing) did not end within 2 s", result.Summary);
    }

    // Level 2 played on the finer waits: back up at a throttle to the lip, tip to an angle, wait for the pit's count.
    static LevelSolution TipByWaits(float throttle) => new()
    {
        Level = 2, ExpectHelmets = 3, ExpectMaxSeconds = 30,
        Phases =
        [
            new SolutionPhase { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
            new SolutionPhase { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
            new SolutionPhase { Name = "back up", Hold = ["drive-"], Throttle = throttle, Until = new SolutionCondition { Entity = "TipperTruck", XBelow = -2.2f }, Timeout = 20 },
            new SolutionPhase { Name = "settle nose down on the lip", Until = new SolutionCondition { SpeedBelow = 0.05f, TiltBelow = -2 }, Timeout = 5 },
            new SolutionPhase { Name = "tip", Hold = ["rightStickY+"], Until = new SolutionCondition { Part = 0, AngleAbove = 40 }, Timeout = 5 },
            new SolutionPhase { Name = "hold it up", Hold = ["rightStickY+"], Until = new SolutionCondition { Container = "Pit", CountAtLeast = 1 }, Timeout = 5 },
            new SolutionPhase { Name = "wait for the win", Until = new SolutionCondition { Won = true }, Timeout = 10 },
        ],
    };

    [Fact]
    public void Level_2_is_not_won_by_tipping_before_backing_up_to_the_pit()
    {
        // Tips for 4 s from the starting place and then allows up to 30 s for a win, so a load
        // that counts late would still be caught.
        var early = new LevelSolution
        {
            Level = 2, ExpectHelmets = 1, ExpectMaxSeconds = 999,
            Phases =
            [
                new SolutionPhase { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
                new SolutionPhase { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
                new SolutionPhase { Name = "tip where it stands", Hold = ["rightStickY+"], Until = new SolutionCondition { Seconds = 4 }, Timeout = 5 },
                new SolutionPhase { Name = "wait", Until = new SolutionCondition { Won = true }, Timeout = 30 },
            ],
        };
        var result = SolveSession.RunHeadless(early);
        Assert.False(result.Won, result.Summary);
        // Naming the last phase shows that the tour, panel and tipping phases all finished, so the
        // missing win is not due to a script that got stuck earlier.
        Assert.Contains("(wait)", result.Failure);
    }

    [Fact]
    public void Solution_waits_on_position_speed_tilt_part_angle_and_container_count_and_a_part_throttle_is_slower()
    {
        // Passed asks for more than Won: the run must also meet the three helmets and the 30 s
        // limit that TipByWaits sets, at both throttles.
        var full = SolveSession.RunHeadless(TipByWaits(1));
        Assert.True(full.Passed, full.Summary);
        var half = SolveSession.RunHeadless(TipByWaits(0.5f));
        Assert.True(half.Passed, half.Summary);
        // The two scripts differ only in the throttle of the backing phase. The half second margin
        // keeps a tiny difference from counting: if full throttle takes 12.0 s, half must take
        // more than 12.5 s.
        Assert.True(half.Seconds > full.Seconds + 0.5f, $"half throttle {half.Seconds:0.00} s, full {full.Seconds:0.00} s");
    }

    [Fact]
    public void Win_slower_than_the_expected_time_or_with_fewer_helmets_is_no_pass()
    {
        var solution = LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, 1));
        // The with expression copies the record and lowers only the time limit, so the level is
        // still won but the win comes too late to pass.
        var slow = SolveSession.RunHeadless(solution with { ExpectMaxSeconds = 2 });
        Assert.True(slow.Won && !slow.Passed);
        Assert.Contains("short of the solution's expect:", slow.Summary);
        Assert.Contains("expected under 2 s", slow.Summary);

        // A result made by hand needs no run. Its 5 s are within level 1's limit, so the missed
        // text must list the helmets alone, 2 against the 3 expected.
        var judged = new SolutionResult { Level = 1, Won = true, Seconds = 5, Helmets = 2 }.Judged(solution);
        Assert.Equal("2 helmets, expected 3", judged.Missed);
        // A result that was not won can't pass, whatever the solution expects.
        Assert.False(new SolutionResult { Level = 1, Failure = "x" }.Judged(solution).Passed);
    }

    [Fact]
    public void Summary_line_reads_level_time_and_helmets()
    {
        // Seconds are rounded to one decimal and keep a trailing zero, so 41.23 reads 41.2 and 9
        // reads 9.0. The second case guards the singular for one helmet.
        Assert.Equal("level 3 won in 41.2 s, 3 helmets", new SolutionResult { Level = 3, Won = true, Seconds = 41.23f, Helmets = 3 }.Summary);
        Assert.Equal("level 2 won in 9.0 s, 1 helmet", new SolutionResult { Level = 2, Won = true, Seconds = 9f, Helmets = 1 }.Summary);
    }

    /// <summary>
    /// Each row pairs a small solution with part of the message it must cause. The expected text
    /// includes the path to the field, such as phases[0].until, so changing the wording or the path
    /// format in the parser means changing these rows.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "hold": ["drive+"] } ] }""", "phases[0]: needs \"until\"")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 4, "maxSeconds": 9 }, "phases": [ { "press": ["utility"] } ] }""", "expect.helmets: must be 1, 2 or 3")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "press": ["utility"], "untill": {} } ] }""", "phases[0].untill: unknown field")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "until": { } } ] }""", "phases[0].until: is empty")]
    [InlineData("""{ "level": "one", "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [] }""", "level: expected a whole number")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "driveTo": 4, "tolerance": 0.5 } ] }""", "phases[0].tolerance")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "until": { "angleAbove": 30 } } ] }""", "phases[0].until: an angle, slide or rope test needs \"part\"")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "until": { "part": 0 } } ] }""", "\"part\" needs an angle, slide or rope test")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "until": { "container": "Pit" } } ] }""", "\"container\" and \"countAtLeast\" go together")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "until": { "entity": "Rock" } } ] }""", "phases[0].until.entity: needs an x, y or speed test")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "hold": ["extra+"], "throttle": 0.5, "until": { "won": true } } ] }""", "phases[0].throttle: applies to a held")]
    [InlineData("""{ "level": 1, "expect": { "helmets": 3, "maxSeconds": 9 }, "phases": [ { "hold": ["drive+"], "throttle": 0, "until": { "won": true } } ] }""", "phases[0].throttle: must be above 0")]
    public void Broken_solution_file_names_the_place_and_the_problem(string json, string expected)
    {
        using var doc = JsonDocument.Parse(json);
        var ex = Assert.Throws<SolutionFormatException>(() => LevelSolution.Parse(doc.RootElement, "/x/7.json"));
        // The message starts with the bare file name, without the /x/ folder of the path that was
        // passed in.
        Assert.StartsWith("7.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Unknown_action_is_refused_before_the_run()
    {
        // The misspelt action sits in the second phase so that the reported index, 1, shows the
        // right phase was named.
        var solution = new LevelSolution { Level = 1, ExpectHelmets = 3, ExpectMaxSeconds = 9, File = "/x/7.json",
            Phases = [new SolutionPhase { Name = "go" }, new SolutionPhase { Hold = ["drvie+"], Until = new SolutionCondition { Won = true } }] };
        var defaults = ActionInput.LoadDefaults(Path.Combine(ContentPaths.Root, "settings", ActionBindings.FileName));
        // The check the command makes before a window opens, and the run itself, fail alike.
        foreach (var attempt in new Action[] { () => SolutionRunner.KeysFor(solution, defaults), () => SolveSession.RunHeadless(solution) })
        {
            var ex = Assert.Throws<SolutionFormatException>(attempt);
            // The text after the split lists the known actions; cutting it off lets actions be
            // added without breaking the test. The direction sign is not part of the reported
            // name, so drvie+ is reported as drvie.
            Assert.Equal("7.json: phases[1].hold: unknown action 'drvie'", ex.Message.Split(" (known")[0]);
        }
    }

    [Fact]
    public void Scratch_folders_of_killed_runs_are_cleaned_and_live_ones_kept()
    {
        using var temp = new Brickvale.Tests.Stores.ScratchFolder();
        // No process has a number this high on a usual system; the live one is this test run.
        var dead = Directory.CreateDirectory(temp.File($"{SolveSession.ScratchPrefix}2147480000-0a1b")).FullName;
        // This name has a process number but no suffix after it; both forms must be recognised as
        // leftovers.
        var deadWindow = Directory.CreateDirectory(temp.File($"{SolveSession.ScratchPrefix}2147480001")).FullName;
        // A file inside makes sure that a folder with contents is removed as well as an empty one.
        File.WriteAllText(Path.Combine(dead, "prefs.json"), "{}");
        var live = Directory.CreateDirectory(temp.File($"{SolveSession.ScratchPrefix}{Environment.ProcessId}-ffff")).FullName;
        // This name carries no process number, so the folder does not belong to a run and must
        // survive.
        var other = Directory.CreateDirectory(temp.File("brickvale-solver-notes")).FullName;

        // The return value counts the folders removed: the two with dead process numbers, out of
        // four.
        Assert.Equal(2, SolveSession.CleanLeftovers(temp.Path));

        Assert.False(Directory.Exists(dead));
        Assert.False(Directory.Exists(deadWindow));
        Assert.True(Directory.Exists(live));
        Assert.True(Directory.Exists(other));
    }
}

/// <summary>
/// Replays each shipped solution while watching the game from inside, for faults that a win alone
/// would hide: log entries above Info and terms missing from a locale.
/// </summary>
public class ShippedLevelCheckTests
{
    // The terms a level shows: its objectives' panel lines and the crash message.
    static IEnumerable<string> TermsOf(Brickvale.Level.MainObserver observer)
    {
        yield return "crash";
        foreach (var o in observer.Objectives)
        {
            // Three objective types have several panel terms of their own; any other type is
            // looked up by its name in lower case. The invariant form keeps that key the same
            // under every system culture. A new type with a different set of terms needs its own
            // arm here.
            var terms = o.Objective_Type switch
            {
                Brickvale.Level.Objectives.ObjectiveType.MoveTo => new[] { "drive", "a", "green" },
                Brickvale.Level.Objectives.ObjectiveType.Load => ["loadto", "with", "highlighted"],
                Brickvale.Level.Objectives.ObjectiveType.Balance => ["load", "to", "area"],
                var other => [other.ToString().ToLowerInvariant()],
            };
            foreach (var t in terms) yield return t;
        }
    }

    [Theory]
    [MemberData(nameof(LevelSolutionTests.ShippedLevels), MemberType = typeof(LevelSolutionTests))]
    public void Shipped_level_plays_its_solution_without_warnings_and_every_term_it_shows_is_in_every_locale(int level)
    {
        Game? game = null;
        Brickvale.Level.MainObserver? observer = null;
        // The callback runs during play, and ??= keeps the first value that is not null, so the
        // observer is picked up on whichever frame it first exists and is still at hand after the
        // run.
        var result = SolveSession.RunHeadless(level, everyFrame: host =>
        {
            game ??= host.Game;
            observer ??= Brickvale.Level.MainObserver.Observer;
        });
        Assert.True(result.Won, result.Summary);
        // The level's own scene must still be active when the run ends, so winning alone does not
        // move on to another scene.
        Assert.Equal(SolveSession.SceneName(level), game!.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level != LogLevel.Info);

        Assert.NotNull(observer);
        // An empty list would leave only the crash term to check and let the locale test pass with
        // little proved.
        Assert.NotEmpty(observer.Objectives);
        Assert.True(observer.ETA > 0, "a shipped level rates its time against an ETA");
        var locales = Directory.GetFiles(Brickvale.Platform.Scenes.ContentPaths.Locales, "*.json").Select(LocalisationTable.LoadFile).ToList();
        // Without any locale the query below would find nothing missing and pass for the wrong
        // reason.
        Assert.NotEmpty(locales);
        // Pairs every locale with every distinct term and keeps the pairs that are absent, so a
        // failure lists all the gaps at once as locale code and term.
        var missing = from l in locales from t in TermsOf(observer).Distinct() where !l.Terms.ContainsKey(t) select $"{l.Code}: {t}";
        Assert.Empty(missing);
    }
}

/// <summary>
/// Joins five levels in one game, as a player would, to test what single runs leave out: the Next
/// button, the scene change and progress that builds up.
/// </summary>
public class NewPlayerRunTests
{
    [Fact]
    public void New_player_plays_one_to_five_through_the_next_button_and_keeps_their_helmets()
    {
        using var folder = new ScratchFolder();
        // One host and game serve all five levels, so state left by one level reaches the next.
        var host = HeadlessHost.WithContent();
        var game = host.Game;
        try
        {
            // The fresh player's store must be in place before the first scene loads, or the level
            // could start from other progress.
            SolveSession.PrepareFreshPlayer(game, folder.Path);
            game.Scenes.LoadScene("1");
            var earned = new Dictionary<int, int>();
            for (int level = 1; level <= 5; level++)
            {
                Assert.Equal(SolveSession.SceneName(level), game.Scenes.ActiveScene.Name);
                var runner = new SolutionRunner(game, LevelSolution.Load(LevelSolution.FileFor(Brickvale.Platform.Scenes.ContentPaths.Root, level)));
                // The host takes its input from one script at a time, so each runner has to be
                // attached before the host is run.
                host.InputScript = runner.Poll;
                // RunUntil returns false when its limit is reached first, which turns a stuck
                // solution into a failure that names the level.
                Assert.True(host.RunUntil(() => runner.Finished, 60 * 120), $"level {level}'s solution did not finish");
                Assert.True(runner.Result!.Won, runner.Result.Summary);
                earned[level] = runner.Result.Helmets;
                // Level 5 is the last one played and Next is not tapped after it, so level 6 is
                // never started.
                if (level == 5) break;

                // The player waits for the win window's buttons, then taps Next.
                var next = new LevelSolution
                {
                    Level = level, ExpectHelmets = 1, ExpectMaxSeconds = 1,
                    Phases =
                    [
                        new SolutionPhase { Name = "wait for the buttons", Until = new SolutionCondition { Active = "NextButton", Seconds = 2 }, Timeout = 10 },
                        new SolutionPhase { Name = "next level", Tap = "NextButton", Timeout = 5 },
                    ],
                };
                var tapper = new SolutionRunner(game, next);
                host.InputScript = tapper.Poll;
                string want = SolveSession.SceneName(level + 1);
                // The wait is for the new scene and not for the tapper to finish. The tapper's
                // result is never judged, which is why its one second expectation does no harm,
                // and it may still be null when the message is built.
                Assert.True(host.RunUntil(() => game.Scenes.ActiveScene.Name == want, 60 * 20), $"Next on level {level} did not lead to level {level + 1}: {tapper.Result?.Summary} {tapper.CurrentPhase}");
                // The new level fades in before it takes taps.
                host.InputScript = null;
                host.RunSeconds(1.5);
            }

            // Reads the progress back through a new Game, so the helmets must have reached the
            // folder and not only the memory of the game that was played.
            var saved = new Game();
            GameStores.UseFolder(saved, folder.Path);
            for (int level = 1; level <= 5; level++)
            {
                Assert.Equal(LevelState.Done, LevelProgress.StateOf(saved, level));
                Assert.Equal(earned[level], LevelProgress.HelmetsOf(saved, level));
            }
            Assert.Equal(LevelState.NotDone, LevelProgress.StateOf(saved, 6));
        }
        finally
        {
            // Only root entities are destroyed. ToList takes a copy first, because destroying
            // entities while walking them could change the sequence.
            foreach (var e in game.Scenes.AllEntities().Where(e => e.Transform.Parent is null).ToList()) game.Destroy(e);
            host.Step();
            // These two are static and outlive the game, so they are cleared even after a failed
            // assertion; otherwise a later test could meet this game's observer or controller.
            Brickvale.Level.MainObserver.Observer = null;
            Brickvale.Vehicles.Controller.M_Controller = null;
        }
    }
}
