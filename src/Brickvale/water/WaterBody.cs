using System.Numerics;
using System.Runtime.CompilerServices;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Water;

/// <summary>
/// A rectangle of water: the unit square of its entity, scaled. Its surface is the top row of a strip mesh,
/// simulated as damped springs relaxing towards a drifting wave. After every physics step it publishes the water's
/// outline (<see cref="asPoly"/>) and box (<see cref="bounds"/>) for floating bodies, which push the surface with
/// <see cref="AddImpact"/>. Mesh layout: vertex 2c is the top of column c, 2c + 1 its bottom, columns left to right.
/// </summary>
public sealed class WaterBody : Component
{
    public bool debugMode;
    public float tension = 0.015f;
    public float nodeMass = 1.5f;
    public float maxVelocity = 0.02f;
    public float waterLevel = 0.5f;
    public float damp = 0.98f;
    public float frequency = 20;
    public float amplitude = 0.02f;
    public float speed = 3;
    public float overlapFrequency = 0.2f;
    public float density = 0.997f;
    public float drag = 2;
    public float angularDrag = 2;
    /// <summary>One flag per vertex, true for a simulated surface node; every top vertex when left empty.</summary>
    public bool[] waveMask = [];
    public int resolution = 20;
    /// <summary>Colours of the strip the water body makes when its mesh filter holds none.</summary>
    public Color surfaceColor = new(0.35f, 0.65f, 0.85f, 0.75f);
    public Color deepColor = new(0.08f, 0.25f, 0.45f, 0.9f);

    [RuntimeOnly] public Bounds2D bounds;
    [RuntimeOnly] public Vector2[] asPoly = [];
    [RuntimeOnly] public Vector3[] verts = [];
    [RuntimeOnly] public float[] vels = [];
    [RuntimeOnly] public bool isPlayed;
    [RuntimeOnly] MeshFilter? filter;

    /// <summary>Per surface vertex: the wave's still part, amplitude * sin(frequency * x), and its phase shift.</summary>
    [RuntimeOnly] float[] waveScale = [], wavePhase = [], waveX = [];
    [RuntimeOnly] float waveAmplitude = float.NaN, waveFrequency = float.NaN, waveOverlap = float.NaN;

    /// <summary>The water bodies of one game's running scenes, in the order they started.</summary>
    sealed class Registry
    {
        public readonly List<WaterBody> bodies = new();
    }

    static List<WaterBody> RegistryOf(Game game) => game.Service(static _ => new Registry()).bodies;

    /// <summary>The water bodies of the game's running scenes; one leaves the list when it is destroyed.</summary>
    public static ListView<WaterBody> InGame(Game game) => new(RegistryOf(game));

    public const float RestoreSeconds = 1.2f;

    protected internal override void Start()
    {
        filter = GetComponent<MeshFilter>() ?? Entity.AddComponent<MeshFilter>();
        int columns = Math.Max(2, resolution);
        if (filter.mesh.vertices.Length < 2 * columns) filter.mesh = Mesh.Strip(columns, surfaceColor, deepColor);
        resolution = columns;
        verts = (Vector3[])filter.mesh.vertices.Clone();
        vels = new float[verts.Length];
        if (waveMask.Length < 2 * resolution)
        {
            waveMask = new bool[verts.Length];
            for (int c = 0; c < resolution; c++) waveMask[2 * c] = true;
        }
        // Index 1 is a bottom vertex; marking it would reach a left neighbour at -1.
        if (waveMask.Length > 1) waveMask[1] = false;
        var registry = RegistryOf(Game);
        registry.RemoveAll(static w => !w.IsAlive);
        if (!registry.Contains(this)) registry.Add(this);
        GenPoly();
        bounds = BoxFor(waterLevel);
    }

    protected internal override void OnDestroy() => RegistryOf(Game).Remove(this);

    public float OverlapSin(float offset) =>
        amplitude * MathF.Sin(frequency * offset) * MathF.Sin((float)Game.Time.Time * speed + frequency * offset * overlapFrequency);

    // Optimised from the first call, as every per-step method here: a level's run is over before tiering gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void FixedUpdate()
    {
        var verts = this.verts;
        var vels = this.vels;
        var mask = waveMask;
        if (verts.Length == 0) return;
        int n = verts.Length;
        float top = 0;
        int last = Math.Min(2 * resolution, Math.Min(n, mask.Length));
        bool reshaped = ReshapeWave(last);
        var scale = waveScale;
        var phase = wavePhase;
        var keptX = waveX;
        float clock = (float)Game.Time.Time * speed;
        float level = waterLevel, pull = tension * 0.5f, spring = tension, loss = damp, cap = maxVelocity;
        for (int j = 0; j < last; j++)
        {
            if (!mask[j]) continue;
            float x = verts[j].X;
            if (reshaped || x != keptX[j]) KeepWave(j, x);
            float y = verts[j].Y;
            float v = vels[j];
            // OverlapSin(x), with the part that does not move in time kept from the last step.
            v += (level + scale[j] * MathF.Sin(clock + phase[j]) - y) * pull;
            if (j >= 2) v += (verts[j - 2].Y - y) * spring;
            if (j < n - 2) v += (verts[j + 2].Y - y) * spring;
            v *= loss;
            v = Math.Clamp(v, -cap, cap);
            // A surface that went wrong must never carry NaN into the bodies floating on it.
            if (!float.IsFinite(v)) v = 0;
            vels[j] = v;
            verts[j].Y = y + v;
            top = MathF.Max(top, verts[j].Y);
        }
        if (filter is not null)
        {
            if (filter.mesh.vertices.Length != n) filter.mesh.vertices = new Vector3[n];
            Array.Copy(verts, filter.mesh.vertices, n);
        }
        GenPoly();
        bounds = BoxFor(top);
    }

