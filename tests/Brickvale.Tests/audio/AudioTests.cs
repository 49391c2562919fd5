/*
 * Tests clip synthesis, voice playback and haptics with no sound device. The synthesis tests call
 * the generators directly and measure pitch, loudness and loop joins from the raw samples. The
 * playback tests put a recording backend into the mixer of a headless host, drive an audio source
 * and advance simulated time, then compare the source's own state with what the backend recorded.
 * Each test that needs a host builds its own, so clocks and histories start fresh.
 */
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Mixer = Brickvale.Platform.Audio.Audio;

namespace Brickvale.Tests.Audio;

public class SynthesisTests
{
    /// <summary>
    /// Only rising crossings count, one per cycle, so the count divided by the seconds is the
    /// frequency. The result moves in steps of one over the duration: 2 Hz for half a second, just
    /// inside the 2.2 Hz allowed at 110 Hz when one crossing is missed.
    /// </summary>
    static float ZeroCrossingFrequency(float[] buf, int rate)
    {
        int crossings = 0;
        for (int i = 1; i < buf.Length; i++) if (buf[i - 1] < 0 && buf[i] >= 0) crossings++;
        return crossings / (buf.Length / (float)rate);
    }

    /// <summary>
    /// Finds the shift at which the buffer best matches itself and takes it as the period, which
    /// still works when overtones add extra zero crossings. Longer shifts sum fewer products, which
    /// favours one period over its multiples. Shifts are whole samples, so 220 Hz at 44100 can only
    /// read as about 219.4 (201) or 220.5 (200).
    /// </summary>
    static float AutocorrelationFrequency(float[] buf, int rate, float minHz, float maxHz)
    {
        int best = 0; double bestScore = double.MinValue;
        for (int lag = (int)(rate / maxHz); lag <= (int)(rate / minHz); lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < buf.Length; i++) sum += buf[i] * buf[i + lag];
            if (sum > bestScore) { bestScore = sum; best = lag; }
        }
        return rate / (float)best;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Triangle, 261.63f)]
    [InlineData(Waveform.Saw, 110f)]
    public void Tone_has_its_length_pitch_and_loudness(Waveform shape, float freq)
    {
        var buf = Synth.Tone(shape, freq, 0.5f);
        // Half a second at 44100 samples a second.
        Assert.Equal(22050, buf.Length);
        Assert.InRange(ZeroCrossingFrequency(buf, Synth.Rate), freq * 0.98f, freq * 1.02f);
        Assert.InRange(Synth.Peak(buf), 0.95f, 1.0001f);
        // At full scale a sine has an rms of 1/√2, a triangle and a saw 1/√3; the comparison is to
        // two decimals.
        float rms = shape switch { Waveform.Sine => 0.7071f, _ => 0.5774f };
        Assert.Equal(rms, Synth.Rms(buf), 2);
    }

    [Fact]
    public void Midi_69_is_concert_a_and_an_octave_doubles()
    {
        Assert.Equal(440, Synth.Midi(69), 3);
        // Twelve semitones above note 69, so the frequency doubles.
        Assert.Equal(880, Synth.Midi(81), 3);
    }

    [Fact]
    public void Pluck_rings_at_its_pitch_and_dies_away()
    {
        var buf = Synth.Pluck(220, 1.5f, seed: 1);
        // Skips the first 45 ms, where the attack is, and keeps about 227 ms, some 50 periods at
        // 220 Hz.
        var early = buf[2000..12000];
        Assert.InRange(AutocorrelationFrequency(early, Synth.Rate, 80, 1000), 215, 225);
        Assert.True(Synth.Rms(buf[^5000..]) < Synth.Rms(early) / 4);
    }

    [Fact]
    public void Low_pass_quietens_high_tones_more_than_low_ones()
    {
        // An unfiltered full-scale sine has an rms near 0.707. The low tone, a fifth of the
        // cutoff, must keep most of that; the high one, ten times the cutoff, must lose more than
        // 85 percent.
        float low = Synth.Rms(Synth.LowPass(Synth.Tone(Waveform.Sine, 100, 0.5f), 500));
        float high = Synth.Rms(Synth.LowPass(Synth.Tone(Waveform.Sine, 5000, 0.5f), 500));
        Assert.True(low > 0.6f);
        Assert.True(high < 0.1f);
    }

    [Fact]
    public void Every_library_clip_is_audible_unclipped_and_distinct()
    {
        var seen = new List<(string name, float rms, int length)>();
        foreach (var name in ClipLibrary.Names)
        {
            var clip = ClipLibrary.Get(name);
            Assert.Equal(name, clip.Name);
            float peak = Synth.Peak(clip.Samples), rms = Synth.Rms(clip.Samples);
            Assert.InRange(peak, 0.5f, 0.81f);
            Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
            Assert.InRange(clip.Length, 0.04f, 60f);
            seen.Add((name, rms, clip.Samples.Length));
        }
        // Rounded rms and length together serve as a clip's fingerprint, so two names giving the
        // same sound fail here. Different clips that happen to share both would fail too.
        Assert.Equal(seen.Count, seen.Select(s => (MathF.Round(s.rms, 4), s.length)).Distinct().Count());
        // Lookup ignores case and must return the same object, not an equal copy.
        Assert.Same(ClipLibrary.Get("click"), ClipLibrary.Get("Click"));
        Assert.Null(ClipLibrary.TryGet("no-such-sound"));
    }

    [Fact]
    public void Looped_effects_join_end_to_start_without_a_click_or_a_dip()
    {
        foreach (var name in ClipLibrary.LoopNames)
        {
            var s = ClipLibrary.Get(name).Samples;
            // The step across the join is no bigger than the clip's own steps from sample to sample...
            float largestStep = 0;
            for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
            Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, $"{name}: a jump of {Math.Abs(s[0] - s[^1])} at the join");
            // ...and the loudness does not sag around it (a faded edge would be heard once per loop).
            int w = Synth.Samples(0.01f);
            // Puts the clip's tail before its head, the order in which a looping voice plays them,
            // and measures that short window as one piece.
            float join = Synth.Rms(s[^w..].Concat(s[..w]).ToArray());
            float whole = Synth.Rms(s);
            // The reverse beep is exempt from the loudness check only; the jump at its join is
            // still checked above.
            if (name != "reverse-beep") Assert.True(join > whole * 0.4f, $"{name}: rms {join} at the join against {whole}");
        }
    }

    [Fact]
    public void Music_tracks_are_loops_of_half_a_minute_or_more()
    {
        foreach (var name in ClipLibrary.MusicNames)
        {
            var clip = ClipLibrary.Get(name);
            Assert.InRange(clip.Length, 30f, 60f);
            // The loop point must not jump: the last and first samples are close.
            Assert.True(Math.Abs(clip.Samples[^1] - clip.Samples[0]) < 0.2f, name);
        }
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// The recorder goes in before the source exists, so the history holds every voice the source
    /// starts.
    /// </summary>
    static (HeadlessHost host, AudioSource src, RecordingAudioBackend rec) Make()
    {
        var host = new HeadlessHost();
        var rec = new RecordingAudioBackend();
        Mixer.Of(host.Game).Backend = rec;
        var e = host.Game.CreateEntity("speaker");
        var src = e.AddComponent<AudioSource>();
        return (host, src, rec);
    }

    /// <summary>
    /// Silent samples are enough, because the tests using it look at timing and state and never at
    /// the sound.
    /// </summary>
    static AudioClip Clip(float seconds) => new("test", new float[(int)(seconds * 44100)]);

    [Fact]
    public void Non_looping_clip_stops_at_its_end_and_looping_one_keeps_going()
    {
        var (host, src, rec) = Make();
        src.clip = Clip(0.5f);
        src.Play();
        Assert.True(src.isPlaying);
        host.RunSeconds(0.4);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0.38f, 0.42f);
        // 0.6 s have now passed, beyond the 0.5 s clip.
        host.RunSeconds(0.2);
        Assert.False(src.isPlaying);

        src.loop = true;
        src.Play();
        host.RunSeconds(2.1);
        Assert.True(src.isPlaying);
        // 2.1 s is four passes of 0.5 s plus 0.1 s, so the position wraps instead of growing.
        Assert.InRange(src.time, 0.05f, 0.15f);
        // One voice for each Play call: looping must not start a new one on each pass.
        Assert.Equal(2, rec.History.Count);
    }

    [Fact]
    public void Pitch_speeds_the_clip_and_settings_reach_the_voice_while_playing()
    {
        var (host, src, _) = Make();
        src.clip = Clip(1);
        src.pitch = 2;
        src.Play();
        // At double pitch the one-second clip lasts 0.5 s.
        host.RunSeconds(0.55);
        Assert.False(src.isPlaying);

        src.pitch = 1;
        src.Play();
        host.RunSeconds(0.3);
        src.pitch = 0.5f;
        host.RunSeconds(0.8);
        Assert.True(src.isPlaying);
        // 0.3 s at pitch 1 plus 0.8 s at pitch 0.5 gives 0.7 s: the new pitch applies from the
        // change on, without restarting the voice.
        Assert.InRange(src.time, 0.68f, 0.72f);
    }

    [Fact]
    public void Stop_pause_one_shots_and_disabling_silence_the_source()
    {
        var (host, src, rec) = Make();
        src.clip = Clip(2);
        src.Play();
        src.Pause();
        // The pause outlasts the two-second clip, so the source can only resume below if its
        // position stood still.
        host.RunSeconds(3);
        Assert.False(src.isPlaying);
        src.UnPause();
        host.Step(1);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);

        src.PlayOneShot(Clip(0.3f), 0.5f);
        // A one-shot counts as playing even though the source's own clip was stopped.
        Assert.True(src.isPlaying);
        Assert.Equal(0.5f, rec.History[^1].Volume);
        host.RunSeconds(0.4);
        Assert.False(src.isPlaying);

        src.loop = true;
        src.Play();
        // Deactivating the entity must silence even a looping voice at once, with no step in
        // between, and on the backend as well as in the source's state.
        src.Entity.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Equal(0, rec.PlayingCount);
    }

    [Fact]
    public void Play_on_awake_starts_a_configured_source_and_a_missing_clip_plays_nothing()
    {
        var host = new HeadlessHost();
        var rec = new RecordingAudioBackend();
        Mixer.Of(host.Game).Backend = rec;
        var e = host.Game.CreateEntity("music");
        // The entity stays inactive while the clip is assigned, so that waking it finds a
        // configured source. Added to an active entity, the source would wake without a clip.
        e.SetActive(false);
        var src = e.AddComponent<AudioSource>();
        src.clip = Clip(1);
        e.SetActive(true);
        Assert.True(src.isPlaying);
        var silent = host.Game.CreateEntity("none").AddComponent<AudioSource>();
        // Playing without a clip must neither throw nor start a voice; the single history entry
        // below belongs to the music.
        silent.Play();
        Assert.False(silent.isPlaying);
        Assert.Single(rec.History);
    }

    [Fact]
    public void Volume_fade_and_master_volume_reach_the_device()
    {
        var (host, src, rec) = Make();
        src.clip = Clip(5);
        src.volume = 0;
        src.Play();
        src.FadeVolume(0.5f, 1);
        // Runs just past the one-second fade, so the volume must have settled on its target.
        host.RunSeconds(1.1);
        Assert.Equal(0.5f, src.volume, 3);
        var mixer = Mixer.Of(host.Game);
        // Values above 1 are clamped before they reach the device, and NaN must not get through:
        // the volume still reads 1 after it.
        mixer.MasterVolume = 3;
        Assert.Equal(1, rec.MasterVolume);
        mixer.MasterVolume = float.NaN;
        Assert.Equal(1, mixer.MasterVolume);
        mixer.MasterVolume = 0.25f;
        Assert.Equal(0.25f, rec.MasterVolume);
    }
}

public class HapticsTests
{
    /// <summary>
    /// Keeps the calls in order, so the test can compare sequences as well as counts.
    /// </summary>
    sealed class Rumble : IHapticsBackend
    {
        public readonly List<HapticType> got = new();
        public void Play(HapticType type) => got.Add(type);
    }

    [Fact]
    public void Haptics_are_recorded_and_passed_to_the_backend()
    {
        var host = new HeadlessHost();
        var h = Haptics.Of(host.Game);
        // Played before a backend is attached: it enters the history but is not replayed to the
        // backend set afterwards.
        h.Selection();
        var rumble = new Rumble();
        h.Backend = rumble;
        h.HeavyImpact();
        h.Success();
        h.MediumImpact();
        Assert.Equal([HapticType.Selection, HapticType.HeavyImpact, HapticType.Success, HapticType.MediumImpact], h.History.Select(x => x.type));
        Assert.Equal([HapticType.HeavyImpact, HapticType.Success, HapticType.MediumImpact], rumble.got);
        Assert.Equal(1, h.Count(HapticType.HeavyImpact));
    }
}
