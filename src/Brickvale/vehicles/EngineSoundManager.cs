using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Audio;

namespace Brickvale.Vehicles;

/// <summary>A vehicle's engine sound. For now only the knock of a part arriving at a joint limit.</summary>
public class EngineSoundManager : Component
{
    /// <summary>How often a part has arrived at a limit.</summary>
    [RuntimeOnly] public int CapSounds;

    [RuntimeOnly] AudioSource? capSource;

    public virtual void PartIsAtCapSound()
    {
        CapSounds++;
        if (MusicController.Instance is { Sound: false }) return;
        if (capSource is null)
        {
            capSource = Entity.AddComponent<AudioSource>();
            capSource.playOnAwake = false;
            capSource.volume = 0.6f;
        }
        capSource.PlayOneShot(ClipLibrary.TryGet("limit"));
    }
}
