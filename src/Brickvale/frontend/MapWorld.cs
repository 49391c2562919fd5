using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>
/// Lets canvas elements live in the world under a moving camera: every frame, after the camera rig has moved,
/// the content is placed so that its local point (x, y) in canvas units shows where the world point
/// (x, y) / <see cref="CanvasUnitsPerWorldUnit"/> is. The level map's buttons sit in such a content, so they
/// scroll with the camera and stay real buttons.
/// </summary>
public sealed class MapWorld : Component, IGameSystem
{
    /// <summary>The element that moves with the world; its local origin is the world origin.</summary>
    public RectTransform? content;

    bool hooked;

    /// <summary>Canvas units per world unit: the canvas height over the camera's view height.</summary>
    public float CanvasUnitsPerWorldUnit
    {
        get
        {
            var canvas = Entity.GetComponentInParent<Canvas>();
            var camera = Camera.Main(Game);
            if (canvas is null || camera is null || camera.ViewHeight <= 0) return 1;
            return canvas.Rect.Size.Y / camera.ViewHeight;
        }
    }

    /// <summary>The world x of an element inside <see cref="content"/>.</summary>
    public float WorldX(Transform element)
    {
        if (content is null) return element.Position.X;
        float scale = content.Transform.LossyScale.X;
        if (scale == 0) scale = 1;
        return (element.Position.X - content.Transform.Position.X) / scale / CanvasUnitsPerWorldUnit;
    }

    /// <summary>World units of a length in canvas units.</summary>
    public float ToWorld(float canvasUnits) => canvasUnits / CanvasUnitsPerWorldUnit;

    protected internal override void OnEnable()
    {
        if (hooked) return;
        Game.AddSystem(SystemPhase.AfterLateUpdate, this);
        hooked = true;
    }

    protected internal override void OnDestroy()
    {
        if (hooked) Game.RemoveSystem(SystemPhase.AfterLateUpdate, this);
        hooked = false;
    }

    protected internal override void Start() => Place();

    void IGameSystem.Run(Game game)
    {
        if (IsActiveAndEnabled) Place();
    }

    void Place()
    {
        var camera = Camera.Main(Game);
        if (content is null || camera is null) return;
        var p = camera.Transform.Position;
        float k = CanvasUnitsPerWorldUnit;
        var at = new Vector2(-p.X * k, -p.Y * k);
        if (content.AnchoredPosition != at) content.AnchoredPosition = at;
    }
}
