namespace Brickvale.Platform.Audio;

/// <summary>
/// The headless device: plays nothing but keeps every voice's position on the frame clock (pitch included),
/// so a sound that is not looped stops at its clip's end just as on a real device. Keeps a record of what was played.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Played(string Clip, float Volume, float Pitch, bool Loop);

    readonly List<Voice> voices = new();
    readonly List<Played> played = new();

    public float MasterVolume { get; set; } = 1;
    public IReadOnlyList<Played> History => played;
    public int PlayingCount => voices.Count(v => v.IsPlaying);

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop, float startTime = 0)
    {
        var v = new Voice(clip) { Volume = volume, Pitch = pitch, Loop = loop, Time = startTime };
        voices.Add(v);
        played.Add(new Played(clip.Name, volume, pitch, loop));
        if (played.Count > 4096) played.RemoveRange(0, 2048);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in voices) v.Advance(deltaSeconds);
        voices.RemoveAll(static v => v.Stopped);
    }

    public void Dispose() => voices.Clear();

    sealed class Voice(AudioClip clip) : IAudioVoice
    {
        double time;
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public bool Loop { get; set; }
        public bool Stopped { get; private set; }
        public bool IsPaused { get; private set; }
        public bool IsPlaying => !Stopped && !IsPaused;
        public float Time { get => (float)time; set => time = Math.Clamp(value, 0, Clip.Length); }
        public void Pause() { if (!Stopped) IsPaused = true; }
        public void Resume() => IsPaused = false;
        public void Stop() => Stopped = true;

        internal void Advance(float dt)
        {
            if (!IsPlaying) return;
            time += dt * Math.Max(0, Pitch);
            float len = Clip.Length;
            if (time < len) return;
            if (Loop && len > 0) time %= len;
            else { time = len; Stopped = true; }
        }
    }
}
