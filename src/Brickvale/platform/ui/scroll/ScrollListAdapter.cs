using System.Numerics;
using Brickvale.Platform.Tweening;

namespace Brickvale.Platform.UI.Scroll;

/// <summary>
/// A horizontal list that makes views only for the items in sight and reuses them as the list scrolls.
/// It sits on the viewport; the player drags or flings it, code scrolls it (at once or smoothly) to an item, and
/// a <see cref="ScrollSnapper"/> on the same entity centres the nearest item when it comes to rest.
/// Derived lists make views holders from the template and fill them for an item index.
/// </summary>
public abstract class ScrollListAdapter<TParams, TViewsHolder> : Component,
    IItemCountSink, ISnappableList, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
    where TParams : ScrollListParams, new()
    where TViewsHolder : ItemViewsHolder
{
    public TParams Parameters = new();

    readonly List<TViewsHolder> visible = new();
    readonly List<TViewsHolder> pool = new();
    int itemCount;
    bool started, dragging, released;
    /// <summary>Where the content's start lies, from the viewport's start, in canvas units (0 or less).</summary>
    float offset;
    float velocity;
    // Smooth scroll in progress.
    float animFrom, animTo, animTime, animDuration = -1;

    public int ItemCount => itemCount;
    public bool IsDragging => dragging;
    /// <summary>True from a press that became a drag until the next press: the release is no click.</summary>
    public bool DraggedSincePress { get; private set; }
    public bool IsAnimating => animDuration >= 0;
    public float Velocity => velocity;
    /// <summary>The views in sight, in item order.</summary>
    public IReadOnlyList<TViewsHolder> VisibleItems => visible;
    public int VisibleItemsCount => visible.Count;

    float Pitch => Parameters.itemSize + Parameters.spacing;
    float ViewportWidth => RectTransform.Of(Entity).Size.X;

    protected abstract TViewsHolder CreateViewsHolder(int itemIndex);
    protected abstract void UpdateViewsHolder(TViewsHolder newOrRecycled);

    protected internal override void Start()
    {
        Parameters.itemPrefab?.SetActive(false);
        started = true;
        Refresh();
    }

    protected internal override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (IsAnimating)
        {
            animTime += dt;
            float t = animDuration <= 0 ? 1 : Math.Clamp(animTime / animDuration, 0, 1);
            offset = animFrom + (animTo - animFrom) * Eases.Evaluate(Ease.OutQuad, t);
            if (t >= 1) animDuration = -1;
            velocity = 0;
        }
        else if (!dragging && velocity != 0)
        {
            offset += velocity * dt;
            velocity *= MathF.Pow(Parameters.decelerationRate, dt);
            float clamped = Clamp(offset);
            if (clamped != offset) { offset = clamped; velocity = 0; }
            if (MathF.Abs(velocity) < Parameters.stopSpeed) velocity = 0;
        }
        Refresh();
    }

    public void ResetItems(int count, bool keepVelocity = false)
    {
        itemCount = Math.Max(0, count);
        if (!keepVelocity) velocity = 0;
        foreach (var vh in visible) Recycle(vh);
        visible.Clear();
        offset = Clamp(offset);
        Refresh();
    }

    /// <summary>Puts item <paramref name="itemIndex"/>'s pivot at the viewport fraction given, at once.</summary>
    public void ScrollTo(int itemIndex, float normalizedOffsetFromViewportStart = 0.5f, float normalizedPositionOfItemPivotToUse = 0.5f)
    {
        animDuration = -1;
        velocity = 0;
        offset = OffsetFor(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);
        Refresh();
    }

    /// <summary>
    /// Scrolls item <paramref name="itemIndex"/>'s pivot to the viewport fraction over <paramref name="duration"/>
    /// seconds. False when a scroll animation runs and may not be overridden.
    /// </summary>
    public bool SmoothScrollTo(int itemIndex, float duration, float normalizedOffsetFromViewportStart = 0.5f,
        float normalizedPositionOfItemPivotToUse = 0.5f, bool overrideCurrentScrollingAnimation = false)
    {
        if (IsAnimating && !overrideCurrentScrollingAnimation) return false;
        if (itemCount == 0) return false;
        animFrom = offset;
        animTo = OffsetFor(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);
        animTime = 0;
        animDuration = Math.Max(0, duration);
        velocity = 0;
        released = false;
        return true;
    }

    float OffsetFor(int index, float viewportFraction, float itemPivot)
    {
        index = Math.Clamp(index, 0, Math.Max(0, itemCount - 1));
        return Clamp(viewportFraction * ViewportWidth - (index * Pitch + itemPivot * Parameters.itemSize));
    }

    /// <summary>The content may move until the first or the last item sits in the viewport's centre.</summary>
    float Clamp(float o)
    {
        if (itemCount == 0) return 0;
        float centre = ViewportWidth / 2 - Parameters.itemSize / 2;
        float max = centre;
        float min = centre - (itemCount - 1) * Pitch;
        return Math.Clamp(o, min, max);
    }

    /// <summary>The item whose centre is nearest the viewport's centre; -1 for an empty list.</summary>
    public int NearestItemToCentre()
    {
        if (itemCount == 0) return -1;
        float centreInContent = ViewportWidth / 2 - offset;
        int i = (int)MathF.Round((centreInContent - Parameters.itemSize / 2) / Pitch);
        return Math.Clamp(i, 0, itemCount - 1);
    }

    bool ISnappableList.NeedsSnap
    {
        get
        {
            if (!released || dragging || IsAnimating || MathF.Abs(velocity) >= Parameters.stopSpeed * 4) return false;
            released = false;
            return true;
        }
    }

    void ISnappableList.SnapTo(int itemIndex, float duration) => SmoothScrollTo(itemIndex, duration, 0.5f, 0.5f, true);

    public void OnPointerDown(PointerEventData e)
    {
        DraggedSincePress = false;
        // A press stops a fling, as a finger would.
        if (!IsAnimating) velocity = 0;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        DraggedSincePress = true;
        animDuration = -1;
        velocity = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        float dx = e.Delta.X / CanvasScale();
        offset = Clamp(offset + dx);
        float dt = Math.Max(Time.UnscaledDeltaTime, 1e-4f);
        // Smoothed, so one jittery frame does not decide the fling.
        velocity = velocity * 0.5f + dx / dt * 0.5f;
        Refresh();
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        released = true;
    }

    float CanvasScale()
    {
        float s = Transform.LossyScale.X;
        return s > 0 ? s : 1;
    }

    /// <summary>Places the content and makes, reuses or hides views so that exactly the items in sight have one.</summary>
    void Refresh()
    {
        if (!started || Parameters.content is null) return;
        var content = Parameters.content;
        // Set only when they differ: a rect write lays the whole UI out again, and this runs every frame.
        var side = new Vector2(0, 0.5f);
        if (content.Pivot != side) content.Pivot = side;
        if (content.AnchorMin != side || content.AnchorMax != side) content.SetAnchors(side, side);
        var at = new Vector2(offset, 0);
        if (content.AnchoredPosition != at) content.AnchoredPosition = at;

        int first = 0, last = -1;
        if (itemCount > 0)
        {
            // Items that overlap the viewport, by more than a hair.
            const float eps = 0.5f;
            first = Math.Max(0, (int)MathF.Floor((-offset - Parameters.itemSize + eps) / Pitch) + 1);
            last = Math.Min(itemCount - 1, (int)MathF.Ceiling((ViewportWidth - offset - eps) / Pitch) - 1);
        }

        for (int k = visible.Count - 1; k >= 0; k--)
        {
            if (visible[k].ItemIndex >= first && visible[k].ItemIndex <= last) continue;
            Recycle(visible[k]);
            visible.RemoveAt(k);
        }
        for (int i = first; i <= last; i++)
        {
            if (IsVisible(i)) continue;
            TViewsHolder vh;
            if (pool.Count > 0)
            {
                vh = pool[^1];
                pool.RemoveAt(pool.Count - 1);
                vh.root.SetActive(true);
                vh.ItemIndex = i;
            }
            else vh = CreateViewsHolder(i);
            Place(vh);
            UpdateViewsHolder(vh);
            visible.Add(vh);
        }
        visible.Sort(static (a, b) => a.ItemIndex.CompareTo(b.ItemIndex));
    }

    bool IsVisible(int itemIndex)
    {
        foreach (var v in visible)
            if (v.ItemIndex == itemIndex) return true;
        return false;
    }

    void Place(TViewsHolder vh)
    {
        var rt = vh.Rect;
        rt.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Parameters.itemSize, rt.SizeDelta.Y);
        rt.AnchoredPosition = new Vector2(vh.ItemIndex * Pitch + Parameters.itemSize / 2, 0);
    }

    void Recycle(TViewsHolder vh)
    {
        if (vh.root.IsAlive) vh.root.SetActive(false);
        vh.ItemIndex = -1;
        pool.Add(vh);
    }
}
