using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.UI;

/// <summary>Something a canvas draws in its element's rectangle: an image or a text. It can be a pointer target.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether a press on it stops here (and goes to the control it belongs to).</summary>
    public bool raycastTarget = true;

    public RectTransform Rect => RectTransform.Of(Entity);

    /// <summary>The element's screen rectangle in pixels (origin bottom left), for hit tests made by game code.</summary>
    public RectangleF ScreenRect => Rect.ScreenRect;

    /// <summary>Set by a control that owns this graphic: its hover, press and disabled tint.</summary>
    [RuntimeOnly] public Color stateTint = Color.White;

    protected internal override void Awake() => RectTransform.Of(Entity);

    /// <summary>Sets the colour's alpha and keeps its other components.</summary>
    public void SetAlpha(float alpha) => color = color.WithAlpha(alpha);

    internal abstract void Draw(IRenderer renderer, UiSystem ui, float alpha);
}
