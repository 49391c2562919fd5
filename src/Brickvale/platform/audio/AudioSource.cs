using Brickvale.Platform.Tweening;

namespace Brickvale.Platform.Audio;

/// <summary>
/// Plays clips on its entity. Volume, pitch and loop may change while playing; the change is heard from the next frame.
/// A source that is disabled or destroyed falls silent.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1;
    public float pitch = 1;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>Music plays at the music volume; everything else at the effects volume.</summary>
    public bool music;

    /// <summary>The highest pitch a voice is given; a higher setting plays at this.</summary>
    public const float MaxPitch = 3;

    IAudioVoice? voice;
    readonly List<IAudioVoice> oneShots = new();

    // Asked for every voice setting every frame; a game keeps one mixer.
    Audio? mixer;
    Audio Mixer => mixer ??= Audio.Of(Game);

    /// <summary>True while the clip or a one-shot of this source is sounding (not while paused).</summary>
    public bool isPlaying => voice is { IsPlaying: true } || oneShots.Exists(static v => v.IsPlaying);

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public float time
    {
        get => voice?.Time ?? 0;
        set { if (voice is not null) voice.Time = value; }
    }

    public void Play()
    {
        voice?.Stop();
        voice = null;
        if (clip is null || !IsActiveAndEnabled) return;
        voice = Mixer.Backend.Play(clip, Loudness(1), VoicePitch, loop);
        Mixer.Track(this);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot is null || !IsActiveAndEnabled) return;
        oneShots.RemoveAll(static v => !v.IsPlaying && !v.IsPaused);
        oneShots.Add(Mixer.Backend.Play(oneShot, Loudness(volumeScale), VoicePitch, false));
        Mixer.Track(this);
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
        foreach (var v in oneShots) v.Stop();
        oneShots.Clear();
    }

    public void Pause()
    {
        voice?.Pause();
        foreach (var v in oneShots) v.Pause();
    }

    public void UnPause()
    {
        voice?.Resume();
        foreach (var v in oneShots) v.Resume();
    }

    /// <summary>Changes the volume to <paramref name="to"/> over <paramref name="duration"/> seconds of real time.</summary>
    public Tween FadeVolume(float to, float duration) =>
        Game.Tweens().To(() => volume, v => volume = v, Math.Clamp(to, 0, 1), duration).SetEase(Ease.Linear).SetUpdate(true).SetTarget(this);

    float VoicePitch => Math.Clamp(float.IsFinite(pitch) ? pitch : 1, 0, MaxPitch);

    float Loudness(float scale) => mute ? 0 : Math.Clamp(volume * scale * (music ? Mixer.MusicVolume : Mixer.EffectsVolume), 0, 1);

    /// <summary>Hands the settings to the voices; false once nothing of this source sounds any more.</summary>
    internal bool Sync()
    {
        if (!IsAlive) { Stop(); return false; }
        if (voice is not null)
        {
            if (!voice.IsPlaying && !voice.IsPaused) voice = null;
            else
            {
                voice.Volume = Loudness(1);
                voice.Pitch = VoicePitch;
                voice.Loop = loop;
            }
        }
        oneShots.RemoveAll(static v => !v.IsPlaying && !v.IsPaused);
        foreach (var v in oneShots) v.Pitch = VoicePitch;
        return voice is not null || oneShots.Count > 0;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
