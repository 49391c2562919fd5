/*
 * Turns contact and trigger callbacks into short texts such as "enter Ground" or "texit Zone", in
 * the order they arrive, so a test can check a whole sequence of events against one list.
 */
using Brickvale.Platform;

namespace Brickvale.Tests.Physics;

/// <summary>Records the contact and trigger callbacks its entity receives.</summary>
public sealed class PhysicsProbe : Component
{
    /// <summary>
    /// Trigger entries carry a leading t, which keeps "tenter" apart from "enter" in the same list.
    /// </summary>
    public readonly List<string> Seen = new();
    public readonly List<Brickvale.Platform.Physics.Collision2D> Collisions = new();
    public Action<Brickvale.Platform.Physics.Collision2D>? OnEnter;

    /// <summary>
    /// OnEnter runs last, so a handler that reads Seen or Collisions already finds this contact
    /// there.
    /// </summary>
    protected internal override void OnCollisionEnter2D(Brickvale.Platform.Physics.Collision2D c) { Seen.Add("enter " + c.entity.Name); Collisions.Add(c); OnEnter?.Invoke(c); }
    protected internal override void OnCollisionStay2D(Brickvale.Platform.Physics.Collision2D c) => Seen.Add("stay " + c.entity.Name);
    protected internal override void OnCollisionExit2D(Brickvale.Platform.Physics.Collision2D c) => Seen.Add("exit " + c.entity.Name);
    protected internal override void OnTriggerEnter2D(Brickvale.Platform.Physics.Collider2D o) => Seen.Add("tenter " + o.Entity.Name);
    protected internal override void OnTriggerStay2D(Brickvale.Platform.Physics.Collider2D o) => Seen.Add("tstay " + o.Entity.Name);
    protected internal override void OnTriggerExit2D(Brickvale.Platform.Physics.Collider2D o) => Seen.Add("texit " + o.Entity.Name);
}
