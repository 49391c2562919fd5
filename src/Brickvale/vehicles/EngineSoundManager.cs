using Brickvale.Platform;

namespace Brickvale.Vehicles;

/// <summary>A vehicle's engine sound. For now only the cue for a part arriving at a joint limit.</summary>
public class EngineSoundManager : Component
{
    /// <summary>How often a part has arrived at a limit; the sound itself comes with the engine sound.</summary>
    [RuntimeOnly] public int CapSounds;

    public virtual void PartIsAtCapSound() => CapSounds++;
}
