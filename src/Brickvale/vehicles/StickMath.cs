using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>The knob arithmetic both sticks share: positions are screen pixels, origin bottom left.</summary>
static class StickMath
{
    /// <summary>
    /// Moves the knob towards <paramref name="p"/>, within <paramref name="radius"/> of the base, and returns the
    /// stick value (knob displacement / -100), or null when the point is outside the stick's area.
    /// </summary>
    public static Vector2? Handle(Transform knob, Vector3 basePos, Vector3 p, float radius, bool inBounds)
    {
        var offset = p - basePos;
        float distance = offset.Length();
        if (distance < radius && inBounds) knob.Position = p;
        else if (distance == 0) return inBounds ? Vector2.Zero : null;
        else
        {
            if (!inBounds) return null;
            knob.Position = basePos + Vector3.Normalize(offset) * radius;
        }
        var d = knob.Position - basePos;
        return new Vector2(d.X / -100f, d.Y / -100f);
    }

    /// <summary>-1 on the left area, +1 on the right one, else 0.</summary>
    public static float ButtonValue(Vector2 p, Image? left, Image? right)
    {
        if (UiHit.Contains(left, p)) return -1;
        if (UiHit.Contains(right, p)) return 1;
        return 0;
    }
}
