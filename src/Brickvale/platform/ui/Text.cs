using System.Numerics;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text in its element's rectangle: font, size in canvas units, colour and alignment; wraps at words.</summary>
public sealed class Text : Graphic
{
    public enum Overflow { Wrap, Overflow }

    public string text = "";
    public Font? font;
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public Overflow horizontalOverflow = Overflow.Wrap;
    public float lineSpacing = 1;
    /// <summary>Shrinks the size (down to <see cref="resizeTextMinSize"/>) until the text fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f);

    Font UsedFont => font ?? Font.Default;

    /// <summary>Width of the text on one line, in canvas units: what a layout gives it.</summary>
    public float PreferredWidth
    {
        get
        {
            var ui = UiSystem.Of(Game);
            var t = text ?? "";
            // Layout groups ask every frame: a one-line text is measured as it stands, without splitting.
            if (!t.Contains('\n')) return ui.MeasureText(UsedFont, fontSize, t).X;
            float w = 0;
            foreach (var line in t.Split('\n')) w = MathF.Max(w, ui.MeasureText(UsedFont, fontSize, line).X);
            return w;
        }
    }

    public float PreferredHeight => LineHeight(fontSize) * ((text ?? "").AsSpan().Count('\n') + 1);

    float LineHeight(float size) => size * 1.15f * lineSpacing;

    // The lines of the last wrap, reused: a text is drawn every frame, and most are one line that fits.
    readonly List<string> wrapped = new();

    /// <summary>The lines as drawn at a size, wrapped to a width in canvas units; the list is reused by the next call.</summary>
    internal List<string> Lines(UiSystem ui, float size, float width)
    {
        var lines = wrapped;
        lines.Clear();
        var t = text ?? "";
        if (!t.Contains('\n')) Wrap(ui, size, width, t, lines);
        else foreach (var para in t.Split('\n')) Wrap(ui, size, width, para, lines);
        return lines;
    }

    void Wrap(UiSystem ui, float size, float width, string para, List<string> lines)
    {
        if (horizontalOverflow == Overflow.Overflow || width <= 0 || ui.MeasureText(UsedFont, size, para).X <= width)
        {
            lines.Add(para);
            return;
        }
        if (RtlText.HasRtl(para))
        {
            WrapRightToLeft(ui, size, width, para, lines);
            return;
        }
        var line = "";
        foreach (var word in para.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && ui.MeasureText(UsedFont, size, candidate).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        lines.Add(line);
    }

    // Right-to-left text arrives in display order, its first word at the right: the lines are filled from the
    // right end, so the first line holds the first words and each line still reads in display order.
    void WrapRightToLeft(UiSystem ui, float size, float width, string para, List<string> lines)
    {
        var words = para.Split(' ');
        var line = "";
        for (int i = words.Length - 1; i >= 0; i--)
        {
            var candidate = line.Length == 0 ? words[i] : words[i] + " " + line;
            if (line.Length > 0 && ui.MeasureText(UsedFont, size, candidate).X > width)
            {
                lines.Add(line);
                line = words[i];
            }
            else line = candidate;
        }
        lines.Add(line);
    }

    bool AnyWider(UiSystem ui, List<string> lines, float size, float width)
    {
        foreach (var l in lines)
            if (ui.MeasureText(UsedFont, size, l).X > width) return true;
        return false;
    }

    internal override void Draw(IRenderer renderer, UiSystem ui, float alpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var tint = color * stateTint;
        tint = tint.WithAlpha(tint.a * alpha);
        if (tint.a <= 0) return;
        var r = Rect.LocalRect;
        float size = fontSize;
        var lines = Lines(ui, size, r.Width);
        if (resizeTextForBestFit)
            while (size > resizeTextMinSize && (lines.Count * LineHeight(size) > r.Height || AnyWider(ui, lines, size, r.Width)))
                lines = Lines(ui, --size, r.Width);

        float lh = LineHeight(size);
        float block = lines.Count * lh;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => r.YMax, 1 => r.Y + r.Height / 2 + block / 2, _ => r.Y + block };
        float x = col switch { 0 => r.X, 1 => r.X + r.Width / 2, _ => r.XMax };
        var align = col switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        var m = Transform.LocalToWorldMatrix;
        float scale = MathF.Abs(Transform.LossyScale.Y);
        for (int i = 0; i < lines.Count; i++)
        {
            // The glyphs sit in the middle of the line box.
            float y = top - (i + 1) * lh + (lh - size) / 2;
            var p = Vector3.Transform(new Vector3(x, y, 0), m);
            renderer.DrawText(UsedFont, size * scale, lines[i], new Vector2(p.X, p.Y), tint, align);
        }
    }
}
