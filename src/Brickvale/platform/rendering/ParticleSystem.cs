using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// What particles collide with: the physics world answers ray casts for them. The physics service sets itself
/// as this game's <see cref="IParticleCollider"/>; without one particles fly through everything.
/// </summary>
public interface IParticleCollider
{
    ParticleHit? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask);

    /// <summary>
    /// Readies a run of casts that all lie inside the box, for the layers in the mask: the collider may look up
    /// once what is there. The world must not change until <see cref="EndBatch"/>.
    /// </summary>
    void BeginBatch(Vector2 min, Vector2 max, int layerMask) { }

    void EndBatch() { }
}

/// <summary>Where a particle's path met a collider, and whose entity it was.</summary>
public readonly record struct ParticleHit(Vector2 Point, Vector2 Normal, float Distance, Entity Entity);

/// <summary>
/// A particle emitter: water jets, concrete streams, flames, dust and sirens. Particles leave along the
/// entity's up direction within <see cref="spreadAngle"/>, fall with <see cref="gravityModifier"/>, fade from
/// <see cref="startColor"/> to <see cref="endColor"/> and can collide with colliders, telling the emitter's
/// components (and the collider's) through <c>OnParticleCollision</c>. Random values come from <see cref="seed"/>,
/// so a run replays exactly.
/// </summary>
public sealed class ParticleSystem : WorldRenderer
{
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Seconds of emission in one cycle; a system that does not loop stops emitting after it.</summary>
    public float duration = 5;
    /// <summary>Particles per second before <see cref="emissionRateMultiplier"/>.</summary>
    public float emissionRate = 10;
    public float emissionRateMultiplier = 1;
    public int maxParticles = 1000;
    public float startLifetime = 2;
    public float startSpeed = 5;
    /// <summary>Fraction by which a particle's speed may vary, 0 to 1.</summary>
    public float speedVariation = 0.1f;
    /// <summary>Full cone angle in degrees about the entity's up direction.</summary>
    public float spreadAngle = 25;
    public float startSize = 0.2f;
    /// <summary>Size at the end of a particle's life as a multiple of its start size.</summary>
    public float endSizeMultiplier = 1;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0);
    public float gravityModifier = 1;
    /// <summary>World-space particles stay behind when the emitter moves; local ones move with it.</summary>
    public bool worldSpace = true;
    public int seed = 1;
    public Sprite? sprite;

    public bool collision;
    /// <summary>Layers particles collide with; -1 for all.</summary>
    public int collisionLayers = -1;
    /// <summary>Fraction of speed kept when bouncing off a collider.</summary>
    public float bounce;
    /// <summary>Fraction of the full lifetime a particle loses on each hit; 1 ends it.</summary>
    public float lifetimeLoss = 1;
    public bool sendCollisionMessages = true;

    public static readonly Vector2 Gravity = new(0, -9.81f);

    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size;
    }

    [RuntimeOnly] Particle[] particles = [];
    [RuntimeOnly] int count;
    [RuntimeOnly] bool playing, emitting;
    [RuntimeOnly] float emitAccumulator, cycleTime;
    [RuntimeOnly] Random random = new(1);

    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public int particleCount => count;

    protected internal override void Awake()
    {
        random = new Random(seed);
        if (playOnAwake) Play();
    }

    public void Play()
    {
        playing = true;
        emitting = true;
        cycleTime = 0;
    }

    /// <summary>Stops emitting; particles already out live their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        emitAccumulator = 0;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once, playing or not.</summary>
    public void Emit(int n = 1)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Positions of the live particles, in world space when <see cref="worldSpace"/>, else local.</summary>
    public Vector2 GetParticlePosition(int index) =>
        (uint)index < (uint)count ? particles[index].Position : throw new ArgumentOutOfRangeException(nameof(index));

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (emitting)
        {
            cycleTime += dt;
            if (!looping && cycleTime > duration) emitting = playing = false;
            float rate = MathF.Max(0, emissionRate * emissionRateMultiplier);
            emitAccumulator += rate * dt;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            for (int i = 0; i < n; i++) Spawn();
        }

        var colliders = collision && count > 0 ? Game.TryService<IParticleCollider>() : null;
        var gravity = Gravity * gravityModifier;
        if (colliders is null)
        {
            Move(dt, gravity);
            return;
        }
        // World-space paths are known before any cast: the collider may look the whole stream's box up once.
        bool batch = false;
        if (worldSpace && SweepBox(dt, gravity, out var min, out var max))
        {
            colliders.BeginBatch(min, max, collisionLayers);
            batch = true;
        }
        try { MoveColliding(dt, gravity, colliders); }
        finally { if (batch) colliders.EndBatch(); }
        SendHits();
    }

    /// <summary>Whom this step's particles hit, in order; told once every particle has moved.</summary>
    readonly List<Entity> hits = new();

    // The per-particle loops run every frame from a level's first: compiled optimised at once, since a headless
    // run of a level is over before tiered compilation gets round to them (they measured twice as slow until then).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Move(float dt, Vector2 gravity)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MoveColliding(float dt, Vector2 gravity, IParticleCollider colliders)
    {
        var toWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            var step = p.Velocity * dt;
            if (step.LengthSquared() > 0)
            {
                var from = worldSpace ? p.Position : Flat(Vector3.Transform(new Vector3(p.Position, 0), toWorld));
                float dist = step.Length();
                var hit = colliders.Raycast(from, step / dist, dist, collisionLayers);
                if (hit is { } h)
                {
                    OnHit(ref p, h);
                    if (p.Age >= p.Lifetime) particles[i--] = particles[--count];
                    continue;
                }
            }
            p.Position += step;
        }
    }

    /// <summary>The box around every live particle's path this step, the same sums as the move itself; false when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool SweepBox(float dt, Vector2 gravity, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var end = p.Position + (p.Velocity + gravity * dt) * dt;
            min = Vector2.Min(min, Vector2.Min(p.Position, end));
            max = Vector2.Max(max, Vector2.Max(p.Position, end));
        }
        return min.X <= max.X && float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y);
    }

    void OnHit(ref Particle p, ParticleHit hit)
    {
        if (worldSpace) p.Position = hit.Point;
        var v = p.Velocity;
        p.Velocity = (v - 2 * Vector2.Dot(v, hit.Normal) * hit.Normal) * bounce;
        p.Age += lifetimeLoss * p.Lifetime;
        if (sendCollisionMessages) hits.Add(hit.Entity);
    }

    /// <summary>
    /// Tells the emitter's components and the hit entity's about each hit. Only after the move, so that what they do
    /// (grow a form, shrink a fire, emit into this system) never meets a half-moved stream or the casts in flight.
    /// </summary>
    void SendHits()
    {
        try
        {
            for (int i = 0; i < hits.Count; i++)
            {
                var other = hits[i];
                foreach (var c in Entity.Components)
                    if (c.IsActiveAndEnabled) c.OnParticleCollision(other);
                if (other.IsAlive)
                    foreach (var c in other.Components)
                        if (c.IsActiveAndEnabled) c.OnParticleCollision(Entity);
            }
        }
        finally { hits.Clear(); }
    }

    void Spawn()
    {
        if (count >= maxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
        float half = spreadAngle * 0.5f * MathF.PI / 180f;
        float angle = ((float)random.NextDouble() * 2 - 1) * half;
        float speed = startSpeed * (1 + ((float)random.NextDouble() * 2 - 1) * speedVariation);
        var dirLocal = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        Vector2 pos, vel;
        if (worldSpace)
        {
            var p = Transform.Position;
            pos = new Vector2(p.X, p.Y);
            vel = Flat(Transform.TransformDirection(new Vector3(dirLocal, 0))) * speed;
        }
        else
        {
            pos = Vector2.Zero;
            vel = dirLocal * speed;
        }
        particles[count++] = new Particle { Position = pos, Velocity = vel, Lifetime = MathF.Max(1e-3f, startLifetime), Size = startSize };
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    internal override void Draw(WorldView view, IRenderer renderer)
    {
        if (count == 0) return;
        var toWorld = Transform.LocalToWorldMatrix;
        Span<Vector2> quad = stackalloc Vector2[4];
        Span<Vector2> tri = stackalloc Vector2[6];
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float t = p.Age / p.Lifetime;
            var color = Color.Lerp(startColor, endColor, t);
            if (color.a <= 0) continue;
            var world = worldSpace ? p.Position : Flat(Vector3.Transform(new Vector3(p.Position, 0), toWorld));
            var c = view.ToScreen(world);
            float half = p.Size * (1 + (endSizeMultiplier - 1) * t) * 0.5f * view.PixelsPerUnit;
            if (sprite is not null)
            {
                quad[0] = c + new Vector2(-half, -half);
                quad[1] = c + new Vector2(half, -half);
                quad[2] = c + new Vector2(half, half);
                quad[3] = c + new Vector2(-half, half);
                renderer.DrawSprite(sprite, quad, color, RectangleF.Unit);
            }
            else
            {
                tri[0] = c + new Vector2(-half, -half); tri[1] = c + new Vector2(half, -half); tri[2] = c + new Vector2(half, half);
                tri[3] = tri[0]; tri[4] = tri[2]; tri[5] = c + new Vector2(-half, half);
                renderer.DrawTriangles(tri, [color]);
            }
        }
    }
}
