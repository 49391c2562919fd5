using System.Numerics;

namespace Brickvale.Platform.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum RigidbodySleepMode2D { NeverSleep, StartAwake, StartAsleep }

public enum ForceMode2D { Force, Impulse }

/// <summary>Where a limited joint rests: at neither limit (<see cref="Inactive"/>), at its lower or upper limit, or held between equal limits.</summary>
public enum JointLimitState2D { Inactive, LowerLimit, UpperLimit, EqualLimits }

/// <summary>A joint motor: speed (degrees per second for wheels and hinges, units per second for sliders) and the largest torque or force it may use.</summary>
public struct JointMotor2D
{
    public float motorSpeed;
    public float maxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        this.motorSpeed = motorSpeed;
        this.maxMotorTorque = maxMotorTorque;
    }
}

/// <summary>Angle limits of a hinge in degrees.</summary>
public struct JointAngleLimits2D
{
    public float min;
    public float max;

    public JointAngleLimits2D(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>Translation limits of a slider in world units.</summary>
public struct JointTranslationLimits2D
{
    public float min;
    public float max;

    public JointTranslationLimits2D(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds2D
{
    public readonly Vector2 min;
    public readonly Vector2 max;

    public Bounds2D(Vector2 min, Vector2 max) { this.min = min; this.max = max; }

    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;
    public Vector2 extents => (max - min) * 0.5f;

    public bool Intersects(Bounds2D other) =>
        min.X <= other.max.X && other.min.X <= max.X && min.Y <= other.max.Y && other.min.Y <= max.Y;

    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    public override string ToString() => $"[{min} .. {max}]";
}

/// <summary>What a ray cast hit: the collider, the point and surface normal there, and the distance along the ray.</summary>
public struct RaycastHit2D
{
    public Collider2D collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>The distance as a fraction of the cast length.</summary>
    public float fraction;

    public readonly Entity entity => collider.Entity;
    public readonly Transform transform => collider.Transform;
    public readonly Rigidbody2D? rigidbody => collider.attachedRigidbody;
}
