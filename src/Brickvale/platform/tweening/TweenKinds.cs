using System.Globalization;
using System.Numerics;

namespace Brickvale.Platform.Tweening;

/// <summary>From the value at the start to a fixed end value.</summary>
public sealed class ValueTween<T>(Func<T> getter, Action<T> setter, T end, float duration,
    Func<T, T, float, T> lerp, Func<T, T, T> delta, Func<T, T, int, T> shift) : Tween(duration)
{
    T start = default!;

    public T StartValue => start;
    public T EndValue => end;

    protected override void Begin() => start = getter();

    protected override void Apply(float eased, int loop)
    {
        if (loop == 0) { setter(lerp(start, end, eased)); return; }
        var d = delta(start, end);
        setter(lerp(shift(start, d, loop), shift(end, d, loop), eased));
    }
}

/// <summary>
/// A blow that swings the value towards <c>start + punch</c> and back, <c>vibrato</c> times a second, dying away
/// linearly; <c>elasticity</c> (0 to 1) is how far the back swings go past the start. Ends exactly at the start.
/// </summary>
public sealed class PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    : Tween(duration)
{
    Vector3 start;

    protected override void Begin() => start = getter();

    protected override void Apply(float eased, int loop) => setter(start + punch * Curve(eased, Duration, vibrato, elasticity));

    /// <summary>The punch's share of its full size at progress <paramref name="p"/>: 0 at both ends.</summary>
    public static float Curve(float p, float duration, int vibrato, float elasticity)
    {
        if (p <= 0 || p >= 1) return 0;
        float cycles = Math.Max(0.5f, Math.Max(1, vibrato) * Math.Max(duration, 0.01f));
        float s = MathF.Sin(2 * MathF.PI * cycles * p);
        if (s < 0) s *= Math.Clamp(elasticity, 0, 1);
        return s * (1 - p);
    }
}

/// <summary>
/// Random jolts around the start value: about <c>vibrato</c> jolts a second, each at most <c>strength</c> per axis,
/// each turning away from the last by 180 degrees give or take <c>randomness</c>; with fade-out they shrink to nothing.
/// Ends exactly at the start.
/// </summary>
public sealed class ShakeTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato,
    float randomness, bool fadeOut, Random random) : Tween(duration)
{
    Vector3 start;
    Vector3[] nodes = [];

    protected override void Begin()
    {
        start = getter();
        nodes = Nodes(strength, Duration, vibrato, randomness, fadeOut, random);
    }

    protected override void Apply(float eased, int loop)
    {
        float p = Math.Clamp(eased, 0, 1) * (nodes.Length - 1);
        int i = Math.Min((int)p, nodes.Length - 2);
        setter(start + Vector3.Lerp(nodes[i], nodes[i + 1], p - i));
    }

    /// <summary>The jolt offsets in order, starting and ending at zero.</summary>
    public static Vector3[] Nodes(Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut, Random random)
    {
        int count = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0.01f)));
        var nodes = new Vector3[count + 1];
        float angle = random.NextSingle() * 360;
        for (int k = 1; k < count; k++)
        {
            float size = fadeOut ? 1 - (k - 1) / (float)count : 1;
            float a = angle * MathF.PI / 180;
            nodes[k] = new Vector3(MathF.Cos(a) * strength.X, MathF.Sin(a) * strength.Y, (k % 2 == 0 ? 1 : -1) * strength.Z) * size;
            angle += 180 + (random.NextSingle() * 2 - 1) * Math.Clamp(randomness, 0, 180);
        }
        return nodes;
    }
}

/// <summary>Shows a text a character at a time (whole characters, so no broken pairs or marks).</summary>
public sealed class TypingTween : Tween
{
    readonly Action<string> setter;
    readonly string text;
    readonly int[] starts;
    int shown = -1;

    public TypingTween(Action<string> setter, string text, float duration) : base(duration)
    {
        this.setter = setter;
        this.text = text ?? "";
        starts = StringInfo.ParseCombiningCharacters(this.text);
    }

    protected override void Begin() => Show(0);

    protected override void Apply(float eased, int loop) =>
        Show(Math.Clamp((int)MathF.Floor(eased * starts.Length + 1e-4f), 0, starts.Length));

    void Show(int count)
    {
        if (count == shown) return;
        shown = count;
        setter(count >= starts.Length ? text : text[..starts[count]]);
    }
}

/// <summary>Does nothing for its duration: a delay with a callback at its end.</summary>
public sealed class IntervalTween(float duration) : Tween(duration)
{
    protected override void Begin() { }
    protected override void Apply(float eased, int loop) { }
}
