using System.Globalization;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Controls;

namespace Brickvale.Replays;

/// <summary>
/// Records every level run: from the frame after a level scene loads, each frame's length, screen and controls,
/// until the level is won (the run is then offered as the level's best) or lost or left (the run is dropped).
/// </summary>
public sealed class ReplayRecorder : IGameSystem
{
    readonly Game game;
    readonly Dictionary<int, string> hashes = new();
    List<ReplayFrame>? frames;
    int level;
    ReplayStart? start;
    string bindings = "";
    GhostTrack? ghost;
    List<Platform.Rendering.SpriteRenderer> sprites = new();

    ReplayRecorder(Game game)
    {
        this.game = game;
        game.AddSystem(SystemPhase.AfterInput, this);
        game.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The game's recorder, made on first use; it records from the next level load on.</summary>
    public static ReplayRecorder Of(Game game) => game.Service(g => new ReplayRecorder(g));

    /// <summary>Whether won runs go to the save folder's best runs (off while a replay is being played back).</summary>
    public bool KeepBest { get; set; } = true;
    public bool Recording => frames is not null;
    /// <summary>The last won run, kept or not.</summary>
    public Replay? LastWin { get; private set; }
    public event Action<Replay>? Won;

    void OnSceneLoaded(Scene scene)
    {
        frames = null;
        if (!int.TryParse(scene.Name, NumberStyles.None, CultureInfo.InvariantCulture, out level) || level <= 0 || MainObserver.Observer is null) return;
        if (!hashes.TryGetValue(level, out var hash)) hashes[level] = hash = LevelContentHash.Of(level);
        start = ReplayStart.Capture(game);
        bindings = game.TryService<ActionInput>()?.Bindings.ToJson() ?? "";
        frames = new List<ReplayFrame>();
        sprites = GhostTrack.VehicleSprites(MainObserver.Observer);
        ghost = new GhostTrack(sprites.Count);
    }

    void IGameSystem.Run(Game g)
    {
        if (frames is null) return;
        // The state after the last frame, seen before this one's input acts: the same moment a replay checks it.
        var observer = MainObserver.Observer;
        if (observer is null) { frames = null; return; }
        if (IsWon(observer))
        {
            Finish(observer);
            return;
        }
        if (observer.IsLevelFinished || frames.Count >= Replay.MaxFrames) { frames = null; return; }
        frames.Add(ReplayFrame.Capture(g, frames.Count > 0 ? frames[^1] : null));
        ghost?.Add(observer.timer, sprites);
    }

    void Finish(MainObserver observer)
    {
        var run = new Replay
        {
            Level = level, ContentHash = hashes[level], Start = start!, Bindings = bindings,
            Seconds = observer.timer, Helmets = observer.stars, Frames = frames!, Ghost = ghost,
        };
        frames = null;
        LastWin = run;
        if (KeepBest) BestRuns.Of(game).Offer(run);
        Won?.Invoke(run);
    }

    public static bool IsWon(MainObserver o) => o.IsLevelFinished && o.Objectives.Count > 0 && o.CurObjective >= o.Objectives.Count;
}
