using System.Numerics;
using Brickvale.Platform.Tweening;

namespace Brickvale.Platform.Cameras;

/// <summary>A named kind of camera shake: how far (world units per axis), how long and how fast it jolts.</summary>
public sealed class CameraShakePreset
{
    public string Name = "";
    public Vector2 Strength = new(0.2f, 0.2f);
    public float Duration = 0.4f;
    /// <summary>Jolts per second.</summary>
    public int Vibrato = 20;
    /// <summary>Degrees by which each jolt's direction may stray from straight back.</summary>
    public float Randomness = 60;
}

/// <summary>
/// Shakes the camera around the point the rig puts it at, so a shake always ends where the camera would be without it.
/// One-off shakes fade out over their duration; the constant shake runs until stopped, then fades.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>One-off shakes by number: 0 a light knock, 1 a heavy blow.</summary>
    public List<CameraShakePreset> ShakePresets = new()
    {
        new() { Name = "Knock", Strength = new(0.15f, 0.15f), Duration = 0.3f, Vibrato = 25, Randomness = 60 },
        new() { Name = "Blow", Strength = new(0.5f, 0.4f), Duration = 0.6f, Vibrato = 18, Randomness = 45 },
    };

    /// <summary>Constant shakes by number: 0 a rumble, 1 a quake.</summary>
    public List<CameraShakePreset> ConstantShakePresets = new()
    {
        new() { Name = "Rumble", Strength = new(0.06f, 0.08f), Vibrato = 24, Randomness = 90 },
        new() { Name = "Quake", Strength = new(0.2f, 0.25f), Vibrato = 14, Randomness = 90 },
    };

    public int Seed = 7331;

    sealed class Active(Vector3[] nodes, float duration)
    {
        public readonly Vector3[] Nodes = nodes;
        public readonly float Duration = duration;
        public float Time;
    }

    readonly List<Active> shakes = new();
    Random? random;
    CameraShakePreset? constant;
    float constantTime, constantGain, fadeRate;
    Vector2 constantFrom, constantTo;

    Random Rng => random ??= new Random(Seed);

    public bool IsShaking => shakes.Count > 0 || IsConstantShaking;
    public bool IsConstantShaking => constant is not null;
    /// <summary>The offset added to the camera in the last frame.</summary>
    public Vector2 Offset { get; private set; }

    public void Shake(int preset)
    {
        if (preset < 0 || preset >= ShakePresets.Count)
        {
            Log.Warning($"Camera shake preset {preset} does not exist");
            return;
        }
        var p = ShakePresets[preset];
        Shake(p.Strength, p.Duration, p.Vibrato, p.Randomness);
    }

    public void Shake(Vector2 strength, float duration, int vibrato = 20, float randomness = 60)
    {
        if (duration <= 0) return;
        shakes.Add(new Active(ShakeTween.Nodes(new Vector3(strength, 0), duration, vibrato, randomness, true, Rng), duration));
    }

    /// <summary>Starts shaking until <see cref="StopConstantShaking"/>; a second start changes the preset.</summary>
    public void ConstantShake(int preset)
    {
        if (preset < 0 || preset >= ConstantShakePresets.Count)
        {
            Log.Warning($"Camera constant shake preset {preset} does not exist");
            return;
        }
        if (constant is null) { constantFrom = constantTo = Vector2.Zero; constantTime = 0; }
        constant = ConstantShakePresets[preset];
        constantGain = 1;
        fadeRate = 0;
    }

    /// <summary>Fades the constant shake out over <paramref name="fadeDuration"/> seconds (0 stops it at once).</summary>
    public void StopConstantShaking(float fadeDuration = 0.3f)
    {
        if (constant is null) return;
        if (fadeDuration <= 0) { constant = null; return; }
        fadeRate = 1 / fadeDuration;
    }

    public void StopShaking()
    {
        shakes.Clear();
        constant = null;
        Offset = Vector2.Zero;
    }

    internal Vector2 Advance(float dt)
    {
        var sum = Vector2.Zero;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            var s = shakes[i];
            s.Time += dt;
            if (s.Time >= s.Duration) { shakes.RemoveAt(i); continue; }
            float p = s.Time / s.Duration * (s.Nodes.Length - 1);
            int k = Math.Min((int)p, s.Nodes.Length - 2);
            var v = Vector3.Lerp(s.Nodes[k], s.Nodes[k + 1], p - k);
            sum += new Vector2(v.X, v.Y);
        }
        if (constant is { } c)
        {
            float period = 1f / Math.Max(1, c.Vibrato);
            constantTime += dt;
            while (constantTime >= period)
            {
                constantTime -= period;
                constantFrom = constantTo;
                // Each jolt turns roughly back on the last one, as in the one-off shakes.
                float back = MathF.Atan2(-constantFrom.Y, -constantFrom.X);
                float a = (constantFrom == Vector2.Zero ? Rng.NextSingle() * MathF.Tau : back) + (Rng.NextSingle() * 2 - 1) * c.Randomness * MathF.PI / 180;
                constantTo = new Vector2(MathF.Cos(a) * c.Strength.X, MathF.Sin(a) * c.Strength.Y);
            }
            if (fadeRate > 0) constantGain -= fadeRate * dt;
            if (constantGain <= 0) { constant = null; }
            else sum += Vector2.Lerp(constantFrom, constantTo, constantTime / period) * constantGain;
        }
        Offset = sum;
        return sum;
    }
}
