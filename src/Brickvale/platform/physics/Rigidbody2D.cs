using Brickvale.Platform.Scenes;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// A 2D rigid body. Colliders on this entity and on children without a body of their own are its shape.
/// Configured fields may be changed at any time; the change reaches the world at once when the body is asked
/// for anything, and at the latest before the next step.
/// Angles are degrees, counter-clockwise; velocities are world units per second.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    /// <summary>Total mass, shared among the colliders by area.</summary>
    [Range(0, 1e6)] public float mass = 1;
    [Range(0, 1e4)] public float drag;
    [Range(0, 1e4)] public float angularDrag = 0.05f;
    [Range(-1e3, 1e3)] public float gravityScale = 1;
    public bool freezeRotation;
    public RigidbodySleepMode2D sleepMode = RigidbodySleepMode2D.StartAwake;
    /// <summary>
    /// The world makes no contacts between a kinematic body and static or kinematic ones. With this set, touching
    /// tests of a kinematic body's colliders also count shapes they overlap on such bodies (no callbacks for those).
    /// </summary>
    public bool useFullKinematicContacts;

    internal PhysicsBody? physicsBody;
    internal Vector2? centerOfMassOverride;
    RigidbodyType2D appliedType;
    float appliedMass = float.NaN, appliedDrag = float.NaN, appliedAngularDrag = float.NaN, appliedGravityScale = float.NaN;
    bool appliedFreeze;
    RigidbodySleepMode2D appliedSleepMode;

    Physics2D? world;
    Physics2D World => world ??= Physics2D.Of(Game);

    internal PhysicsBody EnsureBody()
    {
        if (physicsBody is { Removed: false }) return physicsBody;
        if (Dying) throw new InvalidOperationException($"{this} is destroyed");
        physicsBody = new PhysicsBody(World, Entity, this, ToAether(bodyType));
        appliedType = bodyType;
        appliedSleepMode = sleepMode;
        var b = physicsBody.Body;
        b.SleepingAllowed = sleepMode != RigidbodySleepMode2D.NeverSleep;
        if (sleepMode == RigidbodySleepMode2D.StartAsleep) b.Awake = false;
        Apply();
        World.AdoptColliders(this);
        return physicsBody;
    }

    internal Body Body => EnsureBody().Body;

    protected internal override void Awake() => EnsureBody();

    protected internal override void OnEnable()
    {
        var b = EnsureBody().Body;
        if (!b.Enabled) b.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (physicsBody is { Removed: false } pb) pb.Body.Enabled = false;
    }

    internal bool Dying;

    protected internal override void OnDestroy()
    {
        Dying = true;
        if (physicsBody is { } pb) World.RemoveBody(pb);
        physicsBody = null;
    }

    /// <summary>Pushes changed configured fields into the world body.</summary>
    internal void Apply()
    {
        if (physicsBody is not { Removed: false } pb) return;
        var b = pb.Body;
        bool massDirty = false;
        if (appliedType != bodyType)
        {
            appliedType = bodyType;
            b.BodyType = ToAether(bodyType);
            // A type change resets the mass data and the centre-of-mass override.
            massDirty = true;
        }
        if (!(float.IsFinite(mass) && float.IsFinite(drag) && float.IsFinite(angularDrag) && float.IsFinite(gravityScale)))
        {
            World.ReportBadValue(Entity, "its Rigidbody2D was given a non-finite mass, drag or gravity scale; the last good values stay");
            if (!float.IsFinite(mass)) mass = float.IsFinite(appliedMass) ? appliedMass : 1;
            if (!float.IsFinite(drag)) drag = float.IsFinite(appliedDrag) ? appliedDrag : 0;
            if (!float.IsFinite(angularDrag)) angularDrag = float.IsFinite(appliedAngularDrag) ? appliedAngularDrag : 0.05f;
            if (!float.IsFinite(gravityScale)) gravityScale = float.IsFinite(appliedGravityScale) ? appliedGravityScale : 1;
        }
        if (appliedMass != mass) { appliedMass = mass; massDirty = true; }
        if (appliedFreeze != freezeRotation) { appliedFreeze = freezeRotation; b.FixedRotation = freezeRotation; massDirty = true; }
        if (massDirty) pb.RecomputeMass();
        if (appliedSleepMode != sleepMode)
        {
            appliedSleepMode = sleepMode;
            b.SleepingAllowed = sleepMode != RigidbodySleepMode2D.NeverSleep;
            if (!b.SleepingAllowed) b.Awake = true;
        }
        if (appliedDrag != drag) { appliedDrag = drag; b.LinearDamping = drag; }
        if (appliedAngularDrag != angularDrag) { appliedAngularDrag = angularDrag; b.AngularDamping = angularDrag; }
        if (appliedGravityScale != gravityScale)
        {
            appliedGravityScale = gravityScale;
            // The world applies gravity at scale 1; other scales are applied as a force every step.
            b.IgnoreGravity = gravityScale != 1;
        }
    }

    static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    Body Live
    {
        get
        {
            var pb = EnsureBody();
            // Code may have moved the entity since the last step; reads and writes see where it is now.
            if (pb.Entity.Transform.Version != pb.SyncedVersion) pb.PullFromTransform();
            Apply();
            return pb.Body;
        }
    }

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public Vector2 velocity
    {
        get => ToNumerics(Live.LinearVelocity);
        set { if (!Refuse(value, "velocity")) { var b = Live; b.LinearVelocity = ToAether(value); if (value != Vector2.Zero) b.Awake = true; } }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => Live.AngularVelocity * (180f / MathF.PI);
        set { if (!Refuse(new Vector2(value, 0), "angular velocity")) { var b = Live; b.AngularVelocity = value * (MathF.PI / 180f); if (value != 0) b.Awake = true; } }
    }

    /// <summary>The body's world position (its entity's x, y).</summary>
    public Vector2 position
    {
        get => ToNumerics(Live.Position);
        set
        {
            if (Refuse(value, "position") || MathF.Abs(value.X) > Physics2D.MaxCoordinate || MathF.Abs(value.Y) > Physics2D.MaxCoordinate) return;
            var b = Live;
            World.Place(b, ToAether(value), b.Rotation);
            physicsBody!.PushToTransform();
        }
    }

    /// <summary>The body's angle in degrees.</summary>
    public float rotation
    {
        get => Live.Rotation * (180f / MathF.PI);
        set
        {
            if (Refuse(new Vector2(value, 0), "rotation")) return;
            var b = Live;
            World.Place(b, b.Position, value * (MathF.PI / 180f));
            physicsBody!.PushToTransform();
        }
    }

    /// <summary>Centre of mass in the body's own frame; setting it overrides the one the shapes give until the next set.</summary>
    public Vector2 centerOfMass
    {
        get => ToNumerics(Live.LocalCenter);
        set
        {
            if (Refuse(value, "centre of mass")) return;
            centerOfMassOverride = value;
            var b = Live;
            if (b.BodyType == BodyType.Dynamic) b.LocalCenter = ToAether(value);
        }
    }

    /// <summary>Forgets a centre-of-mass override and goes back to the one the shapes give.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassOverride = null;
        Live.ResetMassData();
        physicsBody!.RecomputeMass();
    }

    public Vector2 worldCenterOfMass => ToNumerics(Live.WorldCenter);
    public float inertia => Live.Inertia;

    public bool IsSleeping() => !Live.Awake;
    public bool IsAwake() => Live.Awake;

    /// <summary>Stops the body and lets it sleep; it wakes when touched, pushed, moved or woken.</summary>
    public void Sleep()
    {
        var b = Live;
        // The world ignores sleep for a body that may not sleep; an explicit sleep wins.
        b.SleepingAllowed = true;
        b.Awake = false;
    }

    public void WakeUp()
    {
        var b = Live;
        b.SleepingAllowed = sleepMode != RigidbodySleepMode2D.NeverSleep;
        b.Awake = true;
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Refuse(force, "force")) return;
        var b = Live;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(ToAether(force));
        else b.ApplyForce(ToAether(force));
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Refuse(force, "force") || Refuse(worldPoint, "force point")) return;
        var b = Live;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(ToAether(force), ToAether(worldPoint));
        else b.ApplyForce(ToAether(force), ToAether(worldPoint));
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Refuse(new Vector2(torque, 0), "torque")) return;
        var b = Live;
        if (mode == ForceMode2D.Impulse) b.ApplyAngularImpulse(torque);
        else b.ApplyTorque(torque);
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) => ToNumerics(Live.GetLinearVelocityFromWorldPoint(ToAether(worldPoint)));

    public Vector2 GetRelativePointVelocity(Vector2 localPoint) => ToNumerics(Live.GetLinearVelocityFromLocalPoint(ToAether(localPoint)));

    public Vector2 GetPoint(Vector2 worldPoint) => ToNumerics(Live.GetLocalPoint(ToAether(worldPoint)));
    public Vector2 GetRelativePoint(Vector2 localPoint) => ToNumerics(Live.GetWorldPoint(ToAether(localPoint)));

    Vector2? moveTarget;
    bool moving;
    AVec velocityBeforeMove;

    /// <summary>Where a <see cref="MovePosition"/> made since the last step takes the body; null when none is due.</summary>
    public Vector2? PendingMove => moveTarget;

    /// <summary>Moves the body to a place during the next step, pushing what is in its way, then lets it go on as before.</summary>
    public void MovePosition(Vector2 target)
    {
        if (Refuse(target, "move target")) return;
        moveTarget = target;
        Live.Awake = true;
    }

    internal void StartMove()
    {
        if (moveTarget is not { } target || physicsBody is not { Removed: false } pb) return;
        moveTarget = null;
        var b = pb.Body;
        moving = true;
        velocityBeforeMove = b.LinearVelocity;
        b.LinearVelocity = ToAether((target - ToNumerics(b.Position)) / Time.FixedDeltaTime);
    }

    internal void EndMove()
    {
        if (!moving || physicsBody is not { Removed: false } pb) return;
        moving = false;
        pb.Body.LinearVelocity = velocityBeforeMove;
    }

    /// <summary>True when any collider of this body touches a collider on one of the layers in the mask.</summary>
    public bool IsTouchingLayers(int layerMask = ~0)
    {
        if (physicsBody is not { Removed: false } pb) return false;
        foreach (var c in pb.Colliders)
            if (c.IsTouchingLayers(layerMask)) return true;
        return false;
    }

    public IReadOnlyList<Collider2D> attachedColliders => physicsBody?.Colliders ?? (IReadOnlyList<Collider2D>)Array.Empty<Collider2D>();

    /// <summary>True (and reported once) when game code hands the body a value the solver cannot use.</summary>
    bool Refuse(Vector2 v, string what)
    {
        if (Physics2D.Finite(v)) return false;
        World.ReportBadValue(Entity, $"a non-finite {what} was given to its Rigidbody2D and ignored");
        return true;
    }

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(AVec v) => new(v.X, v.Y);
}
