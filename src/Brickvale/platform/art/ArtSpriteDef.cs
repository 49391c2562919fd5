using System.Numerics;

namespace Brickvale.Platform.Art;

/// <summary>One painted layer of a sprite: its contours and paint in pixels (y up), and an optional outline.</summary>
public sealed record ArtShape(List<Vector2[]> Contours, Paint Fill, float Opacity = 1, Color? OutlineColor = null, float OutlineWidth = 0, bool ClosedOutline = true);

/// <summary>A sprite as an art file describes it: world size, pivot, pixel size and layers painted in order.</summary>
public sealed record ArtSpriteDef(string Name, Vector2 Size, Vector2 Pivot, int PixelWidth, int PixelHeight, List<ArtShape> Shapes, string File)
{
    public ArtCanvas Paint()
    {
        var canvas = new ArtCanvas(PixelWidth, PixelHeight);
        foreach (var s in Shapes)
        {
            if (s.Contours.Count > 0) canvas.Fill(s.Contours, s.Fill, s.Opacity);
            if (s.OutlineColor is { } oc && s.OutlineWidth > 0)
            {
                var parts = new List<Vector2[]>();
                foreach (var c in s.Contours) parts.AddRange(Outlines.Stroke(c, s.OutlineWidth, s.ClosedOutline));
                canvas.Fill(parts, Art.Paint.Solid(oc), s.Opacity);
            }
        }
        return canvas;
    }
}
