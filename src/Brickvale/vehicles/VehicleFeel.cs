using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Vehicles;

/// <summary>
/// How a vehicle feels under the player: dust behind wheels that roll on the ground, and on a hard landing a
/// thump, a burst of dust and, for the driven vehicle, a small camera shake. Nothing here touches the physics.
/// The level observer gives every vehicle one.
/// </summary>
public sealed class VehicleFeel : Component
{
    /// <summary>A fall at least this fast (world units per second) that stops within a step is a hard landing.</summary>
    public float LandingSpeed = 4.5f;
    /// <summary>Dust puffs per second for each unit of speed of a rolling wheel.</summary>
    public float DustPerSpeed = 3f;
    public Color DustColor = new(0.76f, 0.66f, 0.52f, 0.75f);

    Controller? vehicle;
    readonly List<(WheelJoint2D Wheel, CircleCollider2D? Tyre, ParticleSystem Dust)> wheels = new();
    AudioSource? thump;
    float airborne, fastestFall;
    float quietFor;

    // Anything but vehicles themselves is ground to land on; asked of every wheel twice a frame, so taken once.
    int groundMask;

    protected internal override void Start()
    {
        vehicle = GetComponent<Controller>();
        if (vehicle is null) return;
        groundMask = ~Layers.Mask("M_Parts&Body", "M_Wheels", "M_Misc", "UI");
        var sprite = SceneAssetsOrNull("fx_dust");
        int seed = 31;
        foreach (var w in vehicle.Wheels)
        {
            if (w is null) continue;
            // The emitter stands on its own, upright, so it does not spin with the wheel.
            var e = Game.CreateEntity(Entity.Name + " dust", null);
            var dust = e.AddComponent<ParticleSystem>();
            dust.playOnAwake = true;
            dust.looping = true;
            dust.emissionRate = 0;
            dust.startLifetime = 0.8f;
            dust.startSpeed = 0.9f;
            dust.speedVariation = 0.5f;
            dust.spreadAngle = 80;
            dust.startSize = 0.35f;
            dust.endSizeMultiplier = 2.6f;
            dust.startColor = DustColor;
            dust.endColor = DustColor.WithAlpha(0);
            dust.gravityModifier = -0.04f;
            dust.maxParticles = 60;
            dust.seed = seed++;
            dust.sprite = sprite;
            dust.sortingOrder = 14;
            wheels.Add((w, w.GetComponent<CircleCollider2D>(), dust));
        }
        thump = Entity.AddComponent<AudioSource>();
        thump.clip = ClipLibrary.TryGet("thump");
        thump.playOnAwake = false;
        thump.volume = 0.8f;
    }

    // The art the scenes use, when it is installed; a bare test level draws no dust.
    static Sprite? SceneAssetsOrNull(string name) =>
        Brickvale.Platform.Scenes.SceneAssets.Resolve(typeof(Sprite), name) as Sprite;

    protected internal override void OnDestroy()
    {
        foreach (var w in wheels) if (w.Dust.IsAlive) Game.Destroy(w.Dust.Entity);
        wheels.Clear();
    }

    protected internal override void FixedUpdate()
    {
        if (vehicle?.rb is not { } rb) return;
        float vy = rb.velocity.Y;
        quietFor -= Time.FixedDeltaTime;
        bool grounded = false;
        foreach (var w in wheels)
            if (w.Tyre is not null && w.Tyre.IsTouchingLayers(groundMask)) { grounded = true; break; }
        // The wheels meet the ground after a fall: the fastest fall speed on the way down is the blow.
        if (grounded && airborne > 0.12f && -fastestFall > LandingSpeed && quietFor <= 0)
        {
            quietFor = 0.5f;
            Land(-fastestFall);
        }
        if (grounded) { airborne = 0; fastestFall = 0; }
        else { airborne += Time.FixedDeltaTime; fastestFall = MathF.Min(fastestFall, vy); }
    }

    protected internal override void Update()
    {
        if (vehicle?.rb is not { } rb) return;
        float speed = MathF.Abs(rb.velocity.X);
        foreach (var (wheel, tyre, dust) in wheels)
        {
            var p = wheel.Transform.Position;
            float r = tyre?.radius * MathF.Abs(wheel.Transform.LossyScale.X) ?? 0.4f;
            dust.Transform.Position = new Vector3(p.X, p.Y - r * 0.85f, p.Z);
            bool onGround = tyre is not null && tyre.IsTouchingLayers(groundMask);
            dust.emissionRateMultiplier = onGround && speed > 0.6f ? 1 : 0;
            dust.emissionRate = DustPerSpeed * speed;
        }
    }

    void Land(float fall)
    {
        foreach (var (_, tyre, dust) in wheels)
            if (tyre is null || tyre.IsTouchingLayers(groundMask)) dust.Emit(Math.Clamp((int)(fall * 2), 4, 14));
        if (thump is not null && MusicController.Instance is not { Sound: false })
        {
            thump.volume = Math.Clamp(fall / 12f, 0.35f, 1f);
            thump.Play();
        }
        if (vehicle == Controller.M_Controller && CameraRig.Main(Game) is { } rig)
        {
            float k = Math.Clamp(fall / 10f, 0.3f, 1f);
            rig.Shaker.Shake(new Vector2(0.08f, 0.22f) * k, 0.3f, 18, 40);
        }
    }
}
