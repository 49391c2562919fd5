using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.Cameras;

/// <summary>
/// Fits the camera's view to a width of the world, whatever the window's aspect: a larger width shows more.
/// Setting <see cref="TargetWidth"/> applies it on the rig's next frame (at once unless <see cref="ZoomSmoothness"/> is set).
/// </summary>
public sealed class CameraContentFit : Component
{
    public float TargetWidth = 22;
    /// <summary>Seconds to ease towards a new width; 0 applies it at once.</summary>
    public float ZoomSmoothness;
    public float MinWidth = 1;

    float current = -1, velocity;

    /// <summary>The width shown now (it trails <see cref="TargetWidth"/> while smoothing).</summary>
    public float CurrentWidth => current < 0 ? TargetWidth : current;

    /// <summary>Sets the width; <paramref name="instant"/> skips the smoothing and puts it on the camera now.</summary>
    public void SetTargetWidth(float width, bool instant = true)
    {
        TargetWidth = Math.Max(MinWidth, width);
        if (!instant) return;
        current = TargetWidth;
        velocity = 0;
        if (GetComponent<Camera>() is { } cam) cam.ViewWidth = TargetWidth;
    }

    internal float Advance(float dt)
    {
        TargetWidth = Math.Max(MinWidth, TargetWidth);
        current = current < 0 || ZoomSmoothness <= 0 ? TargetWidth : CameraRig.SmoothDamp(current, TargetWidth, ref velocity, ZoomSmoothness, dt);
        return current;
    }
}
