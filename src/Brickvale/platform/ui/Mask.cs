namespace Brickvale.Platform.UI;

/// <summary>Clips what its children draw, and what they can be clicked on, to its own screen rectangle.</summary>
public sealed class Mask : Component
{
    protected internal override void Awake() => RectTransform.Of(Entity);
}
