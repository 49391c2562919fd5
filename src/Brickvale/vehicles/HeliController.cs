using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Physics;

namespace Brickvale.Vehicles;

/// <summary>
/// The flying vehicle. The left stick moves it directly: while airborne its body is kinematic and moved by position,
/// tilting into the flight; as soon as a skid (its <see cref="Controller.Wheels"/>) touches anything it becomes a
/// dynamic body again and settles on the skids. Sensors (<see cref="HeliMovementRestrict"/>) block directions while
/// they overlap scenery, and a leash brings it back when it strays more than <see cref="DistanceCap"/> from its start.
/// Its motorised parts (a rope with a hook) are driven as on any vehicle.
/// </summary>
public class HeliController : Controller
{
    /// <summary>Flag values of the lock sensors.</summary>
    public const int LockRight = 2, LockSidewaysClimb = 4, LockLeft = 8;

    public Transform? Heli;
    public Transform? backRotor;
    public float RotorSpeed;
    public float DistanceCap = 50;
    public float HeliSpeedUpCoef = 0.1f;
    [RuntimeOnly] public float LastXDirection;
    /// <summary>The configured top speed; <see cref="Controller.MovSpeed"/> is the current speed limit.</summary>
    [RuntimeOnly] public new float VehicleMaxSpeed;
    [RuntimeOnly] public bool isGrounded;
    [RuntimeOnly] public bool isReturning;
    [RuntimeOnly] public Vector3 InitialPos;

    // How many overlapping sensors hold each flag. Counting per flag, not summing values: two sensors of value 2
    // must not read as the flag 4.
    readonly int[] lockCounts = new int[4];

    /// <summary>The lock flags held by at least one overlapping sensor.</summary>
    public int LockedDir
    {
        get
        {
            int d = 0;
            for (int bit = 1; bit < lockCounts.Length; bit++)
                if (lockCounts[bit] > 0) d |= 1 << bit;
            return d;
        }
    }

    /// <summary>Distance moved in the last physics step × 3333 (what the engine sound reads as speed).</summary>
    public float HeliSpeed { get; private set; }

    protected internal override void Awake()
    {
        base.Awake();
        VehicleMaxSpeed = MovSpeed;
    }

