using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;

namespace Brickvale.Props;

/// <summary>
/// Makes a fire read as alive: its glow wavers in brightness and size, and its flames shrink with the fire as the
/// water beats it down (particle sizes do not follow the entity's scale by themselves).
/// </summary>
public sealed class FireFlicker : Component
{
    public ParticleSystem? Flames;
    public SpriteRenderer? Glow;
    /// <summary>Offsets the wavering so that neighbouring fires do not pulse together.</summary>
    public float Phase;

    [RuntimeOnly] float baseSize, baseRate;
    [RuntimeOnly] Vector3 glowScale = Vector3.One;

    protected internal override void Awake()
    {
        if (Flames is not null) { baseSize = Flames.startSize; baseRate = Flames.emissionRate; }
        if (Glow is not null) glowScale = Glow.Transform.LocalScale;
    }

    protected internal override void Update()
    {
        float s = MathF.Max(0.05f, Transform.LocalScale.X);
        if (Flames is not null)
        {
            Flames.startSize = baseSize * s;
            Flames.emissionRate = baseRate * (0.5f + 0.5f * s);
        }
        if (Glow is null) return;
        float t = (float)Time.Time + Phase;
        float w = 0.5f * MathF.Sin(t * 11.3f) + 0.3f * MathF.Sin(t * 17.9f + 1.3f) + 0.2f * MathF.Sin(t * 5.1f + 2.1f);
        Glow.color = Glow.color.WithAlpha(0.75f + 0.2f * w);
        Glow.Transform.LocalScale = glowScale * (1 + 0.06f * w);
    }
}
