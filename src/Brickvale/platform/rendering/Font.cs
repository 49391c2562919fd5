namespace Brickvale.Platform.Rendering;

/// <summary>A typeface by name; the window maps it to a system font that has the glyphs the locale tables use.</summary>
[SharedAsset]
public sealed class Font
{
    public Font(string name) => Name = name;
    public string Name { get; }
    public static readonly Font Default = new("Default");
    public override string ToString() => Name;
}
