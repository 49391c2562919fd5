using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Vehicles;

/// <summary>
/// One motorised part of a vehicle: a hinge, slider or spring joint and the control axis that drives it.
/// Configured per level inside <see cref="Controller.Parts"/>.
/// </summary>
public class M_Parts
{
    public Joint2D? Part;
    /// <summary>Speed factor; for a spring part the rope length change per unit of input per physics step.</summary>
    public float AdditionalPartSpeed = 1;
    public LineRenderer? LineRendererForClaw;
    public int PointID;
    /// <summary>Latched while the joint rests at a limit, so the limit sound plays once per arrival.</summary>
    public bool IsHittedLimit;
    public bool YAxis;
    public bool XAxis;
    public bool AdditionalParam;

    public JointLimitState2D state => GetLimitState();

    public JointMotor2D motor
    {
        get => GetMotor();
        set => SetMotor(value);
    }

    /// <summary>True when some axis drives this part.</summary>
    public bool IsDriven => YAxis || XAxis || AdditionalParam;

    public JointLimitState2D GetLimitState()
    {
        switch (Part)
        {
            case HingeJoint2D h: return h.limitState;
            case SliderJoint2D s: return s.limitState;
            default:
                LogUnexpected();
                return JointLimitState2D.Inactive;
        }
    }

    public JointMotor2D GetMotor()
    {
        switch (Part)
        {
            case HingeJoint2D h: return h.motor;
            case SliderJoint2D s: return s.motor;
            default:
                LogUnexpected();
                return default;
        }
    }

    public void SetMotor(JointMotor2D value)
    {
        switch (Part)
        {
            case HingeJoint2D h: h.motor = value; break;
            case SliderJoint2D s: s.motor = value; break;
            default: LogUnexpected(); break;
        }
    }

    // The part has no game of its own to log to when its joint is missing; the vehicle sets this.
    internal Controller? Owner;

    void LogUnexpected() => (Part?.Game ?? Owner?.Game)?.Log.Error("Unexpected joint!");
}
