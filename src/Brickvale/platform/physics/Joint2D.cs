using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// A joint between the body on this entity and <see cref="connectedBody"/> (or the world when that is empty).
/// <see cref="anchor"/> is in this body's frame, <see cref="connectedAnchor"/> in the connected body's frame (world
/// coordinates when connected to the world). Disabling the component takes the joint out of the world; enabling it
/// puts a fresh one in. Changing the connected body rebuilds the joint before the next step.
/// </summary>
public abstract class Joint2D : Component
{
    public Rigidbody2D? connectedBody;
    public Vector2 anchor;
    public Vector2 connectedAnchor;
    /// <summary>When set, the connected anchor is placed under <see cref="anchor"/> as the joint is made.</summary>
    public bool autoConfigureConnectedAnchor = true;
    public bool enableCollision;

    internal Joint? joint;
    Rigidbody2D? builtConnected;
    PhysicsBody? builtOwn, builtOther;
    Vector2 appliedAnchor, appliedConnectedAnchor;

    internal Physics2D World => Physics2D.Of(Game);

    CachedComponent<Rigidbody2D> ownBody;
    public Rigidbody2D? attachedRigidbody => ownBody.Get(Entity);

    protected internal override void OnEnable() => World.AddJoint(this);

    protected internal override void OnDisable()
    {
        World.RemoveJoint(this);
        DestroyJoint();
    }

    internal void DestroyJoint()
    {
        if (joint is not null && joint.World is not null)
        {
            // A released load must fall even when it had gone to sleep on its rope.
            WakeBodies();
            World.World.Remove(joint);
        }
        joint = null;
        builtOwn = builtOther = null;
    }

    /// <summary>Makes the world joint when there is none or its bodies changed, then pushes changed fields into it.</summary>
    internal void Sync()
    {
        var own = attachedRigidbody;
        if (own is null)
        {
            if (joint is null && !reportedMissingBody)
            {
                reportedMissingBody = true;
                Log.Error($"{this}: a joint needs a Rigidbody2D on its own entity");
            }
            return;
        }
        if (connectedBody is { IsAlive: false })
        {
            // The body it held on to is gone: the joint is broken until it is given another one.
            DestroyJoint();
            return;
        }
        if (!Physics2D.Finite(anchor)) { World.ReportBadValue(Entity, $"its {GetType().Name} was given a non-finite anchor; (0, 0) is used"); anchor = Vector2.Zero; }
        if (!Physics2D.Finite(connectedAnchor)) { World.ReportBadValue(Entity, $"its {GetType().Name} was given a non-finite connected anchor; (0, 0) is used"); connectedAnchor = Vector2.Zero; }
        var other = connectedBody;
        var ownBody = own.EnsureBody();
        var otherBody = other?.EnsureBody();
        if (!ownBody.Body.Enabled || otherBody is { Body.Enabled: false })
        {
            // A body out of the simulation holds nothing; the joint comes back with it.
            DestroyJoint();
            return;
        }
        if (joint is not null && (builtConnected != other || builtOwn != ownBody || builtOther != otherBody || ownBody.Removed || otherBody is { Removed: true } || joint.World is null))
            DestroyJoint();
        if (joint is null)
        {
            var a = otherBody?.Body ?? World.Ground;
            var b = ownBody.Body;
            if (autoConfigureConnectedAnchor)
            {
                var w = b.GetWorldPoint(new AVec(anchor.X, anchor.Y));
                var l = a.GetLocalPoint(w);
                connectedAnchor = new Vector2(l.X, l.Y);
            }
            joint = Create(a, b, new AVec(connectedAnchor.X, connectedAnchor.Y), new AVec(anchor.X, anchor.Y));
            joint.CollideConnected = enableCollision;
            joint.Tag = this;
            World.World.Add(joint);
            builtConnected = other;
            builtOwn = ownBody;
            builtOther = otherBody;
            appliedAnchor = anchor;
            appliedConnectedAnchor = connectedAnchor;
            ResetApplied();
            WakeBodies();
        }
        if (appliedAnchor != anchor || appliedConnectedAnchor != connectedAnchor)
        {
            appliedAnchor = anchor;
            appliedConnectedAnchor = connectedAnchor;
            SetAnchors(new AVec(connectedAnchor.X, connectedAnchor.Y), new AVec(anchor.X, anchor.Y));
            WakeBodies();
        }
        if (joint.CollideConnected != enableCollision) joint.CollideConnected = enableCollision;
        CheckValues();
        if (Push()) WakeBodies();
    }

    bool reportedMissingBody;

    protected void WakeBodies()
    {
        if (joint is null) return;
        if (joint.BodyA.BodyType != BodyType.Static) joint.BodyA.Awake = true;
        if (joint.BodyB.BodyType != BodyType.Static) joint.BodyB.Awake = true;
    }

    /// <summary>The world joint between A (the connected body or the world) and B (this entity's body).</summary>
    internal abstract Joint Create(Body a, Body b, AVec anchorA, AVec anchorB);

    internal abstract void SetAnchors(AVec anchorA, AVec anchorB);

    /// <summary>Forget what was pushed, so the next push writes every field.</summary>
    internal abstract void ResetApplied();

    /// <summary>Puts back values game code set that the solver cannot use (see <see cref="Checked"/>).</summary>
    internal abstract void CheckValues();

    /// <summary>The field when it is finite and at least <paramref name="min"/>; otherwise reported once and replaced.</summary>
    protected void Checked(ref float field, float fallback, string name, float min = float.NegativeInfinity)
    {
        if (float.IsFinite(field) && field >= min) return;
        World.ReportBadValue(Entity, $"its {GetType().Name} was given {name} = {field}; {fallback} is used");
        field = fallback;
    }

    /// <summary>Writes changed fields into the joint; true when something changed.</summary>
    internal abstract bool Push();

    /// <summary>The joint, made now if it is due, so that reads see the current state.</summary>
    internal Joint? Live
    {
        get
        {
            if (IsActiveAndEnabled) Sync();
            return joint;
        }
    }

    /// <summary>The force the joint applied in the last step, in newtons.</summary>
    public Vector2 reactionForce
    {
        get
        {
            var j = Live;
            if (j is null) return Vector2.Zero;
            var f = j.GetReactionForce(1f / Time.FixedDeltaTime);
            return new Vector2(f.X, f.Y);
        }
    }

    public float reactionTorque => Live?.GetReactionTorque(1f / Time.FixedDeltaTime) ?? 0;

    protected const float Deg = MathF.PI / 180f;
}
