using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Scenes;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

/// <summary>
/// A bare level for vehicle tests: ground, the vehicles from the content's prefabs, and a stand-in for the level
/// observer's per-step call of <see cref="Controller.M_Manage"/> on the driven vehicle.
/// </summary>
public sealed class VehicleWorld : IDisposable
{
    public sealed class StepDriver : Component
    {
        protected internal override void FixedUpdate() => Controller.M_Controller?.M_Manage();
    }

    public HeadlessHost Host { get; } = HeadlessHost.WithContent();
    public Game Game => Host.Game;

    public VehicleWorld(bool drive = true)
    {
        Controller.M_Controller = null;
        Game.RethrowCallbackExceptions = true;
        Game.Scenes.LoadScene("Sample");
        Host.Step();
        if (drive) Game.CreateEntity("Driver").AddComponent<StepDriver>();
    }

    /// <summary>Flat ground whose top is at y = 0, or a slope of <paramref name="degrees"/> rising towards +x.</summary>
    public Entity Ground(float width = 400, float degrees = 0, float x = 0, float y = -0.5f)
    {
        var e = Game.CreateEntity("Ground");
        e.Transform.LocalPosition = new Vector3(x, y, 0);
        e.Transform.LocalRotation = Euler.FromZ(degrees);
        var box = e.AddComponent<BoxCollider2D>();
        box.size = new Vector2(width, 1);
        box.friction = 1;
        return e;
    }

    /// <summary>
    /// A vehicle prefab placed at <paramref name="at"/>. It is made under a holder already in place, as a scene file
    /// places it: moving a freshly made vehicle before its first physics step would build its joints from stale poses.
    /// </summary>
    public Controller Spawn(string prefab, Vector2 at, float rotationY = 0, bool driven = true)
    {
        var holder = Game.CreateEntity(prefab + " place");
        holder.Transform.LocalPosition = new Vector3(at, 0);
        holder.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(0, rotationY, 0));
        var e = Game.Scenes.Source is ContentSceneSource src
            ? src.LoaderFor(Game).Instantiate("vehicles/" + prefab, holder.Transform)
            : throw new InvalidOperationException("content scenes needed");
        var c = e.GetComponent<Controller>() ?? e.GetComponentInChildren<Controller>()!;
        if (driven) Controller.M_Controller = c;
        return c;
    }

    public void Seconds(double s) => Host.RunSeconds(s);

    public void Dispose()
    {
        Controller.M_Controller = null;
    }
}
