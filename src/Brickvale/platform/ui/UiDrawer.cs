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
        ui.MeasureText = renderer.MeasureText;
        ui.LayoutAll();
        foreach (var canvas in ui.Canvases)
            if (canvas.IsActiveAndEnabled) DrawTree(canvas.Transform, renderer, ui, 1);
        SceneFade.Draw(game, renderer);
        PlayerNotices.Draw(game, renderer);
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