    protected internal override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb is not null && CenterOfMass is not null)
            rb.centerOfMass = new Vector2(CenterOfMass.LocalPosition.X * GetOrientation(), CenterOfMass.LocalPosition.Y);
        SetupPivotsAndAngles();
        InitialPos = Transform.LocalPosition;
    }

    protected internal override void Update()
    {
        RotateRotor();
        for (int i = 0; i < Parts.Count; i++) ControlVisualRopes(i);
        Leash(Time.DeltaTime);
    }

    void Leash(float dt)
    {
        var p = Transform.LocalPosition;
        if (!isReturning && Vector3.Distance(p, InitialPos) <= DistanceCap) return;
        isReturning = true;
        p = MoveTowards(p, InitialPos, dt * MovSpeed);
        Transform.LocalPosition = p;
        if (Vector3.Distance(p, InitialPos) <= 1f) isReturning = false;
    }

    public override void M_Manage()
    {
        // Flying shows the widest view; once there, asking again every step would only start routines that end at once.
        if (MusicController.Instance is { } music && MathF.Round(VehicleCamera.ViewWidth(Game), MidpointRounding.ToEven) != music.totalZoom)
            music.ChangeZoom(music.totalZoom);
        ManageParts();
        if (!isReturning) Move();
    }

    public override void StopVehicle()
    {
        base.StopVehicle();
        if (MusicController.Instance is { } music) music.ChangeZoom(music.CurrentZoom);
    }

    /// <summary>One flight step from the left stick (stick values are negative for right and up).</summary>
    public void Move()
    {
        float dt = Time.FixedDeltaTime;
        if (VehicleCamera.Target(Game) != Transform && !CameraFreeze
            && ((XDirectional > 0 && SpecialCameraTarget is not null) || XDirectional < 0))
            VehicleCamera.Follow(Game, Transform, offsetY: 1);

        // The camera looks the way the stick points.
        VehicleCamera.SetOffset(Game,
            XDirectional > 0 ? -1 : XDirectional < 0 ? 1 : 0,
            YDirectional < 0 ? 1 : YDirectional > 0 ? -1 : 0);

        // Turning round or letting go costs the build-up of speed.
        if (LastDirectionState()) MovSpeed = VehicleMaxSpeed * 0.25f;
        LastXDirection = XDirectional;

        var dir = BuildDir(-XDirectional, -YDirectional);
        float x = dir.X, y = dir.Y;

        foreach (var skid in Wheels)
        {
            if (skid is null || rb is null) continue;
            var circle = skid.GetComponent<CircleCollider2D>() ?? skid.GetComponentInChildren<CircleCollider2D>();
            if (circle is null) continue;
            if (circle.IsTouchingSolidOutside(Transform))
            {
                // On the ground it can lift off, not push down or slide.
                if (y < 0) x = 0;
                y = MathF.Max(y, 0);
                rb.bodyType = RigidbodyType2D.Dynamic;
                isGrounded = true;
                break;
            }
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.Sleep();
            isGrounded = false;
        }

        if (!isGrounded)
        {
            Tilt(dt);
            CheckCrash();
        }

        MovSpeed += (VehicleMaxSpeed - MovSpeed) * HeliSpeedUpCoef;

        var p = Transform.Position;
        var next = MoveTowards(p, p + new Vector3(x, y, 0), dt * MovSpeed);
        HeliSpeed = Vector3.Distance(next, p) * 3333;
        Transform.Position = next;
    }

    public override bool IsAtRest => isGrounded && HeliSpeed == 0;

    /// <summary>
    /// An airborne helicopter is moved through the scenery by position; its body meeting rock (flying up under an
    /// overhang, say) is a crash, not a pass through it. The sensors keep it from flying into walls sideways.
    /// </summary>
    void CheckCrash()
    {
        if (rb is null || MainObserver.Observer is not { IsLevelFinished: false } observer || M_Controller != this) return;
        var physics = Physics2D.Of(Game);
        var body = rb.attachedColliders;
        for (int i = 0; i < body.Count; i++)
        {
            var c = body[i];
            if (c.isTrigger || !c.IsActiveAndEnabled || !physics.OverlapsOutside(c, Transform, crashMask, staticOnly: true)) continue;
            observer.LevelFailed(LevelLinks.Translate(Game, CrashTerm), null);
            return;
        }
    }

    public const string CrashTerm = "heli_crash";
    static int crashMask => ~(1 << Math.Max(0, Layers.IndexOf("Vehicle")));

    void Tilt(float dt)
    {
        // A helicopter placed reversed keeps its turn about the vertical axis; its tilt is mirrored with it, so it
        // leans the way it flies on screen whichever way it faces.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TargetRotation * MathF.PI / 180);
        float m = GetOrientation();
        if (XDirectional != 0)
        {
            float a = Convert360to180(Transform.EulerAngles.Z) * m;
            if ((XDirectional > 0 && a <= 9) || (XDirectional < 0 && a >= -9))
                Transform.Rotation = RotateTowards(Transform.Rotation, turn * Euler.FromZ((a + XDirectional) * m), dt * MovSpeed * 10);
        }
        else Transform.Rotation = RotateTowards(Transform.Rotation, turn, dt * 15);
    }

    /// <summary>The requested direction after the lock flags; the vertical part is never changed.</summary>
    public Vector3 BuildDir(float XDir, float YDir)
    {
        int locked = LockedDir;
        float x = XDir;
        if ((XDir < 0 && (locked & LockLeft) != 0) || (XDir >= 0 && (locked & LockRight) != 0)) x = 0;
        if (YDir > 0 && (locked & LockSidewaysClimb) != 0) x = 0;
        return new Vector3(x, YDir, 0);
    }

    public void RotateRotor()
    {
        float step = Time.DeltaTime * RotorSpeed;
        if (Heli is not null)
        {
            float y = Heli.LocalEulerAngles.Y;
            Heli.LocalRotation = RotateTowards(Heli.LocalRotation, Euler.ToQuaternion(new Vector3(0, y + 50, 0)), step);
        }
        if (backRotor is not null)
        {
            float z = backRotor.LocalEulerAngles.Z;
            backRotor.LocalRotation = RotateTowards(backRotor.LocalRotation, Euler.FromZ(z + 50), step);
        }
    }

    /// <summary>True unless the horizontal input goes on in the same direction as on the step before.</summary>
    public bool LastDirectionState() => !((LastXDirection > 0 && XDirectional > 0) || (LastXDirection < 0 && XDirectional < 0));

    public float Convert360to180(float value) => value < 180 ? value : value - 360;

    /// <summary>A sensor began to overlap something: its flag holds.</summary>
    internal void AddLock(int value)
    {
        for (int bit = 1; bit < lockCounts.Length; bit++)
            if ((value & (1 << bit)) != 0) lockCounts[bit]++;
    }

    internal void RemoveLock(int value)
    {
        for (int bit = 1; bit < lockCounts.Length; bit++)
            if ((value & (1 << bit)) != 0 && lockCounts[bit] > 0) lockCounts[bit]--;
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1);
        float angle = 2 * MathF.Acos(dot) * 180 / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
