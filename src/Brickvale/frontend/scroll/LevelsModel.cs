using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Assets.Vardo.ScrollManager;

/// <summary>One world cover of the world list.</summary>
public sealed class LevelsModel
{
    public int id;
    public Sprite? sprite;
    public Image? image;
}
