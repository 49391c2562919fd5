using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;

namespace Brickvale.Props;

/// <summary>
/// Moves a level's platform. A platform on a kinematic body is moved through the body, so that what stands on it
/// is carried by contact and pushed rather than overlapped; any other platform is placed where it goes.
/// </summary>
internal static class PlatformMotion
{
    /// <summary>Squared distance under which a position has arrived.</summary>
    public const float Arrived = 9.9999994e-11f;

    public static bool HasArrived(Vector2 at, Vector2 target) => Vector2.DistanceSquared(at, target) < Arrived;
    public static bool HasArrived(Vector3 at, Vector3 target) => Vector3.DistanceSquared(at, target) < Arrived;

    /// <summary>The platform's position in x and y, counting a move already asked of its body for the next step.</summary>
    public static Vector2 PositionOf(Entity platform)
    {
        if (Kinematic(platform) is { PendingMove: { } due }) return due;
        var p = platform.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    public static void Place(Entity platform, Vector2 at)
    {
        if (Kinematic(platform) is { } body) body.MovePosition(at);
        else platform.Transform.Position = new Vector3(at.X, at.Y, 0);
    }

    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }

    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }

    static Rigidbody2D? Kinematic(Entity platform) =>
        platform.GetComponent<Rigidbody2D>() is { bodyType: RigidbodyType2D.Kinematic, IsAlive: true } body ? body : null;
}
