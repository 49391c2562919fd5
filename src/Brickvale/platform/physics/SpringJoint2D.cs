using Brickvale.Platform.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// Keeps the two anchors <see cref="distance"/> apart, softly at <see cref="frequency"/> hertz or stiffly at 0:
/// a crane rope, or the hold of a claw on a picked object. The distance may change at any time.
/// </summary>
public sealed class SpringJoint2D : Joint2D
{
    /// <summary>The shortest distance the world keeps apart; a zero-length spring is ill-defined.</summary>
    public const float MinimumDistance = 0.005f;

    [Range(0, 1e4)] public float distance = 1;
    /// <summary>When set, the distance is taken from the anchors as the joint is made.</summary>
    public bool autoConfigureDistance = true;
    [Range(0, 1e3)] public float frequency = 1;
    [Range(0, 100)] public float dampingRatio;

    float aDistance = float.NaN, aFrequency = float.NaN, aDamping = float.NaN;

    // A rope hangs from a point of the connected body, not from under its own end.
    public SpringJoint2D() => autoConfigureConnectedAnchor = false;

    internal override Joint Create(Body a, Body b, AVec anchorA, AVec anchorB)
    {
        var j = new DistanceJoint(a, b, anchorA, anchorB, false);
        if (autoConfigureDistance)
        {
            distance = (a.GetWorldPoint(anchorA) - b.GetWorldPoint(anchorB)).Length();
            autoConfigureDistance = false;
        }
        return j;
    }

    internal override void SetAnchors(AVec anchorA, AVec anchorB)
    {
        var j = (DistanceJoint)joint!;
        j.LocalAnchorA = anchorA;
        j.LocalAnchorB = anchorB;
    }

    internal override void ResetApplied() => aDistance = aFrequency = aDamping = float.NaN;

    internal override void CheckValues()
    {
        Checked(ref distance, 1, nameof(distance), 0);
        Checked(ref frequency, 1, nameof(frequency));
        Checked(ref dampingRatio, 0, nameof(dampingRatio), 0);
    }

    internal override bool Push()
    {
        var j = (DistanceJoint)joint!;
        bool changed = false;
        if (aDistance != distance) { aDistance = distance; j.Length = MathF.Max(distance, MinimumDistance); changed = true; }
        if (aFrequency != frequency) { aFrequency = frequency; j.Frequency = MathF.Max(frequency, 0); changed = true; }
        if (aDamping != dampingRatio) { aDamping = dampingRatio; j.DampingRatio = dampingRatio; changed = true; }
        return changed;
    }
}
