using System.Numerics;
using System.Runtime.CompilerServices;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Water;

/// <summary>
/// Beside a <see cref="WaterBody"/> that vehicles must keep out of: a vehicle whose body sinks <see cref="depth"/>
/// below the surface for <see cref="seconds"/> fails the level ("sank"). With <see cref="loseLoads"/>, so does a load
/// (a body tagged "Objective") that has been in the water that long: it floats off and is lost ("Lost").
/// </summary>
public sealed class DeepWater : Component
{
    public float depth = 0.8f;
    public float seconds = 0.6f;
    public bool loseLoads;

    [RuntimeOnly] WaterBody? water;
    [RuntimeOnly] float under, wet;
    /// <summary>Loads that have entered the water's trigger, so a step looks at them alone; where each is now is checked every step.</summary>
    [RuntimeOnly] readonly List<Rigidbody2D> loads = new();

    protected internal override void Start() => water = GetComponent<WaterBody>();

    // Every physics step from the first: a level's run is over before tiering gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void FixedUpdate()
    {
        if (water is null || MainObserver.Observer is not { IsLevelFinished: false } observer) return;
        bool sinking = false;
        foreach (var vehicle in observer.Vehicles)
        {
            if (vehicle is not { IsAlive: true, rb: { } rb }) continue;
            var p = rb.position;
            var box = water.bounds;
            if (p.X < box.min.X || p.X > box.max.X || p.Y < box.min.Y) continue;
            if (water.GetSubmerged(new Vector2(p.X, p.Y)) > depth) sinking = true;
        }
        under = sinking ? under + Game.Time.FixedDeltaTime : 0;
        if (under >= seconds)
        {
            under = 0;
            observer.LevelFailed(Brickvale.Platform.Localisation.LocalisationTable.Of(Game).GetTranslation("sank", true), null);
            return;
        }
        if (!loseLoads) return;
        SpriteRenderer? lost = null;
        bool inWater = false;
        loads.RemoveAll(static b => !b.IsAlive);
        foreach (var body in loads)
        {
            if (!body.Entity.ActiveInHierarchy) continue;
            var p = body.position;
            var box = water.bounds;
            if (p.X < box.min.X || p.X > box.max.X || p.Y < box.min.Y) continue;
            if (water.GetSubmerged(p) > 0.05f)
            {
                inWater = true;
                lost ??= body.Entity.GetComponentInChildren<SpriteRenderer>();
            }
        }
        wet = inWater ? wet + Game.Time.FixedDeltaTime : 0;
        if (wet < seconds) return;
        wet = 0;
        observer.LevelFailed(Brickvale.Platform.Localisation.LocalisationTable.Of(Game).GetTranslation("Lost", true), lost?.sprite);
    }

    static Rigidbody2D? LoadOf(Collider2D other) =>
        other.attachedRigidbody is { } body && body.Entity.Tag == "Objective" ? body : null;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (LoadOf(other) is { } body && !loads.Contains(body)) loads.Add(body);
    }
}
