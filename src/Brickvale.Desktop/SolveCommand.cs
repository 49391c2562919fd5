using System.Globalization;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;

namespace Brickvale.Desktop;

/// <summary>
/// "--solve N [--headless]": plays level N's shipped solution from a fresh save in a scratch folder (the player's
/// own saves are never touched). Headless, it prints one last line with the level, the time and the helmets and
/// exits 0 on a win; in the window it plays the same inputs for a person to watch.
/// </summary>
public static class SolveCommand
{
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
        try { solution = LevelSolution.Load(file); }
        catch (SolutionFormatException ex)
        {
            Console.Error.WriteLine($"Brickvale: {ex.Message}");
            return 2;
        }

        if (headless)
        {
            if (rest.Length != 1) { Console.Error.WriteLine("Brickvale: --solve N --headless takes no other options"); return 2; }
            SolutionResult result;
            try { result = SolveSession.RunHeadless(solution); }
            catch (Exception ex) when (ex is SceneFormatException or InvalidOperationException or IOException)
            {
                Console.Error.WriteLine($"Brickvale: {ex.Message}");
                return 1;
            }
            Console.WriteLine(result.Summary);
            return result.Won ? 0 : 1;
        }

        var (options, error) = Options.Parse(rest);
        if (options is null) { Console.Error.WriteLine($"Brickvale: {error}. Try --help."); return 2; }
        string folder = Path.Combine(Path.GetTempPath(), $"brickvale-solve-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        SolutionRunner? runner = null;
        var host = new DesktopHost(options with { Scene = SolveSession.SceneName(level) })
        {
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
        if (runner?.Result is { } r) { Console.WriteLine(r.Summary); return r.Won ? 0 : 1; }
        return code == 0 ? 1 : code;
    }
}
