using Brickvale.Platform.Physics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// Drives a wheeled body back and forth between two x positions with its wheel motors, as a player would:
/// forward until it passes <see cref="toX"/>, then in reverse until it passes <see cref="fromX"/>.
/// </summary>
public sealed class SandboxDriver : Component
{
    public float fromX = -6, toX = 6;
    /// <summary>Wheel motor speed in degrees per second; positive rolls towards +x.</summary>
    public float motorSpeed = 360;
    public List<WheelJoint2D> wheels = new();

    public int Direction { get; private set; } = 1;

    protected internal override void FixedUpdate()
    {
        float x = Transform.Position.X;
        if (x > toX) Direction = -1;
        else if (x < fromX) Direction = 1;
        foreach (var w in wheels)
        {
            w.useMotor = true;
            w.motorSpeed = Direction * motorSpeed;
        }
    }
}
