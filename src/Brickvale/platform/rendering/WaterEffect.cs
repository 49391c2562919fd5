namespace Brickvale.Platform.Rendering;

/// <summary>
/// On the level's camera: water (renderers on the "Water" layer) is drawn after the rest of the world, through a
/// picture of the world drawn so far, so that it can refract and tint what lies behind it. Switched off, water is
/// drawn in its normal place.
/// </summary>
public sealed class WaterEffect : Component
{
    public const string LayerName = "Water";

    public static bool IsOn(Camera camera) => camera.GetComponent<WaterEffect>() is { IsActiveAndEnabled: true };
}