    /// <summary>Makes room for the wave's still parts of <paramref name="count"/> vertices; true when all must be refilled.</summary>
    bool ReshapeWave(int count)
    {
        bool reshaped = waveAmplitude != amplitude || waveFrequency != frequency || waveOverlap != overlapFrequency;
        waveAmplitude = amplitude;
        waveFrequency = frequency;
        waveOverlap = overlapFrequency;
        if (waveX.Length >= count) return reshaped;
        waveScale = new float[count];
        wavePhase = new float[count];
        waveX = new float[count];
        return true;
    }

    /// <summary>The wave's still parts at vertex <paramref name="j"/>, refilled when it moved in x or the wave changed.</summary>
    void KeepWave(int j, float x)
    {
        // The same operations, in the same order, as OverlapSin: the bodies floating on it are tuned to them.
        waveX[j] = x;
        waveScale[j] = amplitude * MathF.Sin(frequency * x);
        wavePhase[j] = frequency * x * overlapFrequency;
    }

    Bounds2D BoxFor(float top)
    {
        var p = Transform.Position;
        var s = Transform.LossyScale;
        return new Bounds2D(new Vector2(p.X - s.X * 0.5f, p.Y - s.Y * 0.5f), new Vector2(p.X + s.X * 0.5f, p.Y + top * s.Y));
    }

    /// <summary>The water's outline in the world: bottom left, the surface left to right, bottom right (clockwise).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GenPoly()
    {
        int columns = Math.Min(resolution, verts.Length / 2);
        var poly = asPoly.Length == columns + 2 ? asPoly : new Vector2[columns + 2];
        var m = Transform.LocalToWorldMatrix;
        poly[0] = Geometry.V2(Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), m));
        for (int c = 0; c < columns; c++) poly[c + 1] = Geometry.V2(Vector3.Transform(verts[2 * c], m));
        poly[columns + 1] = Geometry.V2(Vector3.Transform(new Vector3(0.5f, -0.5f, 0), m));
        asPoly = poly;
    }

    /// <summary>Pushes the surface around world x: a parabola of half-width <paramref name="rad"/>; negative F pushes it down.</summary>
    public void AddImpact(float x, float rad, float F)
    {
        if (verts.Length == 0 || !(rad > 0) || !float.IsFinite(x) || !float.IsFinite(F) || nodeMass == 0) return;
        var p = Transform.Position;
        float s = Transform.LossyScale.X, sy = MathF.Abs(Transform.LossyScale.Y);
        if (s == 0 || sy == 0) return;
        float u = (x - p.X) / s, r = rad / s;
        // Node speeds are in local units: the same splash must not rise higher in a deeper pool.
        float dt = Game.Time.FixedDeltaTime / sy;
        int last = Math.Min(2 * resolution, Math.Min(verts.Length, waveMask.Length));
        for (int i = 0; i < last; i++)
        {
            if (!waveMask[i]) continue;
            float a = MathF.Abs(verts[i].X - u) / r;
            float w = MathF.Max(1 - a * a, 0);
            vels[i] += 1 / nodeMass * (w * (F / nodeMass)) * dt;
        }
    }

    /// <summary>The height of the surface above a world point, at the surface node nearest in x; positive below the surface.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float GetSubmerged(Vector2 pt)
    {
        var p = Transform.Position;
        var s = Transform.LossyScale;
        int best = -1;
        float bestDistance = float.MaxValue;
        int last = Math.Min(verts.Length, waveMask.Length);
        for (int i = 0; i < last; i++)
        {
            if (!waveMask[i]) continue;
            float d = MathF.Abs(verts[i].X * s.X + p.X - pt.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best < 0 ? float.NegativeInfinity : verts[best].Y * s.Y + p.Y - pt.Y;
    }

    public void restorePlay() => isPlayed = false;

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        var body = other.attachedRigidbody?.Entity ?? other.Entity;
        if (body.LayerName == "Vehicle") Log.Info("VEHICLE ON WATER");
        if (body.Tag == "water" || other.Entity.Tag == "water")
        {
            Log.Info("BODY OUT WATER CHECKED");
            if (!isPlayed)
            {
                MusicController.Instance?.OutOfWater();
                isPlayed = true;
                Invoke(nameof(restorePlay), RestoreSeconds);
            }
        }
        Log.Info("BODY OUT WATER UNCHECKED");
    }
}
