namespace Brickvale.Platform.Rendering;

/// <summary>
/// Something the world drawer draws: sprites, lines, meshes, particles and world text.
/// Drawn by sorting layer, then <see cref="sortingOrder"/>, then hierarchy order (parents before children, siblings in order).
/// </summary>
public abstract class WorldRenderer : Component
{
    public int sortingOrder;
    /// <summary>One of <see cref="SortingLayers.Names"/>; an unknown name sorts as "Default".</summary>
    public string sortingLayerName = "Default";

    /// <summary>Draws this renderer into the frame through the view's world-to-screen mapping.</summary>
    internal abstract void Draw(WorldView view, IRenderer renderer);
}

/// <summary>The ordered sorting layers: earlier names are drawn first, behind later ones.</summary>
public static class SortingLayers
{
    public static readonly IReadOnlyList<string> Names = ["Background", "Default", "Foreground", "Overlay"];

    public static int IndexOf(string? name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (Names[i] == name) return i;
        return 1;
    }
}
