using System.Numerics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.Cameras;

/// <summary>
/// Lets the player drag the view with the mouse or one finger and zoom with the wheel or a two-finger pinch.
/// A press only pans once it has moved a few pixels, so taps on buttons under it stay taps.
/// </summary>
public sealed class CameraPanZoom : Component
{
    public bool AllowPan = true;
    public bool AllowZoom = true;
    public bool PanHorizontal = true;
    public bool PanVertical = true;
    public float MinWidth = 8;
    public float MaxWidth = 60;
    /// <summary>Share of the width one wheel notch zooms.</summary>
    public float WheelZoomStep = 0.1f;
    /// <summary>Pixels a press must travel before it pans.</summary>
    public float DragThreshold = 6;

    Vector2 pressAt, last;
    bool pressed, dragging;
    float pinchDistance;

    public bool IsDragging => dragging;

    internal void Apply(Camera? camera, ref Vector2 centre)
    {
        if (camera is null) return;
        var input = Game.Input;
        float unitsPerPixel = camera.ViewHeight / Math.Max(1, Game.Screen.Height);

        if (input.TouchCount >= 2)
        {
            float d = Vector2.Distance(input.Touches[0].Position, input.Touches[1].Position);
            if (AllowZoom && pinchDistance > 0 && d > 0) Zoom(camera, pinchDistance / d);
            pinchDistance = d;
            pressed = dragging = false;
            return;
        }
        pinchDistance = 0;

        bool down; Vector2 at;
        if (input.TouchCount == 1) { down = true; at = input.Touches[0].Position; }
        else { down = input.GetMouseButton(MouseButton.Left); at = input.MousePosition; }

        if (AllowZoom && input.MouseWheel != 0) Zoom(camera, MathF.Pow(1 - WheelZoomStep, input.MouseWheel));

        if (!down || !AllowPan) { pressed = dragging = false; return; }
        if (!pressed) { pressed = true; pressAt = last = at; return; }
        if (!dragging && Vector2.Distance(at, pressAt) >= DragThreshold) dragging = true;
        if (dragging)
        {
            var delta = (at - last) * unitsPerPixel;
            if (PanHorizontal) centre.X -= delta.X;
            if (PanVertical) centre.Y -= delta.Y;
        }
        last = at;
    }

    void Zoom(Camera camera, float factor)
    {
        var fit = GetComponent<CameraContentFit>();
        float w = Math.Clamp((fit?.TargetWidth ?? camera.ViewWidth) * factor, MinWidth, MaxWidth);
        if (fit is not null) fit.SetTargetWidth(w);
        else camera.ViewWidth = w;
    }
}
