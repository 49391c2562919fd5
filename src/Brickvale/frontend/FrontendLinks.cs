using Brickvale.Platform;
using Brickvale.Platform.Fade;

namespace Brickvale.Frontend;

/// <summary>The scene change and click every menu screen shares.</summary>
internal static class FrontendLinks
{
    /// <summary>Screen opacity per second of the menu fades: about 0.6 s to black.</summary>
    public const float FadeRate = 1.7f;
    /// <summary>The simple level buttons fade a little slower.</summary>
    public const float LevelButtonFadeRate = 1.5f;

    public static bool FadeTo(Game game, string scene, float rate = FadeRate) =>
        SceneFade.Fade(game, scene, Color.Black, rate);

    public static void Click() => MusicController.Instance?.ClickSound();
}
