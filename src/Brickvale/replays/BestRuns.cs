using System.Globalization;
using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Replays;

/// <summary>
/// The best run of each level (most helmets, then least time), one file per level in the "replays" folder of the
/// save folder, each written whole through a temporary file so that a kill mid-write keeps the last best.
/// </summary>
public sealed class BestRuns(string folder, Log log, bool durable = true)
{
    public const string FolderName = "replays";

    public string Folder { get; } = folder;

    public static BestRuns Of(Game game)
    {
        var stores = GameStores.Of(game);
        return new(Path.Combine(stores.Folder, FolderName), game.Log, stores.Prefs.Durable);
    }

    /// <summary>The file of a level's best run: the name is made from the number alone.</summary>
    public string FileFor(int level) => Path.Combine(Folder, level.ToString(CultureInfo.InvariantCulture) + ".replay.json");

    /// <summary>The level's best run, or null when there is none or it cannot be read (that is logged, the file kept).</summary>
    public Replay? Best(int level)
    {
        var file = FileFor(level);
        if (!File.Exists(file)) return null;
        try
        {
            var replay = Replay.Load(file);
            if (replay.Level != level) throw new ReplayFormatException(file, $"holds a run of level {replay.Level}, not {level}");
            return replay;
        }
        catch (ReplayFormatException ex)
        {
            log.Error($"Best run not read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens the level's best run in the viewer window; false (logged) when there is none or it could not start.</summary>
    public static bool Watch(Game game, int level)
    {
        var best = Of(game);
        // The file's name comes from the level number alone, inside the save folder.
        if (best.Best(level) is null)
        {
            game.Log.Warning($"No best run of level {level} to watch");
            return false;
        }
        if (Platform.Services.DesktopServices.Of(game).Replays.Watch(best.FileFor(level))) return true;
        game.Log.Warning("The replay viewer could not be started");
        return false;
    }

    /// <summary>Keeps <paramref name="run"/> when it beats the stored best (or that was of other content); true if kept.</summary>
    public bool Offer(Replay run)
    {
        var file = FileFor(run.Level);
        var best = Best(run.Level);
        if (best is not null && best.ContentHash == run.ContentHash && !run.Beats(best)) return false;
        if (best is null && File.Exists(file))
        {
            // Unreadable: kept beside, never overwritten, so nothing a player had is lost.
            try { log.Warning($"Best run file set aside as {AtomicFile.SetAside(file, "unreadable")}"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Error($"Best run not saved: {file}: {ex.Message}"); return false; }
        }
        try
        {
            AtomicFile.Write(file, run.ToUtf8(), durable: durable);
            log.Info($"Best run of level {run.Level} saved: {run.Summary}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Best run not saved: {file}: {ex.Message}");
            return false;
        }
    }
}
