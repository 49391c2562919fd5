namespace Brickvale.Platform;

/// <summary>The window or device screen in pixels, as the game reads it.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;
    /// <summary>True on a phone or tablet; the desktop reads the mouse where a phone reads touches.</summary>
    public bool IsMobilePlatform { get; set; }
    public float Dpi { get; set; } = 96;
}
