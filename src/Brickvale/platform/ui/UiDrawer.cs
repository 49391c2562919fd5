using Brickvale.Platform.Fade;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.UI;

/// <summary>
/// Draws the UI over the world: every active root canvas in sorting order, each in hierarchy order (parents
/// under their children), clipped by masks, faded by canvas groups; then the scene fade over everything.
/// </summary>
public static class UiDrawer
{
    public static void Draw(Game game, IRenderer renderer)
    {
        var ui = UiSystem.Of(game);
        // A method group makes a new delegate each time it is read: the UI gets one when the renderer changes.
        if (ui.MeasureText.Target != renderer) ui.MeasureText = renderer.MeasureText;
        ui.LayoutAll();
        foreach (var canvas in ui.Canvases)
            if (canvas.IsActiveAndEnabled) DrawTree(canvas.Transform, renderer, ui, 1);
        DrawFocus(game, renderer, ui.Navigator);
        SceneFade.Draw(game, renderer);
        PlayerNotices.Draw(game, renderer);
    }

    static readonly Color FocusInner = new(1f, 0.86f, 0.25f), FocusOuter = new(0.13f, 0.14f, 0.17f, 0.85f);

    // A ring around the focused control, breathing gently so the eye finds it.
    static void DrawFocus(Game game, IRenderer renderer, UiNavigator nav)
    {
        if (!nav.FocusVisible || nav.Focused is not { IsAlive: true } f || !f.Entity.ActiveInHierarchy) return;
        var r = RectTransform.Of(f.Entity).ScreenRect;
        float unit = MathF.Max(2f, game.Screen.Height / 270f);
        float pad = unit * (2.2f + 0.6f * MathF.Sin((float)game.Time.UnscaledTime * 5f));
        Ring(renderer, r, pad + unit * 0.6f, unit * 2.2f, FocusOuter);
        Ring(renderer, r, pad, unit * 1.1f, FocusInner);
    }

    static void Ring(IRenderer renderer, RectangleF r, float pad, float width, Color color)
    {
        var a = new System.Numerics.Vector2(r.X - pad, r.Y - pad);
        var b = new System.Numerics.Vector2(r.XMax + pad, r.Y - pad);
        var c = new System.Numerics.Vector2(r.XMax + pad, r.YMax + pad);
        var d = new System.Numerics.Vector2(r.X - pad, r.YMax + pad);
        float h = width / 2;
        renderer.DrawLine(a - new System.Numerics.Vector2(h, 0), b + new System.Numerics.Vector2(h, 0), width, color);
        renderer.DrawLine(b, c, width, color);
        renderer.DrawLine(c + new System.Numerics.Vector2(h, 0), d - new System.Numerics.Vector2(h, 0), width, color);
        renderer.DrawLine(d, a, width, color);
    }

    static void DrawTree(Transform t, IRenderer renderer, UiSystem ui, float alpha)
    {
        var e = t.Entity;
        if (!e.ActiveSelf) return;
        if (e.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= group.alpha;
        if (alpha <= 0) return;
        foreach (var c in e.Components)
            if (c is Graphic { Enabled: true } g && !g.Destroyed) g.Draw(renderer, ui, alpha);
        bool clip = e.GetComponent<Mask>() is { Enabled: true };
        if (clip) renderer.PushClip(e.GetComponent<RectTransform>()!.ScreenRect);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], renderer, ui, alpha);
        if (clip) renderer.PopClip();
    }
}
