using Brickvale.Platform.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// A pin between two bodies. The joint angle is this body's turn against the connected body since the joint was made,
/// in degrees counter-clockwise; a positive motor speed turns it towards the upper limit.
/// </summary>
public sealed class HingeJoint2D : Joint2D
{
    public bool useMotor;
    /// <summary>Degrees per second.</summary>
    public float motorSpeed;
    [Range(0, 1e6)] public float maxMotorTorque = 10000;
    public bool useLimits;
    public float lowerAngle;
    public float upperAngle = 359;

    bool aUseMotor, aUseLimits;
    float aSpeed = float.NaN, aTorque = float.NaN, aLower = float.NaN, aUpper = float.NaN;

    RevoluteJoint? Revolute => Live as RevoluteJoint;

    public JointMotor2D motor
    {
        get => new(motorSpeed, maxMotorTorque);
        set { motorSpeed = value.motorSpeed; maxMotorTorque = value.maxMotorTorque; }
    }

    public JointAngleLimits2D limits
    {
        get => new(lowerAngle, upperAngle);
        set { lowerAngle = value.min; upperAngle = value.max; }
    }

    public float jointAngle => (Revolute?.JointAngle ?? 0) / Deg;
    public float jointSpeed => (Revolute?.JointSpeed ?? 0) / Deg;
    public float referenceAngle => (Revolute?.ReferenceAngle ?? 0) / Deg;

    /// <summary>Whether the hinge rests at a limit: judged by which way the limit pushes, or by the angle when it does not push.</summary>
    public JointLimitState2D limitState
    {
        get
        {
            var j = Revolute;
            if (j is null || !useLimits) return JointLimitState2D.Inactive;
            if (MathF.Abs(upperAngle - lowerAngle) * Deg < 2 * nkast.Aether.Physics2D.Settings.AngularSlop) return JointLimitState2D.EqualLimits;
            // The reaction torque is the limit's part only: it pushes up off the lower limit and down off the upper.
            float push = j.GetReactionTorque(1f / Time.FixedDeltaTime);
            const float quiet = 1e-4f;
            if (push > quiet) return JointLimitState2D.LowerLimit;
            if (push < -quiet) return JointLimitState2D.UpperLimit;
            float angle = j.JointAngle, slop = nkast.Aether.Physics2D.Settings.AngularSlop * 0.5f;
            if (angle <= lowerAngle * Deg + slop) return JointLimitState2D.LowerLimit;
            if (angle >= upperAngle * Deg - slop) return JointLimitState2D.UpperLimit;
            return JointLimitState2D.Inactive;
        }
    }

    internal override Joint Create(Body a, Body b, AVec anchorA, AVec anchorB) => new RevoluteJoint(a, b, anchorA, anchorB, false);

    internal override void SetAnchors(AVec anchorA, AVec anchorB)
    {
        var j = (RevoluteJoint)joint!;
        j.LocalAnchorA = anchorA;
        j.LocalAnchorB = anchorB;
    }

    internal override void ResetApplied()
    {
        aUseMotor = !useMotor;
        aUseLimits = !useLimits;
        aSpeed = aTorque = aLower = aUpper = float.NaN;
    }

    internal override void CheckValues()
    {
        Checked(ref motorSpeed, 0, nameof(motorSpeed));
        Checked(ref maxMotorTorque, 0, nameof(maxMotorTorque), 0);
        Checked(ref lowerAngle, 0, nameof(lowerAngle));
        Checked(ref upperAngle, 359, nameof(upperAngle));
    }

    internal override bool Push()
    {
        var j = (RevoluteJoint)joint!;
        bool changed = false;
        if (aUseMotor != useMotor) { aUseMotor = useMotor; j.MotorEnabled = useMotor; changed = true; }
        if (aSpeed != motorSpeed) { aSpeed = motorSpeed; j.MotorSpeed = motorSpeed * Deg; changed = true; }
        if (aTorque != maxMotorTorque) { aTorque = maxMotorTorque; j.MaxMotorTorque = maxMotorTorque; changed = true; }
        if (aUseLimits != useLimits) { aUseLimits = useLimits; j.LimitEnabled = useLimits; changed = true; }
        if (aLower != lowerAngle || aUpper != upperAngle)
        {
            aLower = lowerAngle;
            aUpper = upperAngle;
            j.SetLimits(MathF.Min(lowerAngle, upperAngle) * Deg, MathF.Max(lowerAngle, upperAngle) * Deg);
            changed = true;
        }
        return changed;
    }
}
