using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// World units to screen pixels (origin bottom left, y up) for one camera and one screen size.
/// The camera looks straight down -z: only its position and its orthographic size matter.
/// </summary>
public readonly struct WorldView
{
    public WorldView(Vector2 cameraPosition, float orthographicSize, int screenWidth, int screenHeight)
    {
        Center = cameraPosition;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        PixelsPerUnit = orthographicSize > 0 ? screenHeight / (orthographicSize * 2) : 1;
    }

    public static WorldView Of(Camera camera, int screenWidth, int screenHeight)
    {
        var p = camera.Transform.Position;
        return new WorldView(new Vector2(p.X, p.Y), camera.orthographicSize, screenWidth, screenHeight);
    }

    public Vector2 Center { get; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public float PixelsPerUnit { get; }

    public Vector2 ToScreen(Vector3 world) => ToScreen(new Vector2(world.X, world.Y));

    public Vector2 ToScreen(Vector2 world) =>
        new((world.X - Center.X) * PixelsPerUnit + ScreenWidth * 0.5f, (world.Y - Center.Y) * PixelsPerUnit + ScreenHeight * 0.5f);

    /// <summary>The world rectangle the screen shows, for culling.</summary>
    public RectangleF VisibleWorld
    {
        get
        {
            float hw = ScreenWidth * 0.5f / PixelsPerUnit, hh = ScreenHeight * 0.5f / PixelsPerUnit;
            return new RectangleF(Center.X - hw, Center.Y - hh, hw * 2, hh * 2);
        }
    }
}
