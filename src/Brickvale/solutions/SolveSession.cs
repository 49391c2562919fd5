using System.Globalization;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Art;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Scenes;
using Brickvale.Platform.Stores;
using Brickvale.Vehicles;

namespace Brickvale.Solutions;

/// <summary>
/// Sets a game up as a brand-new player would have it and plays a level's solution. Saves go to a scratch folder,
/// never to the player's own, and the shipped control bindings are used whatever the player has rebound.
/// </summary>
public static class SolveSession
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>A new player's game: empty progress made as the intro makes it, default bindings, the music singleton.</summary>
    public static void PrepareFreshPlayer(Game game, string saveFolder, Action<Game>? settings = null)
    {
        MainObserver.Observer = null;
        Controller.M_Controller = null;
        // A scratch folder, deleted after the run: nothing in it needs forcing to disk.
        GameStores.UseFolder(game, saveFolder, durable: false);
        LevelProgress.FirstRunSetUp(game);
        // A run plays the level: the rating prompt a new player meets in even levels above 10 is tested on its own.
        Platform.Stores.Prefs.Of(game).SetInt(PrefKeys.Rated, 1);
        // A replay's recorded settings, in place before the music singleton reads them.
        settings?.Invoke(game);
        // The window installed the player's bindings; a solution presses the shipped keys.
        GameContent.UseShippedBindings(game);
        if (game.Screen.Width <= 1) { game.Screen.Width = 1280; game.Screen.Height = 720; }
        // The intro keeps the music singleton alive across scenes; a level expects to find it.
        if (File.Exists(Path.Combine(ContentPaths.Prefabs, "GameManager.json")) && game.Scenes.Source is ContentSceneSource source)
        {
            var manager = source.LoaderFor(game).Instantiate("GameManager");
            game.Scenes.DontDestroyOnLoad(manager);
        }
    }

    public static string SceneName(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays level <paramref name="level"/>'s shipped solution headless from a fresh save and returns how it ended.</summary>
    public static SolutionResult RunHeadless(int level, string? saveFolder = null, Action<HeadlessHost>? everyFrame = null)
    {
        var solution = LevelSolution.Load(LevelSolution.FileFor(ContentPaths.Root, level));
        return RunHeadless(solution, saveFolder, everyFrame);
    }

    /// <summary>How a player starts every level: the opening tour skipped and the first panel dismissed.</summary>
    public static SolutionPhase[] Opening() =>
    [
        new SolutionPhase { Name = "skip the tour", Tap = "SkipCinematic", Timeout = 5 },
        new SolutionPhase { Name = "dismiss the panel", Tap = "InfoHolder", Until = new SolutionCondition { Active = "Controls" }, Timeout = 8 },
    ];

    /// <summary>
    /// Plays level <paramref name="level"/> as a player who skips the opening tour, dismisses the first panel and then
    /// touches nothing for <paramref name="seconds"/>: a level must not be won that way.
    /// </summary>
    public static SolutionResult RunIdle(int level, float seconds) => RunHeadless(new LevelSolution
    {
        Level = level, ExpectHelmets = 1, ExpectMaxSeconds = float.MaxValue,
        Phases =
        [
            .. Opening(),
            new SolutionPhase { Name = "touch nothing", Until = new SolutionCondition { Won = true }, Timeout = seconds },
        ],
    });

    public static SolutionResult RunHeadless(LevelSolution solution, string? saveFolder = null, Action<HeadlessHost>? everyFrame = null, Action<Game>? prepared = null)
    {
        // Beside the run, not before it: the scan of a crowded temporary folder can take longer than a short run's start.
        if (saveFolder is null) _ = Task.Run(() => CleanLeftovers());
        string folder = saveFolder ?? Path.Combine(Path.GetTempPath(), $"{ScratchPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var host = HeadlessHost.WithContent();
        try
        {
            var game = host.Game;
            PrepareFreshPlayer(game, folder);
            prepared?.Invoke(game);
            var runner = new SolutionRunner(game, solution);
            host.InputScript = runner.Poll;
            game.Scenes.LoadScene(SceneName(solution.Level));
            if (game.Scenes.ActiveScene.Name != SceneName(solution.Level))
                return new SolutionResult { Level = solution.Level, Failure = $"the scene '{SceneName(solution.Level)}' could not be loaded" };
            // The phases' timeouts bound the run; this only guards against a runner that never finishes.
            long cap = (long)(solution.Phases.Sum(p => (double)p.Timeout + 1) / FrameTime) + 60;
            for (long f = 0; f < cap && !runner.Finished; f++)
            {
                host.Step();
                everyFrame?.Invoke(host);
            }
            var result = runner.Result ?? new SolutionResult { Level = solution.Level, Failure = "the run did not finish" };
            return result.Judged(solution) with { Problems = ProblemsIn(game.Log) };
        }
        finally
        {
            foreach (var e in host.Game.Scenes.AllEntities().Where(e => e.Transform.Parent is null).ToList()) host.Game.Destroy(e);
            MainObserver.Observer = null;
            Controller.M_Controller = null;
            if (saveFolder is null) TryDelete(folder);
        }
    }

    /// <summary>The log's warnings and errors as "warning: text" lines, for a run that has to say why it went wrong.</summary>
    public static IReadOnlyList<string> ProblemsIn(Log log) =>
        log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => $"{e.Level.ToString().ToLowerInvariant()}: {e.Message}").ToList();

    public const string ScratchPrefix = "brickvale-solve-";

    /// <summary>
    /// Deletes the scratch folders of earlier runs that were killed before they could clean up: those named for a
    /// process that no longer runs. A folder of a live run (this one, or another at the same time) is left alone.
    /// </summary>
    public static int CleanLeftovers(string? tempFolder = null)
    {
        int removed = 0;
        string[] folders;
        try { folders = Directory.GetDirectories(tempFolder ?? Path.GetTempPath(), ScratchPrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var folder in folders)
        {
            var rest = Path.GetFileName(folder)[ScratchPrefix.Length..];
            var pidText = rest.Split('-')[0];
            if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || IsRunning(pid)) continue;
            if (TryDelete(folder)) removed++;
        }
        return removed;
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    static bool TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
