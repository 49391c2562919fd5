using Brickvale.Replays;

namespace Brickvale.Desktop;

/// <summary>
/// "--replay FILE [--headless]": plays a recorded run from a fresh save in a scratch folder (the player's own saves
/// are never touched). Headless, it re-simulates the run and prints whether it reached the recorded result (exit 0 when
/// it did, 1 when not or when the level has changed, 2 for a file that cannot be used); in the window it shows the run
/// with the viewer's controls.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Handles the command when the arguments ask for it; null otherwise.</summary>
    public static int? TryRun(string[] args)
    {
        int at = Array.IndexOf(args, "--replay");
        if (at < 0) return null;
        if (at + 1 >= args.Length || args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("Brickvale: --replay needs a replay file");
            return 2;
        }
        string file = Path.GetFullPath(args[at + 1]);
        var rest = args.Where((_, i) => i != at && i != at + 1).ToArray();
        Replay replay;
        try { replay = Replay.Load(file); }
        catch (ReplayFormatException ex)
        {
            Console.Error.WriteLine($"Brickvale: {ex.Message}");
            return 2;
        }
        if (ReplaySession.Refusal(replay, file) is { } refused)
        {
            Console.Error.WriteLine($"Brickvale: {refused}");
            return 1;
        }

        if (rest.Contains("--headless"))
        {
            if (rest.Length != 1) { Console.Error.WriteLine("Brickvale: --replay FILE --headless takes no other options"); return 2; }
            ReplayResult result;
            try { result = ReplaySession.RunHeadless(replay, file); }
            catch (ReplayFormatException ex)
            {
                Console.Error.WriteLine($"Brickvale: {ex.Message}");
                return 2;
            }
            Console.WriteLine(result.Message);
            return result.Reproduced ? 0 : 1;
        }

        var (options, error) = Options.Parse(rest);
        if (options is null) { Console.Error.WriteLine($"Brickvale: {error}. Try --help."); return 2; }
        if (options.Scene is not null) { Console.Error.WriteLine("Brickvale: --replay plays the replay's own level; leave out --scene"); return 2; }
        string folder = Path.Combine(Path.GetTempPath(), $"brickvale-replay-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        try
        {
            var host = new DesktopHost(options with { Scene = Solutions.SolveSession.SceneName(replay.Level) })
            {
                Replay = game => new ReplayViewer(game, replay, folder, file),
            };
            return host.Run();
        }
        catch (ReplayFormatException ex)
        {
            Console.Error.WriteLine($"Brickvale: {ex.Message}");
            return 2;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
