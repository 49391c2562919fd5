using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Rendering;

namespace Brickvale.Vehicles;

/// <summary>
/// What a vehicle asks of the camera rig: its first follow target with the offset, and the view width the rig
/// fits. A scene without a rig (a bare test scene) keeps the same state here, so vehicles behave the same.
/// </summary>
public static class VehicleCamera
{
    sealed class Fallback
    {
        public readonly CameraTarget Target = new();
        public float ViewWidth = 21;
    }

    static CameraTarget First(Game game) => CameraRig.Main(game)?.FirstTarget ?? game.Service(_ => new Fallback()).Target;

    public static Transform? Target(Game game) => First(game).TargetTransform;
    public static float OffsetX(Game game) => First(game).TargetOffset.X;
    public static float OffsetY(Game game) => First(game).TargetOffset.Y;

    public static void SetTarget(Game game, Transform target) => First(game).TargetTransform = target;

    public static void Follow(Game game, Transform target, float offsetY)
    {
        var t = First(game);
        t.TargetTransform = target;
        t.TargetOffset = t.TargetOffset with { Y = offsetY };
    }

    public static void SetOffset(Game game, float x, float y) => First(game).TargetOffset = new Vector2(x, y);

    public static void SetOffsetX(Game game, float x)
    {
        var t = First(game);
        t.TargetOffset = t.TargetOffset with { X = x };
    }

    public static void SetOffsetY(Game game, float y)
    {
        var t = First(game);
        t.TargetOffset = t.TargetOffset with { Y = y };
    }

    /// <summary>The width the rig fits (its content fit's target), else the main camera's, else the stand-in's.</summary>
    public static float ViewWidth(Game game)
    {
        if (CameraRig.Main(game)?.ContentFit is { } fit) return fit.TargetWidth;
        if (Camera.Main(game) is { } cam) return cam.ViewWidth;
        return game.Service(_ => new Fallback()).ViewWidth;
    }

    public static void SetViewWidth(Game game, float width)
    {
        if (CameraRig.Main(game)?.ContentFit is { } fit) fit.SetTargetWidth(width, instant: true);
        else if (Camera.Main(game) is { } cam) cam.ViewWidth = width;
        else game.Service(_ => new Fallback()).ViewWidth = width;
    }
}
