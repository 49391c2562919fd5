using System.Numerics;

namespace Brickvale.Platform.UI;

/// <summary>
/// A screen-space canvas. It lays its elements out at a reference resolution and scales them to the window:
/// the scale blends (in log space) between matching the width and matching the height, as phone layouts do.
/// The canvas entity's local scale is that scale factor, and its position the centre of the screen in pixels,
/// so every element's world position is in screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    public enum ScaleMode { ScaleWithScreenSize, ConstantPixelSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, between blends the two.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The scale under <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1;
    /// <summary>Canvases draw in this order (higher on top), then in scene order.</summary>
    public int sortingOrder;

    /// <summary>A canvas nested in another canvas is laid out as an element of it.</summary>
    public bool IsRoot
    {
        get
        {
            // Every placement asks; it changes only when a canvas comes or goes or the entity moves.
            int version = Game.Lifecycle.Version;
            if (version != rootVersion || outer is { Destroyed: true })
            {
                outer = Transform.Parent?.Entity.GetComponentInParent<Canvas>();
                rootVersion = version;
            }
            return outer is null;
        }
    }

    Canvas? outer;
    int rootVersion = -1;

    public RectTransform Rect => RectTransform.Of(Entity);

    public float ScaleFactor => ComputeScale(Game.Screen.Width, Game.Screen.Height);

    public float ComputeScale(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0 || width <= 0 || height <= 0)
            return scaleFactor > 0 ? scaleFactor : 1;
        float w = MathF.Log2(width / referenceResolution.X);
        float h = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(matchWidthOrHeight, 0, 1));
    }

    // What the last fit was made for. Every frame's pass asks; it is done again only once one of these moved: the
    // screen, the UI's layout stamp (rect data, entities and components), this transform or the scaling settings.
    (int Width, int Height, long Stamp, int TransformVersion, ScaleMode Mode, Vector2 Reference, float Match, float Factor) fittedFor;
    bool fitted;

    /// <summary>Fits the canvas to the screen; called by every layout pass.</summary>
    internal void FitToScreen()
    {
        var screen = Game.Screen;
        var ui = UiSystem.Of(Game);
        if (fitted && fittedFor == (screen.Width, screen.Height, ui.LayoutStamp, Transform.Version, uiScaleMode, referenceResolution, matchWidthOrHeight, scaleFactor)) return;
        Fit(screen);
        fittedFor = (screen.Width, screen.Height, ui.LayoutStamp, Transform.Version, uiScaleMode, referenceResolution, matchWidthOrHeight, scaleFactor);
        fitted = true;
    }

    void Fit(Screen screen)
    {
        if (!IsRoot) return;
        float s = ComputeScale(screen.Width, screen.Height);
        var rt = Rect;
        var size = new Vector2(screen.Width / s, screen.Height / s);
        if (rt.SizeDelta != size || rt.AnchorMin != rt.AnchorMax || rt.Pivot != new Vector2(0.5f))
        {
            rt.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            rt.Pivot = new Vector2(0.5f);
            rt.SizeDelta = size;
        }
        var scale = new Vector3(s, s, 1);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        var centre = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        if (Transform.Position != centre) Transform.Position = centre;
        if (Transform.Rotation != Quaternion.Identity) Transform.Rotation = Quaternion.Identity;
    }

    protected internal override void Awake()
    {
        FitToScreen();
        UiSystem.Of(Game).Layout(this);
    }

    protected internal override void OnEnable() => UiSystem.Of(Game).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(Game).Unregister(this);
}
