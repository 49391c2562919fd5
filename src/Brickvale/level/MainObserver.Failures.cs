using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Vehicles;

namespace Brickvale.Level;

// The rules that keep a level from sitting neither won nor lost: a vehicle on its back for a while, a vehicle
// out of the world, and a driven vehicle that no longer moves however the player drives.
public partial class MainObserver
{
    /// <summary>Seconds a vehicle may lie past 90 degrees either way before the level is lost.</summary>
    public const float UpsideDownSeconds = 2f;
    /// <summary>Seconds of driving without moving before the restart prompt shows.</summary>
    public const float StuckSeconds = 5f;
    /// <summary>How far (world units) the chassis must move to count as moving.</summary>
    public const float StuckDistance = 0.4f;
    /// <summary>Room (world units) past the level's geometry before a vehicle counts as out of the world.</summary>
    public const float OutOfWorldMargin = 1f;

    [RuntimeOnly] float[] upsideDown = Array.Empty<float>();
    [RuntimeOnly] Bounds2D? worldBounds;
    [RuntimeOnly] bool worldBoundsMeasured;
    [RuntimeOnly] Vector2 stuckAnchor;
    [RuntimeOnly] Controller? stuckVehicle;
    /// <summary>Seconds the driven vehicle has been driven without moving.</summary>
    [RuntimeOnly] public float StuckTimer;

    /// <summary>Whether the restart prompt for a stuck vehicle is up.</summary>
    public bool StuckPromptShown => inputManagerVardo?.StuckPrompt is { ActiveSelf: true };

    /// <summary>The box around the level's fixed geometry (static and moving-platform colliders); null when it has none.</summary>
    public Bounds2D? WorldBounds
    {
        get
        {
            if (!worldBoundsMeasured) worldBounds = MeasureWorld();
            return worldBounds;
        }
    }

    Bounds2D? MeasureWorld()
    {
        worldBoundsMeasured = true;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var e in Game.Scenes.AllEntities())
            foreach (var c in e.Components)
            {
                if (c is not Collider2D col || col.isTrigger || !col.IsActiveAndEnabled) continue;
                if (col.attachedRigidbody is { bodyType: RigidbodyType2D.Dynamic }) continue;
                var b = col.bounds;
                min = Vector2.Min(min, b.min);
                max = Vector2.Max(max, b.max);
                any = true;
            }
        return any ? new Bounds2D(min, max) : null;
    }

    /// <summary>Whether a point lies below the level's lowest ground or past either end of it.</summary>
    public bool IsOutOfWorld(Vector2 p) => WorldBounds is { } w
        && (p.Y < w.min.Y - OutOfWorldMargin || p.X < w.min.X - OutOfWorldMargin || p.X > w.max.X + OutOfWorldMargin);

    static bool IsUpsideDown(float z) => z > 90 && z < 270;

    static Vector2 Where(Controller v) => v.rb is { } rb ? rb.position : new Vector2(v.Transform.Position.X, v.Transform.Position.Y);

    /// <summary>Fails the level for a vehicle that fell out of the world or lay on its back too long; true when it did.</summary>
    bool CheckLostVehicles()
    {
        if (upsideDown.Length != Vehicles.Count) upsideDown = new float[Vehicles.Count];
        for (int i = 0; i < Vehicles.Count; i++)
        {
            var v = Vehicles[i];
            if (v is null || !v.IsAlive) continue;
            if (IsOutOfWorld(Where(v)))
            {
                FailByVehicle("fell");
                return true;
            }
            if (IsUpsideDown(v.Transform.EulerAngles.Z)) upsideDown[i] += Time.FixedDeltaTime;
            else upsideDown[i] = 0;
            if (upsideDown[i] >= UpsideDownSeconds)
            {
                FailByVehicle("crash");
                return true;
            }
        }
        return false;
    }

    void FailByVehicle(string term)
    {
        LevelFailed(LevelLinks.Translate(Game, term), null);
        IsGamePaused = true;
    }

    /// <summary>Counts the time the driven vehicle is driven without getting anywhere and shows the restart prompt.</summary>
    void CheckStuck()
    {
        var v = Controller.M_Controller;
        var prompt = inputManagerVardo?.StuckPrompt;
        if (v is null || prompt is null) return;
        var at = Where(v);
        if (v != stuckVehicle || Vector2.Distance(at, stuckAnchor) > StuckDistance)
        {
            stuckVehicle = v;
            stuckAnchor = at;
            StuckTimer = 0;
            if (prompt.ActiveSelf) prompt.SetActive(false);
            return;
        }
        // Only driving counts: a crane standing still while its boom works is not stuck.
        if (v.Directional == 0 || IsGamePaused || InfoPanelIsShown) return;
        StuckTimer += Time.FixedDeltaTime;
        if (StuckTimer >= StuckSeconds && !prompt.ActiveSelf) prompt.SetActive(true);
    }

    void HideStuckPrompt()
    {
        if (inputManagerVardo?.StuckPrompt is { ActiveSelf: true } prompt) prompt.SetActive(false);
    }
}
