/*
 * Plays clips by pairing each one with a voice that runs its own clock and, where it can, drives
 * raylib. Play picks the kind of voice, applies the settings, starts it and lists it; Update then
 * advances the voices and releases the finished ones. The base voice decides when a clip wraps or
 * ends, and its setters, Pause, Resume and Stop reach the device through virtual hooks that
 * derived voices override. Update has to run every frame, because it moves the clocks, feeds the
 * streams and frees device memory.
 */
using System.Runtime.InteropServices;
using Brickvale.Platform.Audio;
using Raylib_cs;

namespace Brickvale.Desktop.Audio;

/// <summary>
/// Plays the game's clips on the sound card. Short clips become sounds; looping and long ones become streams,
/// fed from memory every frame in <see cref="Update(float)"/>. Without a ready device every voice is silent but keeps
/// time, so the game behaves the same with or without sound. Sound aliases are never made: on a device that is not
/// ready they crash.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    const float StreamAbove = 8f;

    /// <summary>
    /// True only when this object opened the device, so Dispose leaves a device opened elsewhere
    /// running.
    /// </summary>
    readonly bool ownsDevice;
    readonly List<Voice> voices = new();
    readonly Dictionary<AudioClip, byte[]> wavs = new();
    float master = 1;

    public RaylibAudioBackend()
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                ownsDevice = true;
            }
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        if (!Ready) Console.Error.WriteLine("Audio: no sound device is ready; the game runs silent.");
    }

    public bool Ready { get; }

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0, 1);
            if (Ready) Raylib.SetMasterVolume(master);
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop, float startTime = 0)
    {
        Voice v;
        if (!Ready || clip.SampleCount == 0) v = new Voice(clip);
        else if (!clip.IsReady)
        {
            // Music is made on a worker the first time it plays; until then the voice keeps time silently.
            clip.Prepare();
            v = new DeferredVoice(clip, Open);
        }
        else v = Open(clip, loop);
        v.Loop = loop;
        v.Volume = volume;
        v.Pitch = pitch;
        if (startTime > 0) v.Time = startTime;
        v.Start();
        voices.Add(v);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in voices) v.Advance(deltaSeconds);
        // Backwards, so RemoveAt never shifts an entry still to be visited. A voice stopped by its
        // caller stays listed, its device memory held, until this pass.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (!voices[i].Finished) continue;
            voices[i].Release();
            voices.RemoveAt(i);
        }
    }

    /// <summary>Runs <see cref="Update(float)"/> with the frame time of the window.</summary>
    public void Update() => Update(Ready ? Raylib.GetFrameTime() : 1f / 60);

    public void Dispose()
    {
        // Voices go first: their sounds and streams must be unloaded while the device is still
        // open.
        foreach (var v in voices) v.Release();
        voices.Clear();
        wavs.Clear();
        if (ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// A one-shot of exactly 8 s is still a sound, one of 8.5 s a stream; a looping clip is a
    /// stream at any length.
    /// </summary>
    Voice Open(AudioClip clip, bool loop) =>
        loop || clip.Length > StreamAbove ? new StreamVoice(clip, Wav(clip)) : new SoundVoice(clip, Wav(clip));

    byte[] Wav(AudioClip clip)
    {
        if (!wavs.TryGetValue(clip, out var bytes)) wavs[clip] = bytes = EncodeWav(clip);
        return bytes;
    }

    /// <summary>16-bit PCM WAV in memory, the form the device's loaders take.</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        // n counts single values over all channels, two bytes each. With 100 values the data is
        // 200 bytes, the array 244 and the RIFF size 236, as that field leaves out the first 8
        // bytes.
        int n = clip.Samples.Length, dataBytes = n * 2;
        var b = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels); w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // 1 becomes 32767 and -1 becomes -32767; 1.2 would round to 39320, which the clamp holds
        // at 32767 instead of letting the cast wrap.
        foreach (var s in clip.Samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767), -32768, 32767));
        return b;
    }

    /// <summary>A voice that only keeps time: what plays when there is no device.</summary>
    class Voice(AudioClip clip) : IAudioVoice
    {
        /// <summary>
        /// Position in the clip in seconds; a double, so that many small frame steps lose little to
        /// rounding.
        /// </summary>
        protected double time;
        float volume, pitch = 1;
        bool loop;

        public AudioClip Clip { get; } = clip;
        public bool Finished { get; protected set; }
        public bool IsPaused { get; private set; }
        public bool IsPlaying => !Finished && !IsPaused;

        public float Volume { get => volume; set { volume = Math.Clamp(value, 0, 1); OnSettings(); } }
        /// <summary>
        /// The floor keeps the clock moving forward, so that a one-shot still ends when pitch is
        /// set to 0 or below.
        /// </summary>
        public float Pitch { get => pitch; set { pitch = Math.Max(0.01f, value); OnSettings(); } }
        public bool Loop { get => loop; set { loop = value; OnSettings(); } }

        public virtual float Time { get => (float)time; set => time = Math.Clamp(value, 0, Clip.Length); }

        public void Pause() { if (Finished || IsPaused) return; IsPaused = true; OnPause(true); }
        public void Resume() { if (Finished || !IsPaused) return; IsPaused = false; OnPause(false); }
        public void Stop() { if (Finished) return; Finished = true; OnStop(); }

        public virtual void Start() { }
        protected virtual void OnSettings() { }
        protected virtual void OnPause(bool paused) { }
        protected virtual void OnStop() { }
        public virtual void Release() { }

        /// <summary>
        /// Moves the clock by pitch-scaled time: at pitch 2, a 0.5 s step takes a 10 s clip from
        /// 9.8 to 10.8, which wraps to 0.8 when looping and otherwise stops at 10. A clip of zero
        /// length stops even when looping, since a remainder by zero is not a number.
        /// </summary>
        public virtual void Advance(float dt)
        {
            if (!IsPlaying) return;
            time += dt * pitch;
            if (time < Clip.Length) return;
            if (loop && Clip.Length > 0) { time %= Clip.Length; OnLooped(); }
            else { time = Clip.Length; Stop(); }
        }

        protected virtual void OnLooped() { }
    }

    /// <summary>A voice whose clip is still being made: it keeps time, then hands over to a device voice at the same place.</summary>
    sealed class DeferredVoice(AudioClip clip, Func<AudioClip, bool, Voice> open) : Voice(clip)
    {
        /// <summary>
        /// Null until the clip is ready. This voice owns it: it is not in the backend's list, so
        /// Advance and Release must be passed on here.
        /// </summary>
        Voice? inner;

        public override float Time
        {
            get => inner?.Time ?? base.Time;
            set { if (inner is null) base.Time = value; else inner.Time = value; }
        }

        public override void Advance(float dt)
        {
            if (inner is null)
            {
                base.Advance(dt);
                if (Finished || !Clip.IsReady) return;
                // Loop as it is now, not as it was at Play, decides between sound and stream.
                inner = open(Clip, Loop);
                inner.Loop = Loop;
                inner.Volume = Volume;
                inner.Pitch = Pitch;
                // Reads the field, because Time already answers from inner, which is still at 0.
                inner.Time = (float)time;
                inner.Start();
                if (IsPaused) inner.Pause();
                return;
            }
            inner.Advance(dt);
            if (inner.Finished) Stop();
        }

        protected override void OnSettings()
        {
            if (inner is null) return;
            inner.Volume = Volume;
            inner.Pitch = Pitch;
            inner.Loop = Loop;
        }
        protected override void OnPause(bool paused) { if (paused) inner?.Pause(); else inner?.Resume(); }
        protected override void OnStop() => inner?.Stop();
        public override void Release() => inner?.Release();
    }

    /// <summary>
    /// A short clip held whole by the device. If loading fails, loaded stays false and the voice
    /// just keeps time.
    /// </summary>
    sealed class SoundVoice : Voice
    {
        Sound sound;
        bool loaded;

        public SoundVoice(AudioClip clip, byte[] wav) : base(clip)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            if (!Raylib.IsWaveValid(wave)) return;
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            loaded = Raylib.IsSoundValid(sound);
        }

        public override void Start() { if (loaded) { OnSettings(); Raylib.PlaySound(sound); } }
        protected override void OnSettings()
        {
            if (!loaded) return;
            Raylib.SetSoundVolume(sound, Volume);
            Raylib.SetSoundPitch(sound, Pitch);
        }
        protected override void OnPause(bool paused) { if (loaded) { if (paused) Raylib.PauseSound(sound); else Raylib.ResumeSound(sound); } }
        protected override void OnStop() { if (loaded) Raylib.StopSound(sound); }
        /// <summary>
        /// Raylib sounds do not repeat by themselves, so the clock's wrap starts the sound again.
        /// </summary>
        protected override void OnLooped() { if (loaded) Raylib.PlaySound(sound); }
        public override void Release()
        {
            if (!loaded) return;
            loaded = false;
            Raylib.StopSound(sound);
            Raylib.UnloadSound(sound);
        }
    }

    sealed class StreamVoice : Voice
    {
        static readonly byte[] WavType = ".wav\0"u8.ToArray();
        Music music;
        /// <summary>
        /// Native memory, since the garbage collector could move a managed array while raylib keeps
        /// its address.
        /// </summary>
        byte* memory;
        bool loaded;

        public StreamVoice(AudioClip clip, byte[] wav) : base(clip)
        {
            // The stream reads from this memory while it plays, so it lives until the voice is released.
            memory = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(memory, wav.Length));
            fixed (byte* type = WavType) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, memory, wav.Length);
            loaded = Raylib.IsMusicValid(music);
            if (!loaded) FreeMemory();
        }

        public override float Time
        {
            get => loaded ? Raylib.GetMusicTimePlayed(music) : base.Time;
            set { base.Time = value; if (loaded) Raylib.SeekMusicStream(music, base.Time); }
        }

        public override void Start()
        {
            if (!loaded) return;
            OnSettings();
            Raylib.PlayMusicStream(music);
            if (time > 0) Raylib.SeekMusicStream(music, (float)time);
        }

        protected override void OnSettings()
        {
            if (!loaded) return;
            // Looping is a field of the struct that UpdateMusicStream receives by value, so it
            // must be set on this copy; volume and pitch go to the device.
            music.Looping = Loop;
            Raylib.SetMusicVolume(music, Volume);
            Raylib.SetMusicPitch(music, Pitch);
        }

        protected override void OnPause(bool paused) { if (loaded) { if (paused) Raylib.PauseMusicStream(music); else Raylib.ResumeMusicStream(music); } }
        protected override void OnStop() { if (loaded) Raylib.StopMusicStream(music); }

        public override void Advance(float dt)
        {
            // Refills the stream's buffers, which run dry if too many frames are missed; done
            // before the base clock, which may stop the voice.
            if (loaded && IsPlaying) Raylib.UpdateMusicStream(music);
            base.Advance(dt);
        }

        public override void Release()
        {
            if (loaded)
            {
                loaded = false;
                Raylib.StopMusicStream(music);
                Raylib.UnloadMusicStream(music);
            }
            FreeMemory();
        }

        /// <summary>
        /// Reached after a failed load and again from Release; the null check prevents a double
        /// free.
        /// </summary>
        void FreeMemory()
        {
            if (memory is null) return;
            NativeMemory.Free(memory);
            memory = null;
        }
    }
}
