using System.Numerics;

namespace Brickvale.Platform.Art;

/// <summary>How a shape is coloured at a point: one colour, or a gradient between colour stops.</summary>
public abstract class Paint
{
    public abstract Color At(Vector2 p);

    public static Paint Solid(Color c) => new SolidPaint(c);
}

public sealed class SolidPaint(Color color) : Paint
{
    public Color Color { get; } = color;
    public override Color At(Vector2 p) => Color;
}

/// <summary>Colour stops at offsets 0..1 in increasing order.</summary>
public readonly record struct ColorStop(float Offset, Color Color);

public abstract class GradientPaint(IReadOnlyList<ColorStop> stops) : Paint
{
    public IReadOnlyList<ColorStop> Stops { get; } = stops.Count > 0 ? stops : throw new ArgumentException("a gradient needs a colour stop");

    protected Color Sample(float t)
    {
        if (t <= Stops[0].Offset) return Stops[0].Color;
        for (int i = 1; i < Stops.Count; i++)
        {
            var b = Stops[i];
            if (t <= b.Offset)
            {
                var a = Stops[i - 1];
                float span = b.Offset - a.Offset;
                return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Offset) / span);
            }
        }
        return Stops[^1].Color;
    }
}

/// <summary>Colour along the line from <see cref="From"/> (offset 0) to <see cref="To"/> (offset 1), constant across it.</summary>
public sealed class LinearGradient(Vector2 from, Vector2 to, IReadOnlyList<ColorStop> stops) : GradientPaint(stops)
{
    public Vector2 From { get; } = from;
    public Vector2 To { get; } = to;

    public override Color At(Vector2 p)
    {
        var d = To - From;
        float len2 = d.LengthSquared();
        return Sample(len2 <= 0 ? 0 : Vector2.Dot(p - From, d) / len2);
    }
}

/// <summary>Colour by distance from <see cref="Center"/>: offset 0 at the centre, 1 at <see cref="Radius"/>.</summary>
public sealed class RadialGradient(Vector2 center, float radius, IReadOnlyList<ColorStop> stops) : GradientPaint(stops)
{
    public Vector2 Center { get; } = center;
    public float Radius { get; } = radius;

    public override Color At(Vector2 p) => Sample(Radius <= 0 ? 1 : Vector2.Distance(p, Center) / Radius);
}
