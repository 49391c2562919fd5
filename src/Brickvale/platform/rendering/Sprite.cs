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

    public override string ToString() => Name;
}
