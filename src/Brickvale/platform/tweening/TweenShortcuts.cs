using System.Numerics;

namespace Brickvale.Platform.Tweening;

/// <summary>Tweens of transforms and tinted things, each targeted at the object so that it stops when that is destroyed.</summary>
public static class TweenShortcuts
{
    static Tweens Of(Transform t) => Tweens.Of(t.Entity.Game);

    public static Tween MoveTo(this Transform t, Vector3 end, float duration) =>
        Of(t).To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tween MoveLocalTo(this Transform t, Vector3 end, float duration) =>
        Of(t).To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>Moves the local position's x or y alone (the other axes stay free for other tweens).</summary>
    public static Tween MoveLocalYTo(this Transform t, float end, float duration) =>
        Of(t).To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration).SetTarget(t);

    public static Tween MoveLocalXTo(this Transform t, float end, float duration) =>
        Of(t).To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration).SetTarget(t);

    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
        Of(t).To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tween ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>Turns to local Euler angles in degrees, by the straight path between the angle triples.</summary>
    public static Tween RotateLocalTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        Of(t).To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerDegrees, duration).SetTarget(t);

    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Of(t).Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Of(t).Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local rotation by Euler degrees; the rotation returns exactly to where it was.</summary>
    public static Tween PunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1)
    {
        Quaternion start = default;
        var offset = Vector3.Zero;
        return Of(t).Punch(() => offset, v =>
            {
                offset = v;
                t.LocalRotation = v == Vector3.Zero ? start : start * Euler.ToQuaternion(v);
            }, punchDegrees, duration, vibrato, elasticity)
            .OnStart(() => start = t.LocalRotation).SetTarget(t);
    }

    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Of(t).Shake(() => t.LocalScale, v => t.LocalScale = v, strength, duration, vibrato, randomness, fadeOut).SetTarget(t);

    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Of(t).Shake(() => t.LocalPosition, v => t.LocalPosition = v, strength, duration, vibrato, randomness, fadeOut).SetTarget(t);

    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strengthDegrees, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        Quaternion start = default;
        var offset = Vector3.Zero;
        return Of(t).Shake(() => offset, v =>
            {
                offset = v;
                t.LocalRotation = v == Vector3.Zero ? start : start * Euler.ToQuaternion(v);
            }, strengthDegrees, duration, vibrato, randomness, fadeOut)
            .OnStart(() => start = t.LocalRotation).SetTarget(t);
    }

    /// <summary>Fades the colour of a tinted thing (its alpha too) to <paramref name="end"/>.</summary>
    public static Tween ColorTo(this IColorTarget target, Game game, Color end, float duration) =>
        Tweens.Of(game).To(() => target.color, c => target.color = c, end, duration).SetTarget(target);

    /// <summary>Fades only the alpha; the tint's colour stays free for other tweens.</summary>
    public static Tween FadeTo(this IColorTarget target, Game game, float alpha, float duration) =>
        Tweens.Of(game).To(() => target.color.a, a => target.color = target.color.WithAlpha(Math.Clamp(a, 0, 1)), alpha, duration).SetTarget(target);

    /// <summary>The same for a component that is tinted: the game comes from its entity.</summary>
    public static Tween ColorTo<T>(this T target, Color end, float duration) where T : Component, IColorTarget =>
        target.ColorTo(target.Game, end, duration);

    public static Tween FadeTo<T>(this T target, float alpha, float duration) where T : Component, IColorTarget =>
        target.FadeTo(target.Game, alpha, duration);

    /// <summary>Types <paramref name="text"/> into a text component (any with a setter) over <paramref name="duration"/>.</summary>
    public static Tween TypeText(this Component owner, Action<string> setter, string text, float duration) =>
        Tweens.Of(owner.Game).Typing(setter, text, duration).SetTarget(owner);
}
