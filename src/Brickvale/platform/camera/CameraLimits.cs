/*
 * Clamps a proposed view centre one axis at a time; the rig calls it after follow and cinematics
 * but before shake, so a shake can still cross a boundary.
 */
using System.Numerics;

namespace Brickvale.Platform.Cameras;

/// <summary>Keeps the edges of the view inside world boundaries; a view wider than the bounds is centred between them.</summary>
public sealed class CameraLimits : Component
{
    /// <summary>
    /// A boundary value has no effect until its flag is set.
    /// </summary>
    public bool UseLeftBoundary, UseRightBoundary, UseBottomBoundary, UseTopBoundary;
    public float LeftBoundary, RightBoundary, BottomBoundary, TopBoundary;

    public void SetHorizontalLimits(float left, float right)
    {
        UseLeftBoundary = UseRightBoundary = true;
        LeftBoundary = left;
        RightBoundary = right;
    }

    public Vector2 Clamp(Vector2 centre, float viewWidth, float viewHeight) =>
        new(Axis(centre.X, viewWidth / 2, UseLeftBoundary, LeftBoundary, UseRightBoundary, RightBoundary),
            Axis(centre.Y, viewHeight / 2, UseBottomBoundary, BottomBoundary, UseTopBoundary, TopBoundary));

    static float Axis(float c, float half, bool useMin, float min, bool useMax, float max)
    {
        // Bounds 0 to 10 with half 6 give centre 5; without this case the max check would run last
        // and win, giving 4.
        if (useMin && useMax && max - min < 2 * half) return (min + max) / 2;
        if (useMin && c - half < min) c = min + half;
        if (useMax && c + half > max) c = max - half;
        return c;
    }
}
