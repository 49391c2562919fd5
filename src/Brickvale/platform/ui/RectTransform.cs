using System.Numerics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of its own size), a size beyond what the anchors span, and a pivot position relative to the anchors.
/// The entity's local position is the pivot in the parent's units, so under a root canvas the entity's world
/// position is the pivot in screen pixels (origin bottom left). Code and tweens may move the transform directly:
/// the next layout pass reads the move back into the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    [Serialized] Vector2 anchorMin = new(0.5f, 0.5f);
    [Serialized] Vector2 anchorMax = new(0.5f, 0.5f);
    [Serialized] Vector2 pivot = new(0.5f, 0.5f);
    [Serialized] Vector2 sizeDelta = new(100, 100);
    [Serialized] Vector2 anchoredPosition;

    Vector3? lastWritten;

    /// <summary>The element's rect transform, added when the entity has none.</summary>
    public static RectTransform Of(Entity e) => e.GetComponent<RectTransform>() ?? e.AddComponent<RectTransform>();

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; SizeChanged(); Apply(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; SizeChanged(); Apply(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; SizeChanged(); Apply(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; SizeChanged(); Apply(); } }

    public Vector2 AnchoredPosition
    {
        get { ReadBackMove(); return anchoredPosition; }
        set { ReadBackMove(); anchoredPosition = value; Invalidate(); Apply(); }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; SizeChanged(); Apply(); }

    /// <summary>Tells the UI that its layout no longer holds; the next pass lays out again.</summary>
    void Invalidate() => Ui?.Invalidate();

    UiSystem? ui;
    UiSystem? Ui => ui ??= Entity?.Game.TryService<UiSystem>();

    // A size depends on every ancestor's. It is kept while the UI's layout stamp holds: that moves with any rect's
    // data and with which entities and components exist and where they hang. Without a UI it is worked out afresh.
    Vector2 cachedSize;
    long cachedStamp;
    bool sizeCached;

    void SizeChanged() => Invalidate();

    // The parent's rect and this entity's canvas, asked by every size, placement and hit test: looked up again when
    // the lifecycle's version moves (a component came or went, or the entity moved) or one was destroyed since.
    RectTransform? parentRect;
    Canvas? ownCanvas;
    int lookedUpVersion = -1;

    void LookUp()
    {
        int version = Entity.Game.Lifecycle.Version;
        if (version == lookedUpVersion && parentRect is not { Destroyed: true } && ownCanvas is not { Destroyed: true }) return;
        parentRect = Transform.Parent?.Entity.GetComponent<RectTransform>();
        ownCanvas = Entity.GetComponent<Canvas>();
        lookedUpVersion = version;
    }

    public RectTransform? ParentRect
    {
        get
        {
            LookUp();
            return parentRect;
        }
    }

    /// <summary>Width and height in the parent's units (canvas units under a canvas).</summary>
    public Vector2 Size
    {
        get
        {
            var system = Ui;
            long stamp = system?.LayoutStamp ?? 0;
            if (sizeCached && system is not null && cachedStamp == stamp) return cachedSize;
            var p = ParentRect;
            var parentSize = p?.Size ?? Vector2.Zero;
            var size = parentSize * (anchorMax - anchorMin) + sizeDelta;
            if (system is not null) { cachedSize = size; cachedStamp = stamp; sizeCached = true; }
            return size;
        }
    }

    /// <summary>The rectangle in the element's own units, relative to its pivot.</summary>
    public RectangleF LocalRect
    {
        get
        {
            var s = Size;
            return new RectangleF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        if (axis == 0) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeChanged();
        Apply();
    }

    /// <summary>Where the pivot sits in the parent's units when the anchored position is zero.</summary>
    Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p is null) return Vector2.Zero;
        var r = p.LocalRect;
        var a = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return new Vector2(r.X + r.Width * a.X, r.Y + r.Height * a.Y);
    }

    void ReadBackMove()
    {
        if (lastWritten is not { } w) return;
        var lp = Transform.LocalPosition;
        if (lp.X != w.X || lp.Y != w.Y)
        {
            anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
            lastWritten = lp;
        }
    }

    /// <summary>Brings the transform in line with the rect data (after a resize of a parent, or a change here).</summary>
    internal void Apply()
    {
        if (Entity is null) return;
        ReadBackMove();
        LookUp();
        if (ownCanvas is { IsRoot: true }) return;
        var lp = Transform.LocalPosition;
        var pos = AnchorReference() + anchoredPosition;
        var next = new Vector3(pos.X, pos.Y, lp.Z);
        if (next != lp) Transform.LocalPosition = next;
        lastWritten = next;
    }

    protected internal override void Awake()
    {
        // Loaders and copies fill the fields after adding the component: a size worked out before then is stale.
        Invalidate();
        Apply();
    }

    /// <summary>The four corners in screen pixels: bottom left, bottom right, top right, top left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = LocalRect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = P(m, r.X, r.Y);
        corners[1] = P(m, r.XMax, r.Y);
        corners[2] = P(m, r.XMax, r.YMax);
        corners[3] = P(m, r.X, r.YMax);
    }

    static Vector2 P(in Matrix4x4 m, float x, float y)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>The screen rectangle (pixels, origin bottom left) that holds the element: what hit tests use.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectangleF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a screen point lies on the element, turned and scaled as it is drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = Transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        var r = LocalRect;
        const float eps = 1e-3f;
        return local.X >= r.X - eps && local.X <= r.XMax + eps && local.Y >= r.Y - eps && local.Y <= r.YMax + eps;
    }

    /// <summary>A screen point in the element's own units relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var l = Transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        return new Vector2(l.X, l.Y);
    }
}
