using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.UI;

/// <summary>Visits a canvas's graphics in drawing order (parents before children, siblings in order).</summary>
internal static class UiWalk
{
    /// <summary>Calls <paramref name="visit"/> for every active, enabled graphic with its clip and whether it can take clicks.</summary>
    public static void Visit(Transform root, Action<Graphic, RectangleF?, bool> visit) => Walk(root, null, true, visit);

    static void Walk(Transform t, RectangleF? clip, bool blocks, Action<Graphic, RectangleF?, bool> visit)
    {
        var e = t.Entity;
        if (!e.ActiveSelf) return;
        var group = e.GetComponent<CanvasGroup>();
        if (group is { Enabled: true, blocksRaycasts: false }) blocks = false;
        foreach (var c in e.Components)
            if (c is Graphic g && g.Enabled && g.IsActiveAndEnabled) visit(g, clip, blocks);
        if (e.GetComponent<Mask>() is { Enabled: true } mask)
        {
            var r = mask.Entity.GetComponent<RectTransform>()!.ScreenRect;
            clip = clip is { } outer ? Intersect(outer, r) : r;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], clip, blocks, visit);
    }

    public static RectangleF Intersect(RectangleF a, RectangleF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectangleF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
