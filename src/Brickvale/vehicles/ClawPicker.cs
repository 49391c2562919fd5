using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Tweening;
using ObjectiveType = Brickvale.Level.Objectives.ObjectiveType;

namespace Brickvale.Vehicles;

/// <summary>
/// The claw or magnet at the end of a crane's rope. It sits on its own child of the hook's body with a collider on
/// the "M_Claw" layer. While a pickable object (tagged "Objective", with a disabled spring joint of its own) touches
/// it, the utility button hangs that object from the claw on the object's joint, anchored where the claw touched it;
/// a second press lets it go. The object's two "RopePivot" markers get a short rope drawn down to them.
/// </summary>
public class ClawPicker : Component
{
    public bool IsMagnet;
    public float ClawFrequency = 2;
    public float ClawDistanceDiff = 0.2f;
    public float MagnetDistanceDiff = 0.01f;
    public AudioClip? PickUpClip;
    public AudioClip? ReleaseClip;
    [RuntimeOnly] public AudioSource? FxSource;
    [RuntimeOnly] public Controller? ThisMController;
    [RuntimeOnly] public Entity? ObjectInBound;
    [RuntimeOnly] public Entity? PickedObject;
    [RuntimeOnly] public SpringJoint2D? joint;
    public LineRenderer? Rope;
    [RuntimeOnly] public List<Transform> Pivots = new();
    [RuntimeOnly] public Vector2 ContactPoint;

    public const string PivotsMissing = "Place at least 2 pivots to object you want to pickup!";
    const string PickableTag = "Objective", PivotTag = "RopePivot";

    UtilButton._UtilButton? pickAction, releaseAction;

    protected internal override void Awake()
    {
        FxSource = Entity.AddComponent<AudioSource>();
        FxSource.loop = false;
        FxSource.volume = 0.7f;
        FxSource.playOnAwake = false;
        pickAction = PickupObject;
        releaseAction = ReleaseObject;
        if (Rope is not null) Rope.Enabled = false;
    }

    protected internal override void OnCollisionStay2D(Collision2D collision)
    {
        var other = collision.entity;
        if (!other.CompareTag(PickableTag) || other.GetComponentInParent<SpringJoint2D>() is null) return;
        ObjectInBound = other;
        if (collision.contactCount > 0)
        {
            var local = other.Transform.InverseTransformPoint(new Vector3(collision.contacts[0], 0));
            ContactPoint = new Vector2(local.X, local.Y);
        }
    }

