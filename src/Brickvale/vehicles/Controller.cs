using System.Collections;
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Vehicles;

/// <summary>
/// A vehicle: the component on its chassis that turns the six control values into wheel and part motor speeds
/// and rope lengths, steers the camera towards the action, and mirrors the joints of a vehicle placed reversed
/// (turned 180 degrees about the vertical axis, which the 2D physics does not see).
/// Exactly one vehicle is driven at a time: <see cref="M_Controller"/>.
/// </summary>
public class Controller : Component
{
    public enum Orientation { Left = 0, Right = 1 }

    /// <summary>The vehicle being driven; set by the level observer.</summary>
    public static Controller? M_Controller;

    public Sprite? MachineSprite;
    public float MovSpeed = 200;
    public float PartsMovementSpeed = 10;
    public List<WheelJoint2D> Wheels = new();
    public List<Controller> Sides = new();
    public List<M_Parts> Parts = new();
    public Transform? CenterOfMass;
    public Rigidbody2D? rb;
    public float CurSpeed;
    public Orientation InitialFacing = Orientation.Right;
    public ParticleSystem[]? Siren;
    public Transform? SpecialCameraTarget;
    public Transform? PickedObject;
    public bool isCrane;
    public bool isTrailer;
    public bool RequireUtilButton;
    public bool CameraFreeze;
    public Sprite? UtilButtonIcon;
    public Transform? center;
    public bool NotUseRighControls;
    public bool isForkLift;
    public ForkPicker? forkPicker;
    [RuntimeOnly] public Routine? ZoomIE;
    public float YParam;
    public float XParam;
    public float AdditionalParam;
    public float Directional;
    public float YDirectional;
    public float XDirectional;

    // Rope minimum lengths: a hook never climbs into the boom.
    const float MinRopeHolding = 1.7f, MinRopeEmpty = 1.5f;
    const float ZoomStep = 0.05f, ZoomStepSeconds = 0.01f;

    static readonly string[] BlockingLayers = { "Default", "M_Parts&Body", "M_Wheels", "M_Misc" };
    static readonly string[] BlockingLayersEmpty = { "Default", "M_Parts&Body", "M_Wheels", "M_Misc", "O_SmallObjectives" };
    // What stops a hook, held or empty; asked every physics step while a rope moves, so taken from the names once.
    int blockingMask, blockingMaskEmpty;
    bool masksTaken;

    /// <summary>Rotation about the vertical axis in degrees (0 to 360): 180 for a vehicle placed reversed.</summary>
    public float TargetRotation => Transform.EulerAngles.Y;

    public float VehicleMaxSpeed => MovSpeed;

    /// <summary>Standing still where it is, as a move-to objective asks: its wheels are not driven.</summary>
    public virtual bool IsAtRest => CurSpeed == 0;

    protected internal override void Awake()
    {
        // Only the turn about the vertical axis is kept; a tilt placed in the scene is dropped.
        Transform.Rotation = Euler.ToQuaternion(new Vector3(0, TargetRotation, 0));
        foreach (var p in Parts) p.Owner = this;
    }

