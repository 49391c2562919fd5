using Brickvale.Platform;
using Raylib_cs;

namespace Brickvale.Desktop;

/// <summary>Haptic feedback as a short rumble of the first gamepad; without a gamepad there is nothing to feel.</summary>
sealed class GamepadRumble : IHapticsBackend
{
    public void Play(HapticType type)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        var (low, high, seconds) = type switch
        {
            HapticType.Selection => (0.0f, 0.25f, 0.03f),
            HapticType.Success => (0.2f, 0.5f, 0.12f),
            HapticType.MediumImpact => (0.45f, 0.35f, 0.1f),
            HapticType.HeavyImpact => (0.9f, 0.6f, 0.2f),
            _ => (0.3f, 0.3f, 0.08f),
        };
        Raylib.SetGamepadVibration(0, low, high, seconds);
    }
}
