using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Stores;

namespace Brickvale.Props;

/// <summary>
/// A knock and a light haptic tick when its entity hits something harder than <see cref="ColBorder"/>.
/// Partners on the "Silent" layer (9) never knock. It makes its own audio source, at the sound-effect volume the
/// player had when it was created.
/// </summary>
public sealed class CollisionSoundEffect : Component
{
    public const int SilentLayer = 9;

    public AudioClip? ContactClip;
    public float ColBorder = 5;
    [RuntimeOnly] public AudioSource? src;

    protected internal override void Awake()
    {
        src = Entity.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.volume = Prefs.Of(Game).GetFloat(PrefKeys.FxVolume, PrefKeys.FxVolumeWhenAbsentForCollisions);
    }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        var music = MusicController.Instance;
        if (music is { Sound: false }) return;
        if (collision.relativeVelocity.Length() <= ColBorder || collision.entity.Layer == SilentLayer) return;
        if (ContactClip is null)
        {
            Log.Warning("Contact clip is not assigned on " + Entity);
            return;
        }
        src ??= Entity.AddComponent<AudioSource>();
        src.clip = ContactClip;
        src.Play(); // a new knock cuts the last one
        // The player's vibration switch is honoured here as everywhere else.
        if (music is not { Vibration: false }) Haptics.Of(Game).Selection();
    }
}
