using System.Numerics;

namespace Brickvale.Platform.UI;

/// <summary>Edge spacing of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public float left, right, top, bottom;
}

/// <summary>
/// Places its active children in a row, in child order, each as wide as it prefers (a layout element's
/// preferred width, else a text's own width, else its current width), aligned in the group's rectangle.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight;

    readonly List<(RectTransform rt, float w, float h)> items = new();
    // The group's rect and its children's rects, layout elements and texts, looked up again only when the
    // lifecycle's version moves (a child or a component came or went, or moved) or one was destroyed since.
    readonly List<(Entity e, RectTransform rt, LayoutElement? le, Text? text)> rows = new();
    RectTransform? own;
    int rowsVersion = -1;

    // What the last arrangement was made from. The UI asks every frame; with none of it changed the rows stand
    // where they were put: the layout stamp follows every rect's data and the entities and components, each row's
    // transform version a move made by code, and the rest are fields read here.
    readonly record struct RowInputs(int TransformVersion, string? Text, int FontSize, Rendering.Font? Font, bool Ignore, float Width, float Height)
    {
        // Field by field, texts by reference: another string of the same text only costs one more arrangement.
        public bool Same(in RowInputs o) =>
            TransformVersion == o.TransformVersion && ReferenceEquals(Text, o.Text) && FontSize == o.FontSize && ReferenceEquals(Font, o.Font)
            && Ignore == o.Ignore && Width == o.Width && Height == o.Height;
    }
    readonly List<RowInputs> arrangedFrom = new();
    (long Stamp, float Spacing, TextAnchor Alignment, bool Width, bool Height, float Left, float Right, float Top, float Bottom) arrangedFor;
    bool arranged;

    protected internal override void Awake() => RectTransform.Of(Entity);
    protected internal override void OnEnable() => UiSystem.Of(Game).AddGroup(this);
    protected internal override void OnDisable() => UiSystem.Of(Game).RemoveGroup(this);

    internal void Arrange()
    {
        if (!Enabled) return;
        if (rowsVersion != Game.Lifecycle.Version || own is { Destroyed: true } || rows.Exists(static r => r.rt.Destroyed || r.le is { Destroyed: true } || r.text is { Destroyed: true }))
        {
            own = Entity.GetComponent<RectTransform>();
            rows.Clear();
            foreach (var child in Transform.Children)
            {
                var ce = child.Entity;
                if (ce.GetComponent<RectTransform>() is { } crt) rows.Add((ce, crt, ce.GetComponent<LayoutElement>(), ce.GetComponent<Text>()));
            }
            rowsVersion = Game.Lifecycle.Version;
        }
        if (own is null) return;
        var ui = UiSystem.Of(Game);
        if (arranged && Unchanged(ui.LayoutStamp)) return;
        ArrangeRows(own.LocalRect);
        Remember(ui.LayoutStamp);
    }

    (long, float, TextAnchor, bool, bool, float, float, float, float) Settings(long stamp) =>
        (stamp, spacing, childAlignment, childControlWidth, childControlHeight, padding.left, padding.right, padding.top, padding.bottom);

    static RowInputs InputsOf((Entity e, RectTransform rt, LayoutElement? le, Text? text) row) =>
        new(row.rt.Transform.Version, row.text?.text, row.text?.fontSize ?? 0, row.text?.font,
            row.le?.ignoreLayout ?? false, row.le?.preferredWidth ?? 0, row.le?.preferredHeight ?? 0);

    bool Unchanged(long stamp)
    {
        if (arrangedFor != Settings(stamp) || arrangedFrom.Count != rows.Count) return false;
        for (int i = 0; i < rows.Count; i++)
            if (!arrangedFrom[i].Same(InputsOf(rows[i]))) return false;
        return true;
    }

    void Remember(long stamp)
    {
        arrangedFor = Settings(stamp);
        arrangedFrom.Clear();
        foreach (var row in rows) arrangedFrom.Add(InputsOf(row));
        arranged = true;
    }

    void ArrangeRows(Rendering.RectangleF r)
    {
        var items = this.items;
        items.Clear();
        foreach (var (e, rt, le, text) in rows)
        {
            if (!e.ActiveSelf) continue;
            if (le is { ignoreLayout: true }) continue;
            var size = rt.Size;
            float w = size.X, h = size.Y;
            if (childControlWidth)
                w = le is { preferredWidth: >= 0 } ? le.preferredWidth : text is not null ? text.PreferredWidth : w;
            if (childControlHeight)
                h = le is { preferredHeight: >= 0 } ? le.preferredHeight : r.Height - padding.top - padding.bottom;
            items.Add((rt, w, h));
        }
        if (items.Count == 0) return;

        float total = spacing * (items.Count - 1);
        foreach (var item in items) total += item.w;
        float innerW = r.Width - padding.left - padding.right;
        float innerH = r.Height - padding.top - padding.bottom;
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float x = padding.left + col switch { 0 => 0, 1 => (innerW - total) / 2, _ => innerW - total };
        foreach (var (rt, w, h) in items)
        {
            float yOffset = padding.top + row switch { 0 => 0, 1 => (innerH - h) / 2, _ => innerH - h };
            var corner = new Vector2(0, 1);
            if (rt.AnchorMin != corner || rt.AnchorMax != corner) rt.SetAnchors(corner, corner);
            var sd = new Vector2(w, h);
            if (rt.SizeDelta != sd) rt.SizeDelta = sd;
            var p = rt.Pivot;
            var pos = new Vector2(x + w * p.X, -yOffset - h * (1 - p.Y));
            if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
            x += w + spacing;
        }
    }
}
