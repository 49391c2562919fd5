using System.Globalization;
using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Services;

/// <summary>
/// The play diary: app events appended as lines ("time name") to "events.log" in the player's data folder, for the
/// player to read. Nothing is sent anywhere. It is on unless the player turned "Analytics" off in Settings; the file
/// is started afresh (the old one kept as "events.log.1") once it passes 256 KB.
/// </summary>
public sealed class EventLog
{
    public const string FileName = "events.log";
    public const string SwitchKey = "Analytics";
    public const long MaxBytes = 256 * 1024;

    readonly Game game;

    EventLog(Game game) => this.game = game;

    public static EventLog Of(Game game) => game.Service(g => new EventLog(g));

    public bool IsInitialized { get; private set; }
    public bool Enabled => Prefs.Of(game).GetInt(SwitchKey, 1) == 1;
    public string FilePath => Path.Combine(GameStores.Of(game).Folder, FileName);

    /// <summary>Starts the diary when the player has it on; returns whether it is running.</summary>
    public bool Init()
    {
        IsInitialized = Enabled;
        return IsInitialized;
    }

    public void SetEnabled(bool on)
    {
        Prefs.Of(game).SetInt(SwitchKey, on ? 1 : 0);
        IsInitialized = on;
    }

    public void LogAppEvent(string name)
    {
        if (!IsInitialized) return;
        try
        {
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && new FileInfo(path).Length > MaxBytes) File.Move(path, path + ".1", overwrite: true);
            File.AppendAllText(path, $"{DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)} {name}\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A diary that cannot be written must never stop play; say so once.
            game.Log.Warning($"The play diary {FilePath} cannot be written: {ex.Message}");
            IsInitialized = false;
        }
    }
}
