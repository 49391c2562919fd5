using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// An orthographic camera looking down -z at the plane. Its view is set by <see cref="orthographicSize"/>
/// (half the view height in world units); the view width follows from the screen's aspect.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5;
    public Color backgroundColor = new(0.55f, 0.78f, 0.95f);
    /// <summary>Fraction of the screen height hidden by each letterbox bar, 0 to 0.5.</summary>
    [RuntimeOnly] public float letterbox;

    public static Camera? Main(Game game) => game.TryService<CameraRegistry>()?.Main;

    public float Aspect => Game.Screen.Height == 0 ? 1 : (float)Game.Screen.Width / Game.Screen.Height;

    public float ViewWidth
    {
        get => orthographicSize * 2 * Aspect;
        set => orthographicSize = value / (2 * Aspect);
    }

    public float ViewHeight => orthographicSize * 2;

    /// <summary>Screen pixels (origin bottom left) of a world point.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.Position;
        float ppu = Game.Screen.Height / ViewHeight;
        return new Vector2((world.X - c.X) * ppu + Game.Screen.Width / 2f, (world.Y - c.Y) * ppu + Game.Screen.Height / 2f);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = Transform.Position;
        float upp = ViewHeight / Game.Screen.Height;
        return new Vector3((screen.X - Game.Screen.Width / 2f) * upp + c.X, (screen.Y - Game.Screen.Height / 2f) * upp + c.Y, 0);
    }

    protected internal override void OnEnable() => Game.Service(_ => new CameraRegistry()).Add(this);
    protected internal override void OnDisable() => Game.Service(_ => new CameraRegistry()).Remove(this);
}

/// <summary>The enabled cameras; the first is the main one.</summary>
public sealed class CameraRegistry
{
    readonly List<Camera> cameras = new();
    public Camera? Main => cameras.Count > 0 ? cameras[0] : null;
    public IReadOnlyList<Camera> All => cameras;
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
}
