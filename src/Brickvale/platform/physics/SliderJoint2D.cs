/*
 * Drives a PrismaticJoint from plain public fields. Create builds the joint and sets its axis;
 * Push later compares the fields with private copies of the values last written and writes those
 * that differ. ResetApplied spoils the motor and limit copies so that the next Push writes these
 * settings in full, which a new joint needs because Create sets none of them. The readings go
 * through Prismatic and give 0 or Inactive without a joint, while SetAnchors and Push use the
 * joint directly and need it to exist.
 */
using Brickvale.Platform.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// Lets this body slide against the connected body along a line at <see cref="angle"/> degrees in the connected body's
/// frame (the world's when there is none). Translation is in world units along that line; a positive motor speed
/// moves towards the upper limit.
/// </summary>
public sealed class SliderJoint2D : Joint2D
{
    /// <summary>The slide direction in degrees.</summary>
    public float angle;
    public bool useMotor;
    /// <summary>Units per second.</summary>
    public float motorSpeed;
    /// <summary>The largest force the motor may use (named as the motor pair names it).</summary>
    [Range(0, 1e6)] public float maxMotorTorque = 10000;
    public bool useLimits;
    public float lowerTranslation;
    public float upperTranslation;

    bool aUseMotor, aUseLimits;
    /// <summary>
    /// NaN equals nothing, itself included, so the first comparison in Push finds a difference
    /// whatever the field holds.
    /// </summary>
    float aSpeed = float.NaN, aForce = float.NaN, aLower = float.NaN, aUpper = float.NaN, aAngle = float.NaN;

    PrismaticJoint? Prismatic => Live as PrismaticJoint;

    public JointMotor2D motor
    {
        get => new(motorSpeed, maxMotorTorque);
        set { motorSpeed = value.motorSpeed; maxMotorTorque = value.maxMotorTorque; }
    }

    public JointTranslationLimits2D limits
    {
        get => new(lowerTranslation, upperTranslation);
        set { lowerTranslation = value.min; upperTranslation = value.max; }
    }

    public float jointTranslation => Prismatic?.JointTranslation ?? 0;
    public float jointSpeed => Prismatic?.JointSpeed ?? 0;

    public JointLimitState2D limitState
    {
        get
        {
            var j = Prismatic;
            if (j is null || !useLimits) return JointLimitState2D.Inactive;
            // With the ends this close, the slop bands tested below would overlap and could not
            // tell one end from the other.
            if (MathF.Abs(upperTranslation - lowerTranslation) < 2 * nkast.Aether.Physics2D.Settings.LinearSlop) return JointLimitState2D.EqualLimits;
            float invDt = 1f / Time.FixedDeltaTime;
            // The reaction along the axis holds the motor's force and the limit's; the limit's part tells which end.
            var f = j.GetReactionForce(invDt);
            var axis = j.BodyA.GetWorldVector(j.LocalXAxis);
            // With 12 along the axis and 10 of it from the motor, the limit pushes with +2,
            // towards larger translation, so the body rests on the lower end.
            float push = f.X * axis.X + f.Y * axis.Y - j.GetMotorForce(invDt);
            const float quiet = 1e-3f;
            if (push > quiet) return JointLimitState2D.LowerLimit;
            if (push < -quiet) return JointLimitState2D.UpperLimit;
            // No clear push from a limit, so position decides: with limits 0 and 3, a translation
            // of 3 gives UpperLimit.
            float t = j.JointTranslation, slop = nkast.Aether.Physics2D.Settings.LinearSlop;
            if (t <= lowerTranslation + slop) return JointLimitState2D.LowerLimit;
            if (t >= upperTranslation - slop) return JointLimitState2D.UpperLimit;
            return JointLimitState2D.Inactive;
        }
    }

    internal override Joint Create(Body a, Body b, AVec anchorA, AVec anchorB)
    {
        var j = new PrismaticJoint(a, b, anchorA, anchorB, new AVec(1, 0), false);
        aAngle = angle;
        // The joint takes its axis in world space, so the angle is turned out of body a's frame
        // first; 90 degrees is (0, 1) in that frame.
        j.Axis = a.GetWorldVector(Axis(angle));
        return j;
    }

    static AVec Axis(float degrees) => new(MathF.Cos(degrees * Deg), MathF.Sin(degrees * Deg));

    internal override void SetAnchors(AVec anchorA, AVec anchorB)
    {
        var j = (PrismaticJoint)joint!;
        j.LocalAnchorA = anchorA;
        j.LocalAnchorB = anchorB;
    }

    internal override void ResetApplied()
    {
        // A bool has no NaN, so the opposite value forces the mismatch. The angle's copy is left
        // alone because Create has already applied it.
        aUseMotor = !useMotor;
        aUseLimits = !useLimits;
        aSpeed = aForce = aLower = aUpper = float.NaN;
    }

    internal override void CheckValues()
    {
        Checked(ref angle, 0, nameof(angle));
        Checked(ref motorSpeed, 0, nameof(motorSpeed));
        Checked(ref maxMotorTorque, 0, nameof(maxMotorTorque), 0);
        Checked(ref lowerTranslation, 0, nameof(lowerTranslation));
        Checked(ref upperTranslation, 0, nameof(upperTranslation));
    }

    internal override bool Push()
    {
        var j = (PrismaticJoint)joint!;
        bool changed = false;
        if (aAngle != angle) { aAngle = angle; j.Axis = j.BodyA.GetWorldVector(Axis(angle)); changed = true; }
        if (aUseMotor != useMotor) { aUseMotor = useMotor; j.MotorEnabled = useMotor; changed = true; }
        if (aSpeed != motorSpeed) { aSpeed = motorSpeed; j.MotorSpeed = motorSpeed; changed = true; }
        if (aForce != maxMotorTorque) { aForce = maxMotorTorque; j.MaxMotorForce = maxMotorTorque; changed = true; }
        if (aUseLimits != useLimits) { aUseLimits = useLimits; j.LimitEnabled = useLimits; changed = true; }
        if (aLower != lowerTranslation || aUpper != upperTranslation)
        {
            aLower = lowerTranslation;
            aUpper = upperTranslation;
            // Limits entered in reverse still give a valid range: 3 and -1 reach the joint as -1
            // to 3.
            j.SetLimits(MathF.Min(lowerTranslation, upperTranslation), MathF.Max(lowerTranslation, upperTranslation));
            changed = true;
        }
        return changed;
    }
}
