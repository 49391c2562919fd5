using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>A rope hanging from this entity to a swinging hook: writes the line's points every frame.</summary>
public sealed class SandboxRope : Component
{
    public Transform? hook;
    public float length = 3;
    public float swingDegrees = 20;
    public float period = 3;
    public int points = 12;

    [RuntimeOnly] LineRenderer? line;

    protected internal override void Update()
    {
        line ??= GetComponent<LineRenderer>();
        if (line is null) return;
        float a = swingDegrees * MathF.PI / 180 * MathF.Sin((float)Time.ScaledTime * MathF.Tau / period);
        var top = Transform.Position;
        var end = top + new Vector3(MathF.Sin(a), -MathF.Cos(a), 0) * length;
        if (hook is not null) hook.Position = end;
        line.useWorldSpace = true;
        line.positionCount = Math.Max(2, points);
        // A slight sag sideways makes the rope read as rope rather than a rod.
        for (int i = 0; i < line.positionCount; i++)
        {
            float t = (float)i / (line.positionCount - 1);
            var p = Vector3.Lerp(top, end, t);
            p.X += MathF.Sin(t * MathF.PI) * -a * 0.15f;
            line.SetPosition(i, p);
        }
    }
}
