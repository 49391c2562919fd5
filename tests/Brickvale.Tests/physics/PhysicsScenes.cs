/*
 * Creates ground, boxes and wheeled vehicles straight through the game's entity calls and hands
 * back the entity, body or vehicle for the test to steer. Nothing here steps the game, so callers
 * must run frames before they read a physics result. Car builds the chassis first, because both
 * Wheel calls need its transform as parent and its body to joint to.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;

namespace Brickvale.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests and benchmarks.</summary>
public static class PhysicsScenes
{
    /// <summary>
    /// The box is 1 high and centred on y, so the default of -0.5 puts its top surface at height 0.
    /// </summary>
    public static Entity Ground(Game game, float width = 400, float y = -0.5f, string layer = "Default")
    {
        var e = game.CreateEntity("Ground");
        e.LayerName = layer;
        e.Transform.LocalPosition = new Vector3(0, y, 0);
        e.AddComponent<BoxCollider2D>().size = new Vector2(width, 1);
        return e;
    }

    /// <summary>
    /// With a parent given, the position is read in the parent's frame, as it goes into
    /// LocalPosition.
    /// </summary>
    public static Rigidbody2D Box(Game game, string name, Vector2 at, float size = 1, float mass = 1, Transform? parent = null)
    {
        var e = game.CreateEntity(name, parent);
        e.Transform.LocalPosition = new Vector3(at, 0);
        var rb = e.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        e.AddComponent<BoxCollider2D>().size = new Vector2(size);
        return rb;
    }

    public sealed class Vehicle
    {
        public required Rigidbody2D Chassis;
        public required WheelJoint2D Front, Rear;
        public void Drive(float degreesPerSecond) => Front.motorSpeed = Rear.motorSpeed = degreesPerSecond;
    }

    /// <summary>A 2 by 0.5 chassis with two wheels of radius 0.4 on wheel joints, the wheels children of the chassis.</summary>
    public static Vehicle Car(Game game, Vector2 at, string name = "Car", float rotationY = 0)
    {
        var chassis = game.CreateEntity(name);
        chassis.LayerName = "M_Parts&Body";
        chassis.Transform.LocalPosition = new Vector3(at, 0);
        chassis.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationY * MathF.PI / 180);
        var rb = chassis.AddComponent<Rigidbody2D>();
        rb.mass = 10;
        chassis.AddComponent<BoxCollider2D>().size = new Vector2(2, 0.5f);
        return new Vehicle { Chassis = rb, Front = Wheel(game, chassis, "Front", 0.8f, rb), Rear = Wheel(game, chassis, "Rear", -0.8f, rb) };
    }

    static WheelJoint2D Wheel(Game game, Entity chassis, string name, float x, Rigidbody2D body)
    {
        var w = game.CreateEntity(name, chassis.Transform);
        w.LayerName = "M_Wheels";
        // The wheel's top lies at -0.45 + 0.4 = -0.05 and the chassis box ends at -0.25, so the
        // two shapes overlap from the start.
        w.Transform.LocalPosition = new Vector3(x, -0.45f, 0);
        w.AddComponent<Rigidbody2D>().mass = 1;
        w.AddComponent<CircleCollider2D>().radius = 0.4f;
        var j = w.AddComponent<WheelJoint2D>();
        j.connectedBody = body;
        j.maxMotorTorque = 200;
        j.suspensionFrequency = 6;
        return j;
    }
}
