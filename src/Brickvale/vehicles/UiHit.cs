using System.Numerics;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>Screen-rectangle tests of the control images (screen-space overlay: no camera involved).</summary>
static class UiHit
{
    public static bool Contains(Image? image, Vector2 screenPoint)
    {
        if (image is null) return false;
        return image.Rect.ScreenRect.Contains(screenPoint);
    }
}
