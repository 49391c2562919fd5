using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Props;

/// <summary>
/// The road roller's drum: rocks tagged "Rollable" that it rolls over while moving towards +x shrink by
/// <see cref="ImpactPerTick"/> per contact event until they crumble (<see cref="DestroyRock"/>). The drum crushes
/// only forwards, so rollers are placed facing right. A roll objective that lists the rocks is done once they are gone.
/// </summary>
public sealed class RoadRollerExtension : Component
{
    public const string RollableTag = "Rollable";
    /// <summary>The roller must move at least this fast towards +x to crush.</summary>
    public const float CrushSpeed = 0.15f;
    /// <summary>A rock whose scale falls below this crumbles.</summary>
    public const float CrumbleScale = 0.4f;

    public Rigidbody2D? Rb;
    public float ImpactPerTick = 0.05f;

    // Rocks that have begun to crumble; they shrink no further and crumble only once.
    static readonly ConditionalWeakTable<Entity, object> crumbling = new();

    public static bool IsCrumbling(Entity rock) => crumbling.TryGetValue(rock, out _);

    // Without a configured body the drum's own speed counts.
    protected internal override void Start() => Rb ??= GetComponent<Rigidbody2D>();

    protected internal override void OnCollisionEnter2D(Collision2D collision) => Roll(collision);
    protected internal override void OnCollisionStay2D(Collision2D collision) => Roll(collision);

    void Roll(Collision2D collision)
    {
        var rock = RockOf(collision);
        if (rock is null || IsCrumbling(rock)) return;
        if (Rb is null || Rb.velocity.X <= CrushSpeed) return;
        var s = rock.Transform.LocalScale;
        rock.Transform.LocalScale = new Vector3(s.X - ImpactPerTick, s.Y - ImpactPerTick, s.Z);
        if (rock.Transform.LocalScale.X < CrumbleScale) DestroyRock(rock);
    }

    // The rock is the body the touched collider belongs to, or the collider's own entity.
    static Entity? RockOf(Collision2D c)
    {
        if (c.rigidbody?.Entity is { } body && body.CompareTag(RollableTag)) return body;
        return c.entity.CompareTag(RollableTag) ? c.entity : null;
    }

    /// <summary>Crumbles a rock: its sound and a success tick once, dust, and the rock gone a second later.</summary>
    public void DestroyRock(Entity Go)
    {
        if (IsCrumbling(Go)) return;
        crumbling.Add(Go, Go);
        var t = Go.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).Entity.GetComponent<AudioSource>() is { isPlaying: false } sound)
        {
            sound.Play();
            if (MusicController.Instance is not { Vibration: false }) Haptics.Of(Game).Success();
        }
        if (Go.GetComponent<Rigidbody2D>() is { } rb)
        {
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.velocity = Vector2.Zero;
            rb.angularVelocity = 0;
        }
        // Crushed stone is no longer solid: the drum rolls on instead of riding a fixed bump for a second.
        foreach (var c in Go.GetComponentsInChildren<Collider2D>()) c.Enabled = false;
        if (t.ChildCount > 1 && t.GetChild(1).Entity.GetComponent<ParticleSystem>() is { } dust) dust.Play();
        StartRoutine(FadeAndDestroy(Go));
    }

    IEnumerator FadeAndDestroy(Entity rock)
    {
        var art = rock.GetComponentsInChildren<SpriteRenderer>();
        for (float left = 1f; left > 0; left -= Time.DeltaTime)
        {
            foreach (var r in art)
                if (r.IsAlive) r.color = r.color.WithAlpha(Math.Clamp(left, 0, 1));
            yield return null;
        }
        Game.Destroy(rock);
    }
}
