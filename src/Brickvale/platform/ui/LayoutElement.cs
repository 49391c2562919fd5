namespace Brickvale.Platform.UI;

/// <summary>What a layout group should give this element; a negative size means "no preference".</summary>
public sealed class LayoutElement : Component
{
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    public bool ignoreLayout;
}
