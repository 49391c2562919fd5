/*
 * Turns a press or drag into a number and shows that number by moving anchors. Pointer positions
 * become a fraction of the slider's rectangle in MoveTo, then a value through NormalizedValue, and
 * Set limits, stores, shows and announces it. ShowValue runs the other way, from the stored value
 * to the anchors of the fill and handle.
 */
using System.Numerics;

namespace Brickvale.Platform.UI;

/// <summary>A value between two limits set by pressing or dragging along the slider; the fill and handle follow it.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    [Serialized] float value;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;
    /// <summary>Runs with the new value (a float) after every change.</summary>
    public ActionList onValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal limits give 0 here, which avoids dividing by zero.
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        // Inside this setter "value" is the incoming fraction, not the field: with limits 10 and
        // 20, 0.25 sets 12.5.
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float v, bool notify)
    {
        // The limits may be given in descending order; Math.Clamp throws when its minimum exceeds
        // its maximum.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value still refreshes the graphics, which Awake relies on to show the
        // loaded value, but listeners are not called.
        if (v == value) { ShowValue(); return; }
        value = v;
        ShowValue();
        if (notify) onValueChanged.Invoke(Game, v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Set(value, false);
    }

    void ShowValue()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect is not null && fillRect.Entity is not null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // At n = 0.3 the fill spans anchors 0 to 0.3, or 0.7 to 1 when reversed.
            if (Reversed) Put(ref min, axis, 1 - n); else Put(ref max, axis, n);
            fillRect.SetAnchors(min, max);
        }
        if (handleRect is not null && handleRect.Entity is not null)
        {
            var a = new Vector2(0.5f);
            Put(ref a, axis, Reversed ? 1 - n : n);
            handleRect.SetAnchors(a, a);
        }
    }

    static void Put(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) MoveTo(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) MoveTo(e.Position);
    }

    void MoveTo(Vector2 screen)
    {
        // The handle travels within the slider's own rectangle.
        var r = RectTransform.Of(Entity).LocalRect;
        var local = RectTransform.Of(Entity).ScreenToLocal(screen);
        // LocalRect is relative to the pivot, so its start is subtracted: 200 wide with a centred
        // pivot, local X 50 gives (50 + 100) / 200 = 0.75.
        float n = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        n = Math.Clamp(n, 0, 1);
        NormalizedValue = Reversed ? 1 - n : n;
    }
}
