using Brickvale.Platform.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// Holds a wheel (the body on this entity) on the connected body (the chassis) with a sprung suspension along
/// <see cref="suspensionAngle"/> degrees in the chassis frame. A positive motor speed turns the wheel clockwise,
/// so a positive drive rolls a vehicle towards +x.
/// </summary>
public sealed class WheelJoint2D : Joint2D
{
    /// <summary>A suspension without a spring would let the wheel slide off along its axis; a zero frequency means stiff.</summary>
    public const float StiffFrequency = 20;

    public bool useMotor = true;
    /// <summary>Degrees per second.</summary>
    public float motorSpeed;
    [Range(0, 1e6)] public float maxMotorTorque = 10000;
    public float suspensionAngle = 90;
    /// <summary>Suspension spring frequency in hertz; 0 or less holds the wheel stiffly.</summary>
    [Range(-1e3, 1e3)] public float suspensionFrequency = 2;
    [Range(0, 100)] public float suspensionDampingRatio = 0.7f;

    bool aUseMotor;
    float aSpeed = float.NaN, aTorque = float.NaN, aFreq = float.NaN, aDamping = float.NaN, aAngle = float.NaN;

    WheelJoint? Wheel => Live as WheelJoint;

    public JointMotor2D motor
    {
        get => new(motorSpeed, maxMotorTorque);
        set { motorSpeed = value.motorSpeed; maxMotorTorque = value.maxMotorTorque; }
    }

    /// <summary>The wheel's turning speed against the chassis in degrees per second, clockwise positive like the motor.</summary>
    public float jointSpeed => -(Wheel?.JointSpeed ?? 0) / Deg;
    public float jointTranslation => Wheel?.JointTranslation ?? 0;

    internal override Joint Create(Body a, Body b, AVec anchorA, AVec anchorB)
    {
        var j = new WheelJoint(a, b, anchorB, new AVec(0, 1), false);
        j.LocalAnchorA = anchorA;
        j.LocalAnchorB = anchorB;
        aAngle = suspensionAngle;
        j.Axis = a.GetWorldVector(Axis(suspensionAngle));
        return j;
    }

    static AVec Axis(float degrees) => new(MathF.Cos(degrees * Deg), MathF.Sin(degrees * Deg));

    internal override void SetAnchors(AVec anchorA, AVec anchorB)
    {
        var j = (WheelJoint)joint!;
        j.LocalAnchorA = anchorA;
        j.LocalAnchorB = anchorB;
    }

    internal override void ResetApplied()
    {
        aUseMotor = !useMotor;
        aSpeed = aTorque = aFreq = aDamping = float.NaN;
    }

    internal override void CheckValues()
    {
        Checked(ref motorSpeed, 0, nameof(motorSpeed));
        Checked(ref maxMotorTorque, 0, nameof(maxMotorTorque), 0);
        Checked(ref suspensionAngle, 90, nameof(suspensionAngle));
        Checked(ref suspensionFrequency, 2, nameof(suspensionFrequency));
        Checked(ref suspensionDampingRatio, 0.7f, nameof(suspensionDampingRatio), 0);
    }

    internal override bool Push()
    {
        var j = (WheelJoint)joint!;
        bool changed = false;
        if (aAngle != suspensionAngle) { aAngle = suspensionAngle; j.Axis = j.BodyA.GetWorldVector(Axis(suspensionAngle)); changed = true; }
        if (aUseMotor != useMotor) { aUseMotor = useMotor; j.MotorEnabled = useMotor; changed = true; }
        if (aSpeed != motorSpeed) { aSpeed = motorSpeed; j.MotorSpeed = -motorSpeed * Deg; changed = true; }
        if (aTorque != maxMotorTorque) { aTorque = maxMotorTorque; j.MaxMotorTorque = maxMotorTorque; changed = true; }
        if (aFreq != suspensionFrequency) { aFreq = suspensionFrequency; j.Frequency = suspensionFrequency > 0 ? suspensionFrequency : StiffFrequency; changed = true; }
        if (aDamping != suspensionDampingRatio) { aDamping = suspensionDampingRatio; j.DampingRatio = suspensionDampingRatio; changed = true; }
        return changed;
    }
}
