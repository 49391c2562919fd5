using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// Drives its entity back and forth between two x positions at a steady speed, turning it 180 degrees about y
/// at each end so that its art faces the way it goes; wheels listed in <see cref="wheels"/> spin to match.
/// </summary>
public sealed class SandboxMover : Component
{
    public float fromX = -6, toX = 6;
    public float speed = 2;
    public float wheelRadius = 0.5f;
    public List<Transform> wheels = new();

    [RuntimeOnly] int direction = 1;

    protected internal override void Update()
    {
        var p = Transform.LocalPosition;
        float x = p.X + direction * speed * Time.DeltaTime;
        if (x > toX) { x = toX; direction = -1; }
        else if (x < fromX) { x = fromX; direction = 1; }
        Transform.LocalPosition = p with { X = x };
        Transform.LocalRotation = direction > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Wheels turn in the truck's own frame, where forward is always +x.
        float spin = -speed * Time.DeltaTime / MathF.Max(0.01f, wheelRadius);
        foreach (var w in wheels) w.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin);
    }
}
