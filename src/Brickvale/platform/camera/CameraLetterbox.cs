using Brickvale.Platform.Rendering;
using Brickvale.Platform.Tweening;

namespace Brickvale.Platform.Cameras;

/// <summary>Black bars at the top and bottom of the screen; <see cref="Amount"/> is the fraction of the screen they take together.</summary>
public sealed class CameraLetterbox : Component
{
    public float Amount;
    Tween? tween;

    /// <summary>Height of each bar as a fraction of the screen.</summary>
    public float BarFraction => Math.Clamp(Amount, 0, 1) / 2;

    /// <summary>Changes the amount to <paramref name="amount"/> over <paramref name="duration"/> seconds, replacing a change under way.</summary>
    public Tween TweenTo(float amount, float duration, Ease ease = Ease.OutQuad)
    {
        tween?.Kill();
        tween = Game.Tweens().To(() => Amount, a => { Amount = a; if (GetComponent<Camera>() is { } c) ApplyTo(c); }, Math.Clamp(amount, 0, 1), duration)
            .SetEase(ease).SetTarget(this);
        return tween;
    }

    internal void ApplyTo(Camera camera) => camera.letterbox = BarFraction;

    protected internal override void OnDisable()
    {
        if (GetComponent<Camera>() is { } c) c.letterbox = 0;
    }
}
