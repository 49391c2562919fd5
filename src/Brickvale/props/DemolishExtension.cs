using System.Collections;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Props;

/// <summary>
/// A building or wall that a demolishing body wears down by contact. Every damaging contact costs hit points and
/// steps the picture through <see cref="DamageLevelSprites"/>; when the hit points run out the object collapses in a
/// cloud of debris (child 0) with its sound, loses its collider and is destroyed a second later, leaving behind
/// the rubble of its child 1 when it has one. A demolish objective that lists it is done once it is gone.
/// </summary>
public sealed class DemolishExtension : Component
{
    public const string DemolisherTag = "Demolisher";
    public const string MissingSpritesError = "Assign break sprites to object you want to demolish!";
    const float ShakeFade = 0.3f;

    /// <summary>Blows count by their speed instead of contacts wearing the object down step by step.</summary>
    public bool VelocityBasedDamage;
    public float MaxHitPoints = 100;
    public float DamagePerTick = 1;
    public List<Sprite> DamageLevelSprites = new();
    [RuntimeOnly] public float CurHitPoints;
    [RuntimeOnly] public float HpStep;
    [RuntimeOnly] public bool isShaking;

    [RuntimeOnly] bool collapsed;

    public bool Collapsed => collapsed;

    protected internal override void Start()
    {
        CurHitPoints = MaxHitPoints;
        if (DamageLevelSprites.Count == 0)
        {
            Log.Error(MissingSpritesError);
            Game.Destroy(this);
            return;
        }
        HpStep = MaxHitPoints / DamageLevelSprites.Count;
    }

    /// <summary>
    /// Takes <paramref name="damage"/> hit points and shows the matching picture; true when the picture changed.
    /// The object collapses once the rounded remainder reaches zero or passes it: a blow larger than one step must
    /// not skip the collapse.
    /// </summary>
    public bool DamageStep(float damage)
    {
        if (collapsed || HpStep <= 0) return false;
        int n = DamageLevelSprites.Count;
        CurHitPoints -= damage;
        int k = n - (int)MathF.Round(CurHitPoints / HpStep, MidpointRounding.ToEven);
        if (k >= n)
        {
            Collapse();
            return false;
        }
        if (k < 0) return false;
        var renderer = GetComponent<SpriteRenderer>();
        var sprite = DamageLevelSprites[Math.Min(k, n - 1)];
        if (renderer is null || renderer.sprite == sprite) return false;
        renderer.sprite = sprite;
        return true;
    }

    public void DamageStep() => DamageStep(DamagePerTick);

    void Collapse()
    {
        collapsed = true;
        if (Transform.ChildCount > 0 && Transform.GetChild(0).Entity.GetComponent<ParticleSystem>() is { } debris) debris.Play();
        if (GetComponent<SpriteRenderer>() is { } r) r.Enabled = false;
        foreach (var c in Entity.GetComponents<Collider2D>()) c.Enabled = false;
        GetComponent<AudioSource>()?.Play();
        if (Transform.ChildCount > 1)
        {
            // The rubble stays when the building is gone.
            var rubble = Transform.GetChild(1);
            rubble.SetParent(null, true);
            rubble.Entity.SetActive(true);
        }
        StopShake();
        StartRoutine(DestroyLater());
    }

    IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(1f);
        Game.Destroy(Entity);
    }

    static bool IsDemolisher(Collision2D c) =>
        c.entity.CompareTag(DemolisherTag) || c.rigidbody?.Entity.CompareTag(DemolisherTag) == true;

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collapsed || !IsDemolisher(collision)) return;
        if (VelocityBasedDamage)
        {
            // A blow wears the object down by its speed and jolts the camera once.
            Shaker?.Shake(0);
            DamageStep(DamagePerTick * collision.relativeVelocity.Length());
            return;
        }
        DamageStep();
    }

    protected internal override void OnCollisionStay2D(Collision2D collision)
    {
        if (!collapsed && IsDemolisher(collision))
        {
            if (VelocityBasedDamage) return;
            if (!isShaking)
            {
                Shaker?.ConstantShake(0);
                isShaking = true;
            }
            DamageStep();
            return;
        }
        // Resting on the ground, or already collapsed: the rumble ends, and starts again only after a contact ends.
        if (isShaking) Shaker?.StopConstantShaking(ShakeFade);
    }

    protected internal override void OnCollisionExit2D(Collision2D collision)
    {
        if (VelocityBasedDamage) return;
        Shaker?.StopConstantShaking(ShakeFade);
        isShaking = false;
    }

    // An object that is gone must not leave the camera rumbling.
    protected internal override void OnDestroy() => StopShake();

    void StopShake()
    {
        if (isShaking) Shaker?.StopConstantShaking(ShakeFade);
    }

    CameraShake? Shaker => CameraRig.Main(Game)?.Shaker;
}
