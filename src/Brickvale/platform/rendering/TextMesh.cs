using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>Text placed in the world: labels on props, signs, numbers over targets. Its size is in world units.</summary>
public sealed class TextMesh : WorldRenderer
{
    public string text = "";
    public Font? font;
    /// <summary>Height of a line in world units at scale 1.</summary>
    public float characterSize = 0.5f;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;

    internal override void Draw(WorldView view, IRenderer renderer)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        float scale = MathF.Abs(Transform.LossyScale.Y);
        float px = characterSize * scale * view.PixelsPerUnit;
        if (px < 1) return;
        var at = view.ToScreen(Transform.Position);
        // The text's anchor is its centre line, so a label sits on its entity whatever its size.
        renderer.DrawText(font ?? Font.Default, px, text, at - new Vector2(0, px * 0.5f), color, alignment);
    }
}
