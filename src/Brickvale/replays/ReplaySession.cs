using System.Globalization;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Scenes;
using Brickvale.Solutions;
using Brickvale.Vehicles;

namespace Brickvale.Replays;

/// <summary>How a replay played again: the result it reached against the one it recorded.</summary>
public sealed record ReplayResult
{
    public bool Reproduced { get; init; }
    public bool Won { get; init; }
    public float Seconds { get; init; }
    public int Helmets { get; init; }
    /// <summary>Frames played until the win was seen, or all of them.</summary>
    public int Frames { get; init; }
    public string Message { get; init; } = "";
}

/// <summary>
/// Plays a replay again from a fresh player's save in a scratch folder: the level, the recorded start and settings,
/// the recorded bindings, then the frames one by one. The player's own saves and bindings are never touched.
/// </summary>
public sealed class ReplaySession
{
    readonly Replay replay;
    readonly Game game;
    int next;

    ReplaySession(Game game, Replay replay)
    {
        this.game = game;
        this.replay = replay;
    }

    public Replay Replay => replay;
    public int FramesPlayed => next;
    public bool AtEnd => next >= replay.Frames.Count;

    /// <summary>Null when the level may be replayed here; otherwise why not, in words for the player.</summary>
    public static string? Refusal(Replay replay, string file)
    {
        if (!File.Exists(Path.Combine(ContentPaths.Scenes, SolveSession.SceneName(replay.Level) + ".json")))
            return $"{file}: level {replay.Level} does not exist in this game";
        if (LevelContentHash.Of(replay.Level) != replay.ContentHash)
            return $"{file}: level {replay.Level} has changed since this run was recorded; the replay cannot be played on it";
        return null;
    }

    /// <summary>
    /// Sets <paramref name="game"/> up for the replay (content already installed) and loads its level; the caller then
    /// runs the frames through <see cref="Poll"/> and <see cref="NextDelta"/>.
    /// </summary>
    public static ReplaySession Begin(Game game, Replay replay, string saveFolder, string file)
    {
        var defaults = ActionInput.LoadDefaults(Path.Combine(ContentPaths.Root, "settings", ActionBindings.FileName));
        var bindings = defaults;
        if (replay.Bindings.Length > 0)
        {
            // Only the game's own actions, each to keys, buttons or axes: nothing else can come from the file.
            try { bindings = defaults.With(ActionBindings.Parse(replay.Bindings, file, defaults.Actions.Keys.ToHashSet())); }
            catch (BindingsFormatException ex) { throw new ReplayFormatException(file, $"bindings: {ex.Message}"); }
        }
        SolveSession.PrepareFreshPlayer(game, saveFolder, replay.Start.ApplySettings);
        game.SetService(new ActionInput(game, bindings, null));
        ReplayRecorder.Of(game).KeepBest = false;
        replay.Start.ApplyClocks(game);
        game.Scenes.LoadScene(SolveSession.SceneName(replay.Level));
        var session = new ReplaySession(game, replay);
        game.SetService(session);
        return session;
    }

    /// <summary>The length the next frame must have; call before each frame.</summary>
    public double NextDelta()
    {
        var f = replay.Frames[Math.Min(next, replay.Frames.Count - 1)];
        // Focus and pause reach the game between frames, as the window sends them.
        if (f.Focused != game.HasFocus) game.SetFocus(f.Focused);
        if (f.Paused != game.IsPaused) game.SetPaused(f.Paused);
        return f.Delta;
    }

    /// <summary>The input script: writes the recorded controls of the frame being played.</summary>
    public void Poll(Input input)
    {
        if (AtEnd) { input.SetKeys([]); input.SetMouse(input.MousePosition, false); input.SetGamepad([], new float[6]); return; }
        replay.Frames[next].Apply(game, input);
        next++;
    }

    /// <summary>What the run has reached so far against the recording.</summary>
    public ReplayResult Judge()
    {
        var o = MainObserver.Observer;
        bool won = o is not null && ReplayRecorder.IsWon(o);
        float seconds = o?.timer ?? 0;
        int helmets = won ? o!.stars : 0;
        bool reproduced = won && next == replay.Frames.Count && seconds == replay.Seconds && helmets == replay.Helmets;
        string Fmt(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        string message = reproduced
            ? Fmt($"reproduced: level {replay.Level} won in {seconds:0.00} s with {helmets} helmet{(helmets == 1 ? "" : "s")} at frame {next}, as recorded")
            : won
                ? Fmt($"not reproduced: level {replay.Level} won in {seconds:0.00} s with {helmets} helmets at frame {next}; the recording says {replay.Seconds:0.00} s, {replay.Helmets} helmets at frame {replay.Frames.Count}")
                : Fmt($"not reproduced: level {replay.Level} not won after {next} frames; the recording won in {replay.Seconds:0.00} s with {replay.Helmets} helmets at frame {replay.Frames.Count}");
        return new ReplayResult { Reproduced = reproduced, Won = won, Seconds = seconds, Helmets = helmets, Frames = next, Message = message };
    }

    /// <summary>Destroys the replay's game world and the statics that point into it (the observer, the driven vehicle, the singletons).</summary>
    public static void End(Game game)
    {
        foreach (var e in game.Scenes.AllEntities().Where(e => e.Transform.Parent is null).ToList()) game.Destroy(e);
        MainObserver.Observer = null;
        Controller.M_Controller = null;
    }

    /// <summary>Re-simulates <paramref name="replay"/> with no window and says whether it reaches its recorded result.</summary>
    public static ReplayResult RunHeadless(Replay replay, string file)
    {
        if (Refusal(replay, file) is { } refused) return new ReplayResult { Message = refused };
        string folder = Path.Combine(Path.GetTempPath(), $"brickvale-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var host = HeadlessHost.WithContent();
        try
        {
            var game = host.Game;
            var session = Begin(game, replay, folder, file);
            host.InputScript = session.Poll;
            while (!session.AtEnd)
            {
                game.Frame(session.NextDelta());
                if (MainObserver.Observer is { } o && (ReplayRecorder.IsWon(o) || o.IsLevelFinished)) break;
            }
            return session.Judge();
        }
        finally
        {
            End(host.Game);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
