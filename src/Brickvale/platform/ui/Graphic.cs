using Brickvale.Platform.Rendering;
using Brickvale.Platform.Tweening;

namespace Brickvale.Platform.UI;

/// <summary>Something a canvas draws in its element's rectangle: an image or a text. It can be a pointer target.</summary>
public abstract class Graphic : Component, IColorTarget
{
    public Color color = Color.White;

    Color IColorTarget.color { get => color; set => color = value; }
    /// <summary>Whether a press on it stops here (and goes to the control it belongs to).</summary>
    public bool raycastTarget = true;

    // Drawing and hit tests ask for it many times a frame.
    RectTransform? rect;
    public RectTransform Rect => rect is { Destroyed: false } ? rect : rect = RectTransform.Of(Entity);

    /// <summary>The element's screen rectangle in pixels (origin bottom left), for hit tests made by game code.</summary>
    public RectangleF ScreenRect => Rect.ScreenRect;

    /// <summary>Set by a control that owns this graphic: its hover, press and disabled tint.</summary>
    [RuntimeOnly] public Color stateTint = Color.White;

    protected internal override void Awake() => RectTransform.Of(Entity);

    /// <summary>Sets the colour's alpha and keeps its other components.</summary>
    public void SetAlpha(float alpha) => color = color.WithAlpha(alpha);

    internal abstract void Draw(IRenderer renderer, UiSystem ui, float alpha);
}
