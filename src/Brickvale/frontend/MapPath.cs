using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>
/// The road that joins a map's level buttons in order: a sandy track with a dashed middle line, drawn under
/// the buttons. A stretch shows once both of its buttons have popped up.
/// </summary>
public sealed class MapPath : Graphic
{
    /// <summary>The element whose children are the level buttons, in level order.</summary>
    public RectTransform? buttons;
    /// <summary>Track width in canvas units.</summary>
    public float width = 34;
    public Color edgeColor = new(0.36f, 0.27f, 0.16f, 0.55f);
    public Color trackColor = new(0.91f, 0.84f, 0.64f, 0.95f);
    public Color dashColor = new(0.62f, 0.49f, 0.3f, 0.9f);

    public MapPath() => raycastTarget = false;

    internal override void Draw(IRenderer renderer, UiSystem ui, float alpha)
    {
        if (buttons is null) return;
        var children = buttons.Transform.Children;
        float scale = MathF.Abs(Transform.LossyScale.X);
        float w = width * scale;
        for (int i = 0; i + 1 < children.Count; i++)
        {
            var a = children[i];
            var b = children[i + 1];
            if (!a.Entity.ActiveSelf || !b.Entity.ActiveSelf || a.LocalScale.X < 0.3f || b.LocalScale.X < 0.3f) continue;
            var p = RectTransform.Of(a.Entity).ScreenRect.Center;
            var q = RectTransform.Of(b.Entity).ScreenRect.Center;
            if (MathF.Max(p.X, q.X) < -w || MathF.Min(p.X, q.X) > renderer.Width + w) continue;
            renderer.DrawLine(p, q, w * 1.35f, edgeColor.WithAlpha(edgeColor.a * alpha));
            renderer.DrawLine(p, q, w, trackColor.WithAlpha(trackColor.a * alpha));
            Dashes(renderer, p, q, w, dashColor.WithAlpha(dashColor.a * alpha));
        }
    }

    static void Dashes(IRenderer renderer, Vector2 p, Vector2 q, float w, Color color)
    {
        float length = Vector2.Distance(p, q);
        if (length < 1) return;
        var dir = (q - p) / length;
        float dash = w * 1.1f, gap = w * 0.9f;
        for (float s = gap; s + dash < length - gap; s += dash + gap)
            renderer.DrawLine(p + dir * s, p + dir * (s + dash), w * 0.22f, color);
    }
}
