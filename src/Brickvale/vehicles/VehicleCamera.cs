using Brickvale.Platform;
using Brickvale.Platform.Rendering;

namespace Brickvale.Vehicles;

/// <summary>
/// What a vehicle asks of the camera: the first follow target with its offset, and the view width.
/// Kept in one place so the vehicle code reads like its algorithm.
/// </summary>
public static class VehicleCamera
{
    /// <summary>Follow state for a scene without a camera rig (bare test scenes).</summary>
    sealed class Fallback
    {
        public Transform? Target;
        public float OffsetX, OffsetY;
        public float ViewWidth = 21;
    }

    static Fallback State(Game game) => game.Service(_ => new Fallback());

    public static Transform? Target(Game game) => State(game).Target;

    public static float OffsetX(Game game) => State(game).OffsetX;
    public static float OffsetY(Game game) => State(game).OffsetY;

    public static void SetTarget(Game game, Transform target) => State(game).Target = target;

    public static void Follow(Game game, Transform target, float offsetY)
    {
        var s = State(game);
        s.Target = target;
        s.OffsetY = offsetY;
    }

    public static void SetOffset(Game game, float x, float y)
    {
        var s = State(game);
        s.OffsetX = x;
        s.OffsetY = y;
    }

    public static void SetOffsetX(Game game, float x) => State(game).OffsetX = x;
    public static void SetOffsetY(Game game, float y) => State(game).OffsetY = y;

    public static float ViewWidth(Game game)
    {
        var cam = Camera.Main(game);
        return cam?.ViewWidth ?? State(game).ViewWidth;
    }

    public static void SetViewWidth(Game game, float width)
    {
        var cam = Camera.Main(game);
        if (cam is not null) cam.ViewWidth = width;
        else State(game).ViewWidth = width;
    }
}
