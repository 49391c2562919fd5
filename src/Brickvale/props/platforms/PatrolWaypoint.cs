using Brickvale.Platform;

namespace Brickvale.Props;

/// <summary>A patrol point's stop settings; level data for patrols, read by nothing in the game yet.</summary>
public sealed class PatrolWaypoint : Component
{
    public float StopProbability = 0.5f;
    public float StopDuration = 3;
    public float StopDurationVariation = 2;
}
