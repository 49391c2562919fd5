using System.Globalization;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;

namespace Brickvale.Desktop;

/// <summary>
/// "--solve N [--headless]": plays level N's shipped solution from a fresh save in a scratch folder (the player's
/// own saves are never touched). Headless, it prints the game log's warnings and errors, then one last line with the
/// level, the time and the helmets, and exits 0 on a win that meets the solution's "expect" (1 otherwise); in the window it plays the same inputs for a person to watch.
/// </summary>
public static class SolveCommand
{
    const int EndShot = -1;
    // The win window's helmets have landed by then.
    const int EndShotDelay = 270;

    /// <summary>
    /// "--screenshot-at 1,300,end --screenshot-prefix shots/level1": writes those frames (frame numbers from 1;
    /// "end" is 4.5 s after the solution finished, the win window) as PREFIX-FRAME.png.
    /// </summary>
    static (List<int>? Shots, string Prefix, string? Error) TakeScreenshotOptions(ref string[] args)
    {
        var list = args.ToList();
        List<int>? shots = null;
        string prefix = "solve";
        int at = list.IndexOf("--screenshot-at");
        if (at >= 0)
        {
            if (at + 1 >= list.Count) return (null, prefix, "--screenshot-at needs frame numbers, e.g. 1,300,end");
            shots = new List<int>();
            foreach (var part in list[at + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (part == "end") shots.Add(EndShot);
                else if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f > 0) shots.Add(f);
                else return (null, prefix, $"--screenshot-at: '{part}' is neither a frame number from 1 nor \"end\"");
            }
            list.RemoveRange(at, 2);
        }
        int p = list.IndexOf("--screenshot-prefix");
        if (p >= 0)
        {
            if (p + 1 >= list.Count) return (null, prefix, "--screenshot-prefix needs a path prefix");
            prefix = Path.GetFullPath(list[p + 1]);
            var dir = Path.GetDirectoryName(prefix);
            if (dir is not null && !Directory.Exists(dir)) return (null, prefix, $"--screenshot-prefix: the folder '{dir}' does not exist");
            list.RemoveRange(p, 2);
        }
        args = list.ToArray();
        return (shots, prefix, null);
    }

    /// <summary>Handles the command when the arguments ask for it; null otherwise.</summary>
    public static int? TryRun(string[] args)
    {
        int at = Array.IndexOf(args, "--solve");
        if (at < 0) return null;
        if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level <= 0)
        {
            Console.Error.WriteLine("Brickvale: --solve needs a level number from 1");
            return 2;
        }
        var rest = args.Where((_, i) => i != at && i != at + 1).ToArray();
        bool headless = rest.Contains("--headless");
        string file = LevelSolution.FileFor(ContentPaths.Root, level);
        LevelSolution solution;
        try
        {
            solution = LevelSolution.Load(file);
            // Checked here, before any window opens: the same message and exit code headless and in the window.
            SolutionRunner.KeysFor(solution, ActionInput.LoadDefaults(Path.Combine(ContentPaths.Root, "settings", ActionBindings.FileName)));
        }
        catch (Exception ex) when (ex is SolutionFormatException or BindingsFormatException)
        {
            Console.Error.WriteLine($"Brickvale: {ex.Message}");
            return 2;
        }

        if (headless)
        {
            // "--record FILE": the run is also written as a replay, to watch or to check with --replay.
            string? record = null;
            int ri = Array.IndexOf(rest, "--record");
            if (ri >= 0)
            {
                if (ri + 1 >= rest.Length || rest[ri + 1].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine("Brickvale: --record needs a file name"); return 2; }
                record = Path.GetFullPath(rest[ri + 1]);
                if (Path.GetDirectoryName(record) is { } dir && !Directory.Exists(dir)) { Console.Error.WriteLine($"Brickvale: --record: the folder '{dir}' does not exist"); return 2; }
                rest = rest.Where((_, i) => i != ri && i != ri + 1).ToArray();
            }
            if (rest.Length != 1) { Console.Error.WriteLine("Brickvale: --solve N --headless takes no other options but --record FILE"); return 2; }
            SolutionResult result;
            Brickvale.Replays.ReplayRecorder? recorder = null;
            try
            {
                result = SolveSession.RunHeadless(solution, prepared: record is null ? null : game => recorder = Brickvale.Replays.ReplayRecorder.Of(game));
                if (record is not null)
                {
                    if (recorder?.LastWin is { } run) { File.WriteAllText(record, run.ToJson()); Console.WriteLine($"Replay written to {record}"); }
                    else Console.Error.WriteLine("Brickvale: no replay written: the run was not won");
                }
            }
            catch (Exception ex) when (ex is SceneFormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Brickvale: {ex.Message}");
                return 1;
            }
            // The log's warnings and errors first, so the last line stays the result a script reads.
            foreach (var line in result.Problems) Console.WriteLine(line);
            Console.WriteLine(result.Summary);
            return result.Passed ? 0 : 1;
        }

        var (shots, prefix, shotError) = TakeScreenshotOptions(ref rest);
        if (shotError is not null) { Console.Error.WriteLine($"Brickvale: {shotError}"); return 2; }
        var (options, error) = Options.Parse(rest);
        if (options is null) { Console.Error.WriteLine($"Brickvale: {error}. Try --help."); return 2; }
        // Scratch folders of killed runs (a headless run clears them itself).
        SolveSession.CleanLeftovers();
        string folder = Path.Combine(Path.GetTempPath(), $"brickvale-solve-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        SolutionRunner? runner = null;
        int finishedAt = -1;
        var host = new DesktopHost(options with { Scene = SolveSession.SceneName(level) })
        {
            ScreenshotAt = shots is null ? null : frame =>
            {
                if (runner is { Finished: true } && finishedAt < 0) finishedAt = frame;
                int? end = finishedAt < 0 ? null : finishedAt + EndShotDelay;
                foreach (var s in shots)
                    if (s == frame || (s == EndShot && end == frame))
                        return $"{prefix}-{(s == EndShot ? "end" : s.ToString(CultureInfo.InvariantCulture))}.png";
                return null;
            },
            DoneFrames = shots is null ? 120 : EndShotDelay + 5,
            Prepare = game =>
            {
                SolveSession.PrepareFreshPlayer(game, folder);
                runner = new SolutionRunner(game, solution);
            },
            // The solution writes the input instead of the devices, and the window stays open a moment after the end.
            Script = input => runner?.Poll(input),
            Done = () => runner is { Finished: true },
        };
        int code = host.Run();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (runner?.Result is { } r)
        {
            r = r.Judged(solution);
            Console.WriteLine(r.Summary);
            return r.Passed ? 0 : 1;
        }
        return code == 0 ? 1 : code;
    }
}
