using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// Draws every active world renderer of the loaded scenes through the main camera, back to front: by sorting
/// layer, then sorting order, then hierarchy order. Equal keys keep hierarchy order, so a renderer that batches
/// consecutive sprites of one texture gets long runs from art packed into one atlas. Letterbox bars go on top.
/// </summary>
public static class WorldDrawer
{
    sealed class State
    {
        public readonly List<(long Key, WorldRenderer Renderer)> Items = new();
        public readonly List<WorldRenderer> Water = new();
        public readonly Stack<Transform> Stack = new();
        public readonly Comparison<(long Key, WorldRenderer Renderer)> ByKey = static (a, b) => a.Key.CompareTo(b.Key);
    }

    public static readonly Color LetterboxColor = Color.Black;

    public static void Draw(Game game, IRenderer renderer)
    {
        var camera = Camera.Main(game);
        if (camera is null) return;
        var view = WorldView.Of(camera, renderer.Width, renderer.Height);
        var state = game.Service(static _ => new State());
        bool effect = WaterEffect.IsOn(camera);
        Collect(game, state, effect);
        if (effect && AnyInView(state.Water, view))
        {
            // The world without its water is drawn off screen, then shown, then the water over it reading it.
            renderer.BeginWorldCapture();
            foreach (var (_, r) in state.Items) r.Draw(view, renderer);
            renderer.BeginWater((float)game.Time.UnscaledTime);
            foreach (var r in state.Water) r.Draw(view, renderer);
            renderer.EndWater();
        }
        else
        {
            foreach (var (_, r) in state.Items) r.Draw(view, renderer);
            foreach (var r in state.Water) r.Draw(view, renderer);
        }
        DrawLetterbox(camera.letterbox, renderer);
    }

    /// <summary>Whether any of the water is on screen: the off-screen pass is only worth its cost when it is.</summary>
    static bool AnyInView(List<WorldRenderer> water, WorldView view)
    {
        var visible = view.VisibleWorld;
        foreach (var r in water)
        {
            if (r.GetComponent<MeshFilter>()?.mesh is not { vertices.Length: > 0 } mesh) return true;
            var m = r.Transform.LocalToWorldMatrix;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in mesh.vertices)
            {
                var w = Vector3.Transform(v, m);
                minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
                minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
            }
            if (new RectangleF(minX, minY, maxX - minX, maxY - minY).Overlaps(visible)) return true;
        }
        return false;
    }

    /// <summary>The renderers <see cref="Draw"/> would draw, in drawing order.</summary>
    public static IReadOnlyList<WorldRenderer> DrawOrder(Game game)
    {
        var state = new State();
        var camera = Camera.Main(game);
        Collect(game, state, camera is not null && WaterEffect.IsOn(camera));
        return state.Items.Select(i => i.Renderer).Concat(state.Water).ToList();
    }

    /// <summary>Gathers this frame's renderers, so that water made after the effect started is drawn too.</summary>
    static void Collect(Game game, State state, bool separateWater)
    {
        var items = state.Items;
        items.Clear();
        state.Water.Clear();
        int waterLayer = separateWater ? Layers.IndexOf(WaterEffect.LayerName) : -1;
        int sequence = 0;
        foreach (var scene in (ReadOnlySpan<Scene>)[game.Scenes.ActiveScene, game.Scenes.Persistent])
        {
            var stack = state.Stack;
            for (int i = scene.RootEntities.Count - 1; i >= 0; i--) stack.Push(scene.RootEntities[i].Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var e = t.Entity;
                if (!e.ActiveSelf || !e.IsAlive) continue;
                var comps = e.Components;
                for (int c = 0; c < comps.Count; c++)
                    if (comps[c] is WorldRenderer r && r.Enabled && r.IsActiveAndEnabled)
                    {
                        if (e.Layer == waterLayer) { state.Water.Add(r); continue; }
                        // Layer, order and sequence packed into one key: a plain sort is then stable in hierarchy order.
                        long key = ((long)SortingLayers.IndexOf(r.sortingLayerName) << 56)
                                 | ((long)((uint)r.sortingOrder ^ 0x80000000u) << 24)
                                 | (uint)(sequence++ & 0xFFFFFF);
                        items.Add((key, r));
                    }
                for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            }
        }
        items.Sort(state.ByKey);
    }

    static void DrawLetterbox(float amount, IRenderer renderer)
    {
        float bar = Math.Clamp(amount, 0, 0.5f) * renderer.Height;
        if (bar <= 0) return;
        float w = renderer.Width, h = renderer.Height;
        ReadOnlySpan<Vector2> bars =
        [
            new(0, 0), new(w, 0), new(w, bar), new(0, 0), new(w, bar), new(0, bar),
            new(0, h - bar), new(w, h - bar), new(w, h), new(0, h - bar), new(w, h), new(0, h),
        ];
        renderer.DrawTriangles(bars, [LetterboxColor]);
    }
}