    protected internal override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb is not null && CenterOfMass is not null)
        {
            // The body's frame is not mirrored with a reversed vehicle, its shapes are: the marker's side follows the shapes.
            float m = TargetRotation == 0 ? 1 : -1;
            rb.centerOfMass = new Vector2(CenterOfMass.LocalPosition.X * m, CenterOfMass.LocalPosition.Y);
        }
        SetupPivotsAndAngles();
        // A trailer's wheels roll free unless the trailer itself is driven: a held motor at 0 brakes the tractor.
        if (isTrailer) SetWheelMotors(false);
        if (RequireUtilButton) MainObserver.Observer?.ShowUtilButtonAnim(true);
        if (isForkLift && forkPicker is not null) forkPicker.Enabled = true;
    }

    protected internal override void OnDestroy()
    {
        if (M_Controller == this) M_Controller = null;
    }

    protected internal override void Update()
    {
        for (int i = 0; i < Parts.Count; i++) ControlVisualRopes(i);
    }

    int BlockingMask(bool holding)
    {
        if (!masksTaken)
        {
            blockingMask = Layers.Mask(BlockingLayers);
            blockingMaskEmpty = Layers.Mask(BlockingLayersEmpty);
            masksTaken = true;
        }
        return holding ? blockingMask : blockingMaskEmpty;
    }

    public int GetOrientation() => TargetRotation == 0 ? 1 : -1;

    public int GetFacingDir() => InitialFacing == Orientation.Right
        ? (TargetRotation == 0 ? 1 : -1)
        : (TargetRotation == 0 ? -1 : 1);

    /// <summary>Mirrors wheel anchors, hinge and slider limits and rope anchors of a reversed vehicle.</summary>
    public void SetupPivotsAndAngles()
    {
        float m = TargetRotation == 0 ? 1 : -1;
        foreach (var wheel in Wheels)
        {
            if (wheel is null) continue;
            var p = wheel.Transform.LocalPosition;
            wheel.connectedAnchor = new Vector2(p.X * m, p.Y);
        }
        foreach (var part in Parts)
        {
            switch (part.Part)
            {
                case HingeJoint2D hinge:
                    var hl = hinge.limits;
                    hinge.limits = m < 0 ? new JointAngleLimits2D(-hl.max, -hl.min) : hl;
                    break;
                case SliderJoint2D slider when slider.angle != 90f:
                    slider.angle *= m;
                    if (m < 0)
                    {
                        var sl = slider.limits;
                        slider.limits = new JointTranslationLimits2D(-sl.max, -sl.min);
                    }
                    break;
                case SpringJoint2D spring when m < 0:
                    var a = spring.connectedAnchor;
                    spring.connectedAnchor = new Vector2(-a.X, a.Y);
                    break;
            }
        }
    }

    public virtual bool HasAdditionalDependance()
    {
        foreach (var p in Parts) if (p.AdditionalParam) return true;
        return false;
    }

    public virtual bool UseRightDirectional() => !NotUseRighControls;

    /// <summary>Applies all control values once; the level observer calls it every physics step for the driven vehicle.</summary>
    public virtual void M_Manage()
    {
        ManageParts();
        Move(Directional);
    }

    /// <summary>Drives every part from its control axis once.</summary>
    protected void ManageParts()
    {
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            // A hinge on the vertical axis runs the other way on an unrotated vehicle, to match its mirrored limits.
            if (p.YAxis && p.Part is HingeJoint2D && TargetRotation == 0) MoveParts(i, -YParam);
            else if (p.YAxis) MoveParts(i, YParam);
            else if (p.XAxis) MoveParts(i, XParam);
            else if (p.AdditionalParam) MoveParts(i, AdditionalParam);
        }
    }

    public virtual void StopVehicle()
    {
        Move(0);
        ZoomForkLadder(PlayerZoom);
        if (isForkLift && forkPicker is not null) forkPicker.Enabled = false;
        VehicleCamera.SetOffset(Game, 0, 0);
        for (int i = 0; i < Parts.Count; i++)
            if (Parts[i].IsDriven) MoveParts(i, 0);
        PlaySirens(false);
    }

    public void MoveParts(int PartID, float value)
    {
        if (PartID < 0 || PartID >= Parts.Count) return;
        var part = Parts[PartID];
        part.Owner ??= this;

        if (value != 0 && SpecialCameraTarget is not null) AimCameraAtPart(value);

        if (part.Part is SpringJoint2D spring)
        {
            MoveRope(part, spring, value);
            return;
        }

        var limit = part.GetLimitState();
        if (limit is JointLimitState2D.LowerLimit or JointLimitState2D.UpperLimit) HitLimit(part);
        else part.IsHittedLimit = false;

        var motor = part.GetMotor();
        motor.motorSpeed = PartsMovementSpeed * value * part.AdditionalPartSpeed;
        part.SetMotor(motor);
    }

    void HitLimit(M_Parts part)
    {
        if (part.IsHittedLimit) return;
        part.IsHittedLimit = true;
        var engine = GetComponentInChildren<EngineSoundManager>();
        if (engine is null) Log.Warning("No EngineSoundManager found!");
        else engine.PartIsAtCapSound();
    }

    void AimCameraAtPart(float value)
    {
        if (isForkLift) ZoomForkLadder(17);
        else if (!CameraFreeze) VehicleCamera.Follow(Game, SpecialCameraTarget!, offsetY: -1);

        if (isCrane)
        {
            VehicleCamera.SetOffsetY(Game, value >= 0 ? -1 : 1);
            float goal;
            if (!CameraFreeze && PickedObject is not null)
            {
                VehicleCamera.SetTarget(Game, PickedObject);
                goal = 22;
            }
            else goal = PlayerZoom;
            ZoomForkLadder(goal);
        }
        else VehicleCamera.SetTarget(Game, SpecialCameraTarget!);
    }

    void MoveRope(M_Parts part, SpringJoint2D spring, float value)
    {
        if (value == 0)
        {
            part.IsHittedLimit = false;
            return;
        }
        if (!spring.Enabled || !spring.Entity.ActiveInHierarchy) return;
        var hook = spring.GetComponent<PolygonCollider2D>() ?? spring.GetComponentInChildren<PolygonCollider2D>();
        bool holding = PickedObject is not null;
        int mask = BlockingMask(holding);
        // A hook resting on something can be pulled up but not let further down; nor can a load that has landed,
        // or the claw would sink through it to the ground.
        bool blocked = hook is not null && hook.IsTouchingLayers(mask)
            || PickedObject?.Entity.GetComponent<Rigidbody2D>() is { } load && load.IsTouchingLayers(mask);
        if (!blocked || value < 0) spring.distance += part.AdditionalPartSpeed * value;
        // A rope that cannot pay out sounds like a boom at its stop, once per arrival, never a silent halt.
        if (blocked && value > 0) HitLimit(part);
        else part.IsHittedLimit = false;
        float min = holding ? MinRopeHolding : MinRopeEmpty;
        if (spring.distance < min) spring.distance = min;
    }

    public void Move(float Direction)
    {
        if (Direction < 0)
        {
            VehicleCamera.SetOffsetX(Game, isTrailer ? -6 : -2);
            Direction /= 1.5f; // reverse runs at two thirds of forward speed
        }
        else VehicleCamera.SetOffsetX(Game, 1);

        if (isTrailer) SetWheelMotors(Direction != 0);
        foreach (var wheel in Wheels)
        {
            if (wheel is null) continue;
            var m = wheel.motor;
            m.motorSpeed = Direction * MovSpeed;
            wheel.motor = m;
            CurSpeed = m.motorSpeed;
        }

        if (Direction != 0 && isForkLift) ZoomForkLadder(PlayerZoom);

        // Driving forward brings the camera back from the boom to the vehicle.
        if (!CameraFreeze && Direction > 0 && SpecialCameraTarget is not null && VehicleCamera.Target(Game) != Transform)
            VehicleCamera.Follow(Game, Transform, offsetY: 1);
    }

    /// <summary>The view width the player chose; without a music controller the camera keeps its width.</summary>
    protected float PlayerZoom => MusicController.Instance?.CurrentZoom ?? MathF.Round(VehicleCamera.ViewWidth(Game), MidpointRounding.ToEven);

    public void ZoomForkLadder(float zoom)
    {
        float now = MathF.Round(VehicleCamera.ViewWidth(Game), MidpointRounding.ToEven);
        if (now == zoom || ZoomIE is { IsRunning: true }) return;
        var routine = StartRoutine(ZoomTo(zoom));
        // A routine that ended within its first run has already cleared the handle.
        ZoomIE = routine.IsRunning ? routine : null;
    }

    public IEnumerator ZoomTo(float target)
    {
        float w = VehicleCamera.ViewWidth(Game);
        if (MathF.Round(w, MidpointRounding.ToEven) == target)
        {
            ZoomIE = null;
            yield break;
        }
        if (w > target)
        {
            do
            {
                w = VehicleCamera.ViewWidth(Game) - ZoomStep;
                VehicleCamera.SetViewWidth(Game, w);
                yield return new WaitForSeconds(ZoomStepSeconds);
            } while (w > target);
        }
        else
        {
            do
            {
                w = VehicleCamera.ViewWidth(Game) + ZoomStep;
                VehicleCamera.SetViewWidth(Game, w);
                yield return new WaitForSeconds(ZoomStepSeconds);
            } while (w < target);
        }
        ZoomIE = null;
    }

    /// <summary>Puts the rope point of a spring part at its hook.</summary>
    public void ControlVisualRopes(int PartID)
    {
        if (PartID < 0 || PartID >= Parts.Count) return;
        var part = Parts[PartID];
        if (part.Part is not SpringJoint2D spring || part.LineRendererForClaw is not { } line || part.PointID < 0) return;
        if (part.PointID >= line.positionCount) line.positionCount = part.PointID + 1;
        var p = spring.Transform.LocalPosition;
        line.SetPosition(part.PointID, new Vector3(p.X, p.Y, 0));
    }

    void SetWheelMotors(bool on)
    {
        foreach (var wheel in Wheels)
            if (wheel is not null) wheel.useMotor = on;
    }

    /// <summary>The side switch of the HUD button and key: acts on the driven vehicle, whichever vehicle started last.</summary>
    public static void SwitchDrivenSides() => M_Controller?.SwitchSidesProc();

    /// <summary>Drives the other half of a two-part machine; the half let go stops its own wheels and parts.</summary>
    public void SwitchSidesProc()
    {
        if (Sides.Count < 2) return;
        var from = M_Controller;
        var to = Sides[0] == from ? Sides[1] : Sides[0];
        if (to == from || to is null) return;
        if (from is not null)
        {
            from.Move(0);
            for (int i = 0; i < from.Parts.Count; i++)
                if (from.Parts[i].IsDriven) from.MoveParts(i, 0);
        }
        M_Controller = to;
        MainObserver.Observer?.CheckDependence();
    }

    public void PlaySirens(bool play)
    {
        if (Siren is null) return;
        foreach (var s in Siren)
        {
            if (s is null) continue;
            if (play) s.Play();
            else s.Stop();
        }
    }

    /// <summary>Holds the camera still for <paramref name="delay"/> seconds, then follows <paramref name="target"/>.</summary>
    public IEnumerator SwitchCamera(float delay, Transform target)
    {
        CameraFreeze = true;
        yield return new WaitForSeconds(delay);
        VehicleCamera.Follow(Game, target, offsetY: 1);
        CameraFreeze = false;
    }
}