    protected internal override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.entity == ObjectInBound) ObjectInBound = null;
    }

    protected internal override void Update()
    {
        if (ThisMController is null)
        {
            ThisMController = GetComponentInParent<Controller>();
            return;
        }

        if (Controller.M_Controller == ThisMController)
        {
            Rope ??= GetComponent<LineRenderer>();
            // Every frame, so the action comes back after a vehicle switch cleared it.
            UtilButton._Util = PickedObject is null ? pickAction : releaseAction;
        }

        if (PickedObject is null) return;
        if (!PickedObject.IsAlive)
        {
            // The load left the level (broken, burnt): the claw is free again rather than holding nothing.
            joint = null;
            ReleaseObject();
            return;
        }

        if (joint is null)
        {
            joint = PickedObject.GetComponent<SpringJoint2D>();
            if (joint is null) { ReleaseObject(); return; }
            joint.Enabled = true;
            return;
        }

        if (Rope is not null) AdjustRope();
        ConfigureJoint();
    }

    /// <summary>Hangs the held object's joint from the hook at the claw: short and stiff for a magnet, springy for a claw.</summary>
    void ConfigureJoint()
    {
        if (joint is null) return;
        var hook = GetComponentInParent<Rigidbody2D>();
        if (joint.connectedBody != hook) joint.connectedBody = hook;
        var p = Transform.LocalPosition;
        joint.connectedAnchor = new Vector2(p.X, p.Y);
        joint.autoConfigureConnectedAnchor = false;
        joint.autoConfigureDistance = false;
        joint.distance = IsMagnet ? MagnetDistanceDiff : ClawDistanceDiff;
        joint.frequency = IsMagnet ? 0 : ClawFrequency;
    }

    public void PickupObject()
    {
        var observer = MainObserver.Observer;
        Haptics.Of(Game).Selection();
        // A press at nothing leaves the platform buttons' hint alone: only a held load hides it.
        if (ObjectInBound is null) return;
        if (observer is not null) observer.canShowAnim = false;

        if (Rope is not null) Rope.Enabled = true;
        PickedObject = ObjectInBound;
        if (ThisMController is { isCrane: true } crane) crane.PickedObject = PickedObject.Transform;

        if (joint is null)
        {
            joint = PickedObject.GetComponent<SpringJoint2D>();
            // A joint on a parent cannot hang this object from its touched point: the next frame lets it go.
            if (joint is null) return;
            joint.anchor = ContactPoint;
            // Set up before it joins the world, so it never holds on to the world for a step.
            ConfigureJoint();
            joint.Enabled = true;
        }

        if (PickedObject.GetComponentInChildren<SpriteRenderer>() is { } sprite)
        {
            sprite.ColorTo(Color.Grey, 0.4f).SetEase(Ease.InOutQuart).SetLoops(3);
            sprite.ColorTo(Color.White, 0.5f).SetEase(Ease.InOutQuart).SetDelay(0.7f);
            sprite.Transform.ShakeScale(0.7f, new Vector3(0.05f, 0.05f, 0), 10, 30, true);
        }

        if (observer?.ActiveObjective is { } objective)
        {
            switch (objective.Objective_Type)
            {
                case ObjectiveType.Load:
                    observer.BlickCurrentLoadTo(true, false);
                    break;
                case ObjectiveType.Balance when objective.BalanceObj is { } balance:
                    if (balance.IsLoaded) observer.EnableBlink(false, DestinationSprite(objective));
                    else balance.SetShadow(true);
                    break;
            }
        }

        Play(PickUpClip);
        UtilButton._Util = releaseAction;
    }

    public void ReleaseObject()
    {
        var observer = MainObserver.Observer;
        if (observer is not null) observer.canShowAnim = true;
        if (ThisMController is { isCrane: true } crane) crane.PickedObject = null;
        Haptics.Of(Game).Selection();
        observer?.ShowUtilButtonAnim(false);

        if (Rope is not null) Rope.Enabled = false;

        if (joint is not null)
        {
            joint.connectedBody = null;
            joint.connectedAnchor = joint.anchor;
            joint.Enabled = false;
        }

        Pivots.Clear();
        PickedObject = null;
        ObjectInBound = null;
        joint = null;

        Play(ReleaseClip);
        UtilButton._Util = pickAction;

        if (observer?.ActiveObjective is { Objective_Type: ObjectiveType.Balance, BalanceObj.IsLoaded: true } o)
            observer.EnableBlink(true, DestinationSprite(o));
    }

    /// <summary>Two strands from just above the claw down to the held object's first two "RopePivot" markers.</summary>
    public void AdjustRope()
    {
        if (Rope is null || PickedObject is null) return;
        if (Rope.positionCount < 3) Rope.positionCount = 3;
        var claw = Transform.Position;
        Rope.SetPosition(1, new Vector3(claw.X, claw.Y + 0.15f, 0));

        if (Pivots.Count == 0) CollectPivots(PickedObject.Transform);
        if (Pivots.Count < 2)
        {
            Log.Error(PivotsMissing);
            return;
        }
        var a = Pivots[0].Position;
        var b = Pivots[1].Position;
        Rope.SetPosition(0, new Vector3(a.X, a.Y, 0));
        Rope.SetPosition(2, new Vector3(b.X, b.Y, 0));
    }

    void CollectPivots(Transform t)
    {
        if (t.Entity.CompareTag(PivotTag)) Pivots.Add(t);
        foreach (var child in t.Children) CollectPivots(child);
    }

    static SpriteRenderer? DestinationSprite(Objectives objective) =>
        objective.Destination?.Entity.GetComponentInChildren<SpriteRenderer>(true);

    void Play(AudioClip? clip)
    {
        if (FxSource is null || clip is null) return;
        FxSource.clip = clip;
        FxSource.Play();
    }
}
