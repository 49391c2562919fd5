using System.Globalization;
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Stores;

namespace Brickvale.Replays;

/// <summary>
/// The ghost of the best run: when a level loads and the ghost setting is on, a see-through copy of the vehicles'
/// pictures follows the best run's track by the level clock. It is pictures only: no bodies, so nothing collides with it.
/// </summary>
public sealed class Ghost : IGameSystem
{
    /// <summary>int switch, 0 when absent: a new player races no ghost until they turn it on.</summary>
    public const string PrefKey = "ghost";
    public static readonly Color Tint = new(0.55f, 0.8f, 1f, 0.42f);

    readonly Game game;
    readonly List<(Entity Entity, SpriteRenderer Sprite)> copies = new();
    GhostTrack? track;
    int at;

    Ghost(Game game)
    {
        this.game = game;
        game.AddSystem(SystemPhase.AfterLateUpdate, this);
        game.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public static Ghost Of(Game game) => game.Service(g => new Ghost(g));

    public static bool Enabled(Game game) => Prefs.Of(game).GetInt(PrefKey, 0) == 1;

    /// <summary>Whether a ghost drives in the level now loaded.</summary>
    public bool Showing => track is not null && copies.Count > 0;
    public IReadOnlyList<(Entity Entity, SpriteRenderer Sprite)> Copies => copies;

    void OnSceneLoaded(Scene scene)
    {
        track = null;
        copies.Clear();
        // A replay being watched shows its own run, not a ghost over it.
        if (game.TryService<ReplaySession>() is not null || !Enabled(game)) return;
        if (!int.TryParse(scene.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || MainObserver.Observer is not { } observer) return;
        var best = BestRuns.Of(game).Best(level);
        if (best?.Ghost is not { } g || g.Count == 0 || best.ContentHash != LevelContentHash.Of(level)) return;
        var sprites = GhostTrack.VehicleSprites(observer);
        if (sprites.Count != g.Sprites) return;
        foreach (var s in sprites)
        {
            var e = game.CreateEntity("Ghost " + s.Entity.Name);
            e.Transform.LocalScale = s.Transform.LossyScale;
            var copy = e.AddComponent<SpriteRenderer>();
            copy.sprite = s.sprite;
            copy.flipX = s.flipX;
            copy.flipY = s.flipY;
            copy.sortingLayerName = s.sortingLayerName;
            // Just under the player's own vehicle, so the player's stays in front where they overlap.
            copy.sortingOrder = s.sortingOrder - 1;
            copy.color = new Color(s.color.r * Tint.r, s.color.g * Tint.g, s.color.b * Tint.b, s.color.a * Tint.a);
            copies.Add((e, copy));
        }
        track = g;
        at = 0;
        Place();
    }

    void IGameSystem.Run(Game g)
    {
        if (track is null) return;
        if (copies.Count > 0 && !copies[0].Entity.IsAlive) { track = null; copies.Clear(); return; }
        // The run's pose at the same reading of the level clock, which starts when the player takes the controls: the
        // newest frame not later than now. A level restarted mid-run, or a clock paused by a window, holds the ghost too.
        if (MainObserver.Observer is not { } observer) return;
        float now = observer.timer;
        if (now < track.Times[at]) at = 0;
        while (at + 1 < track.Count && track.Times[at + 1] <= now) at++;
        Place();
    }

    void Place()
    {
        if (track is null) return;
        for (int i = 0; i < copies.Count; i++)
        {
            var (position, rotation) = track.Pose(at, i);
            var e = copies[i].Entity;
            bool hidden = position.Z <= GhostTrack.Hidden;
            if (e.ActiveSelf == hidden) e.SetActive(!hidden);
            if (hidden) continue;
            e.Transform.LocalPosition = position;
            e.Transform.LocalRotation = rotation;
        }
    }
}
