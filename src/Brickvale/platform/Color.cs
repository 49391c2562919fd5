/*
 * Holds an unclamped RGBA value that scene text is parsed into and written from, and that drawing
 * code blends with Lerp or tints by multiplication.
 */
using System.Globalization;

namespace Brickvale.Platform;

/// <summary>A colour with components from 0 to 1. Scene files write it "#rrggbb", "#rrggbbaa" or [r, g, b, a].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 0.92f, 0.016f), Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so an opaque byte is appended and both lengths unpack alike:
        // "#ff8000" becomes ff8000ff, giving r 1, g 128/255, b 0, a 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex() =>
        $"#{B(r):x2}{B(g):x2}{B(b):x2}{B(a):x2}";

    /// <summary>
    /// Clamping comes first so that 1.5 writes ff rather than overflowing two digits; rounding lets
    /// a parsed byte come back unchanged.
    /// </summary>
    static int B(float x) => (int)MathF.Round(Math.Clamp(x, 0, 1) * 255);
}
