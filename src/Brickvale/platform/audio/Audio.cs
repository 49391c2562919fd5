namespace Brickvale.Platform.Audio;

/// <summary>
/// The sound of one game: its device, the master volume and the playing sources, whose volume, pitch and loop
/// settings it hands to the device after every frame. Without a device set, a <see cref="RecordingAudioBackend"/> keeps time.
/// </summary>
public sealed class Audio : IGameSystem
{
    readonly HashSet<AudioSource> sources = new();
    readonly List<AudioSource> scratch = new();
    IAudioBackend backend = new RecordingAudioBackend();
    float masterVolume = 1;

    Audio() { }

    public static Audio Of(Game game) => game.Service(g =>
    {
        var a = new Audio();
        g.AddSystem(SystemPhase.AfterLateUpdate, a);
        return a;
    });

    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? throw new ArgumentNullException(nameof(value));
            backend.MasterVolume = masterVolume;
        }
    }

    /// <summary>Loudness of everything, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
            backend.MasterVolume = masterVolume;
        }
    }

    /// <summary>Loudness of the sources marked as music, 0 to 1, under the master volume.</summary>
    public float MusicVolume { get => musicVolume; set => musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1); }
    /// <summary>Loudness of every other source: engines, collisions, clicks.</summary>
    public float EffectsVolume { get => effectsVolume; set => effectsVolume = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1); }
    float musicVolume = 1, effectsVolume = 1;

    internal void Track(AudioSource s) => sources.Add(s);
    internal void Untrack(AudioSource s) => sources.Remove(s);

    void IGameSystem.Run(Game game)
    {
        // A copy kept between frames: a source that stops playing leaves the set as it is walked.
        scratch.Clear();
        scratch.AddRange(sources);
        foreach (var s in scratch)
            if (!s.Sync()) sources.Remove(s);
        scratch.Clear();
        backend.Update(game.Time.UnscaledDeltaTime);
    }
}
