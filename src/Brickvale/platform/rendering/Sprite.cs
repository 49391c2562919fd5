using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// A picture drawn by sprite renderers and UI images: our own vector art by name, with its size and pivot.
/// Sprites are shared assets; scene files name them.
/// </summary>
[SharedAsset]
public sealed class Sprite
{
    public Sprite(string name, float width, float height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    /// <summary>Size in world units at scale 1 (UI images use their rectangle instead).</summary>
    public float Width { get; }
    public float Height { get; }
    /// <summary>The point the sprite turns about, from (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>The atlas page holding the sprite's pixels; null for a sprite with no art, drawn as a flat quad.</summary>
    public TextureAtlas? Atlas { get; init; }
    /// <summary>Where the sprite lies in its atlas, 0..1 from the atlas's bottom left.</summary>
    public RectangleF Region { get; init; } = RectangleF.Unit;

    public override string ToString() => Name;
}
