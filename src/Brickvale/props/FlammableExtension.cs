using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Tweening;
using Brickvale.Vehicles;

namespace Brickvale.Props;

/// <summary>
/// A fragile barrel with a health bar: hard knocks and fast motion wear it down, and when it breaks it explodes
/// and the level is lost. Its entity is a child of the barrel prop, whose child 0 is the picture (shaken as it
/// breaks) and child 4 the explosion (inactive until needed, then set off where the barrel's body is).
/// </summary>
public sealed class FlammableExtension : Component
{
    public const float BrokenAt = 0.01f;

    [RuntimeOnly] public Rigidbody2D? rb;
    public Entity? HitPoints;
    public Entity? Damage;
    public int ColBorder = 5;
    public int VelocityBorder = 3;
    public float BaseDamage = 0.1f;
    public float BaseCoolDown = 0.3f;
    public float cooldown;
    public Sprite? TargetIcon;
    public bool isDestroyed;

    /// <summary>What is left of the bar, 0 to 1.</summary>
    public float Health => Damage?.Transform.LocalScale.Y ?? 1;

    protected internal override void Awake() => rb = GetComponentInParent<Rigidbody2D>();

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        float s = collision.relativeVelocity.Length();
        if (s > ColBorder) Wear(s);
    }

    protected internal override void Update()
    {
        if (cooldown > 0) cooldown -= Time.DeltaTime;
        if (rb is null) return;
        float v = rb.velocity.Length();
        if (v > VelocityBorder && cooldown <= 0)
        {
            Wear(v);
            cooldown = BaseCoolDown;
        }
    }

    void Wear(float speed)
    {
        if (isDestroyed) return;
        HitPoints?.SetActive(true);
        if (Damage is not null)
        {
            var s = Damage.Transform.LocalScale;
            // The bar empties to nothing, never past it into a bar drawn upside down.
            Damage.Transform.LocalScale = new Vector3(s.X, MathF.Max(0, s.Y - BaseDamage * speed), s.Z);
        }
        if (Health <= BrokenAt) DestroyBarrel();
    }

    public void DestroyBarrel()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        var prop = Transform.Parent;
        if (prop is not null)
        {
            if (prop.ChildCount > 4)
            {
                // A carried or rolled barrel has left its prop's origin: the blast goes off where it is now.
                var blast = prop.GetChild(4);
                if (rb is not null) blast.Position = rb.Transform.Position;
                blast.Entity.SetActive(true);
            }
            if (prop.ChildCount > 0)
                prop.GetChild(0).ShakeScale(0.2f, new Vector3(0.2f), 10, 10, true).SetEase(Ease.InBack);
        }
        CameraRig.Main(Game)?.Shaker.Shake(0);
        Haptics.Of(Game).Play(HapticType.HeavyImpact);
        UtilButton._Util?.Invoke();
        Log.Warning("Barrel is destroyed!");
        Invoke(nameof(RemoveBarrel), 1f);
        MainObserver.Observer?.LevelFailed(LevelLinks.Translate(Game, "ohno") + " ", TargetIcon);
    }

    public void RemoveBarrel()
    {
        if (rb is not null) Game.Destroy(rb.Entity);
    }
}
