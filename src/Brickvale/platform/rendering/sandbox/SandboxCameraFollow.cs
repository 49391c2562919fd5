using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// Keeps the camera on a target with an offset, easing towards it, and shows a constant letterbox.
/// A stand-in until the camera rig drives the sandbox.
/// </summary>
public sealed class SandboxCameraFollow : Component
{
    public Transform? target;
    public Vector2 offset = new(0, 1.5f);
    /// <summary>How fast the camera closes in: the distance left shrinks by a factor of e every 1/smoothness seconds.</summary>
    public float smoothness = 3;
    public float viewWidth = 20;
    public float letterbox = 0.06f;

    [RuntimeOnly] Camera? camera;

    protected internal override void Start()
    {
        camera = GetComponent<Camera>();
        if (target is not null) Transform.Position = Goal(Transform.Position);
    }

    protected internal override void LateUpdate()
    {
        camera ??= GetComponent<Camera>();
        if (camera is not null)
        {
            camera.ViewWidth = viewWidth;
            camera.letterbox = letterbox;
        }
        if (target is null) return;
        float k = 1 - MathF.Exp(-smoothness * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, Goal(Transform.Position), k);
    }

    Vector3 Goal(Vector3 current)
    {
        var t = target!.Position;
        return new Vector3(t.X + offset.X, t.Y + offset.Y, current.Z);
    }
}
