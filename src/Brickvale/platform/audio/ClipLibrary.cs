/*
 * Turns sound names into ready clips, building the samples from the oscillators, filters and
 * envelopes of Synth. A look-up goes through TryGet to a shared cache, whose entry runs Make on
 * first use. For an effect, Make runs its recipe at once and Finish levels the result; for a track
 * it hands the clip a known length and a delegate that renders later. Render writes a Song out as
 * lists of notes, which Sequencer plays through the voice methods into one buffer. Recipes use
 * fixed random seeds, so a name yields the same sound on each run.
 */
using System.Collections.Concurrent;
using Brickvale.Platform.Scenes;
using static Brickvale.Platform.Audio.Synth;

namespace Brickvale.Platform.Audio;

/// <summary>
/// Every sound of the game by name, synthesised on first use and kept: clips never change, so one copy serves
/// every game in the process. A music track is a recipe whose length is known at once: it is synthesised only
/// when a device first plays it (on a worker, see <see cref="AudioClip.Prepare"/>), so headless runs never make it.
/// </summary>
public static partial class ClipLibrary
{
    /// <summary>
    /// Half of Synth.Rate, so each Synth call on the music side must pass it: the helpers default
    /// to 44100. A 440 Hz tone made at the default and played at this rate would last twice as long
    /// and sound at 220 Hz.
    /// </summary>
    const int MusicRate = 22050;

    /// <summary>
    /// Holds methods, not samples, so loading the class synthesises nothing. Each recipe must
    /// return a fresh buffer, because Finish changes it in place. An effect meant to loop must be
    /// listed in loops as well, or its ends get faded.
    /// </summary>
    static readonly Dictionary<string, Func<float[]>> effects = new(StringComparer.OrdinalIgnoreCase)
    {
        ["click"] = Click, ["beep"] = Beep, ["tick"] = Tick, ["objective-done"] = ObjectiveChime, ["win"] = WinJingle,
        ["lose"] = LoseSting, ["applause"] = Applause, ["switch-vehicle"] = Whoosh, ["helmet"] = HelmetPop,
        ["firecracker"] = Firecracker, ["out-of-water"] = SplashOut, ["splash"] = Splash, ["engine-loop"] = EngineLoop,
        ["engine-start"] = EngineStart, ["parts-loop"] = PartsLoop, ["reverse-beep"] = ReverseBeep, ["knock"] = Knock,
        ["pick-up"] = PickUp, ["thump"] = Thump, ["release"] = Release, ["spear"] = Spear, ["limit"] = Limit, ["rotor-loop"] = RotorLoop,
        ["crumble"] = Crumble, ["collapse"] = Collapse
    };

    /// <summary>Effects played on a loop: made so that the end runs into the start with no click or dip.</summary>
    static readonly HashSet<string> loops = new(StringComparer.OrdinalIgnoreCase) { "engine-loop", "parts-loop", "reverse-beep", "rotor-loop" };

    public static IEnumerable<string> LoopNames => loops;

    /// <summary>
    /// The Song properties build a new record on each read; this table reads each one once and
    /// keeps it. Make looks in effects first, so a name present in both tables would give the
    /// effect.
    /// </summary>
    static readonly Dictionary<string, Song> music = new(StringComparer.OrdinalIgnoreCase)
    {
        ["music-menu"] = MenuTrack, ["music-mountains"] = MountainsTrack, ["music-forest"] = ForestTrack,
    };

    /// <summary>
    /// GetOrAdd may run its factory twice when threads race, but only one Lazy is stored, and that
    /// one runs Make once while other callers wait on it. If Make throws, the Lazy keeps the
    /// exception and throws it again on later look-ups. WarmUp also uses this object as its lock.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> cache = new(StringComparer.OrdinalIgnoreCase);

    public static IEnumerable<string> Names => effects.Keys.Concat(music.Keys);
    public static IEnumerable<string> MusicNames => music.Keys;

    public static bool Contains(string name) => effects.ContainsKey(name) || music.ContainsKey(name);

    /// <summary>The clip of that name, made once.</summary>
    public static AudioClip Get(string name) =>
        TryGet(name) ?? throw new KeyNotFoundException($"no sound named '{name}'; known: {string.Join(", ", Names)}");

    public static AudioClip? TryGet(string name)
    {
        // Unknown names leave before the cache is touched, so they add no entries, and Make can
        // index music without a check.
        if (!Contains(name)) return null;
        return cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => Make(n))).Value;
    }

    static AudioClip Make(string name)
    {
        // The clip's name is lowered so that it doesn't depend on the spelling used by whoever
        // asked first: "Click" and "click" share one entry, named "click".
        if (effects.TryGetValue(name, out var fx)) return new AudioClip(name.ToLowerInvariant(), Finish(fx(), loop: loops.Contains(name)), Rate);
        var song = music[name];
        // The length given here must equal that of the buffer the delegate returns later. It does
        // because Render allocates by SongSamples too, and Reverb and Finish keep the length.
        return new AudioClip(name.ToLowerInvariant(), SongSamples(song), () => Finish(Render(song), 0.7f, loop: true), MusicRate);
    }

    /// <summary>
    /// Read and written only under the lock in WarmUp; null until the first call.
    /// </summary>
    static Task? warming;

    /// <summary>
    /// Makes every sound effect on worker threads, side by side, and returns at once; music waits for its first play.
    /// A scene that names an effect still being made waits for that one only. Called again, it does nothing.
    /// </summary>
    public static Task WarmUp()
    {
        // The lock covers only starting the task, not the synthesis. Later callers get the same
        // task, finished or not, and can wait on it to know that the effects are made.
        lock (cache) return warming ??= Task.Run(() => Parallel.ForEach(effects.Keys, n => TryGet(n)));
    }

    /// <summary>Lets scene files name clips, for example <c>"clip": "objective-done"</c>.</summary>
    public static void RegisterAssets() => SceneAssets.Register<AudioClip>(TryGet);

    /// <summary>
    /// Brings the peak to a set level, so gains inside a recipe only balance its layers against
    /// each other. Loops skip the edge fade, since going to zero at both ends would be heard as a
    /// dip on each pass. A silent buffer is left as it is.
    /// </summary>
    static float[] Finish(float[] buf, float peak = 0.8f, bool loop = false)
    {
        Normalize(buf, peak);
        return loop ? buf : FadeEdges(buf);
    }

    // ---- effects ----

    static float[] Click()
    {
        // The pitch falls from 2200 Hz to 1800 Hz over the 0.05 s. This first layer also sets the
        // clip's length, as MixInto drops whatever runs past the end of its target.
        var body = Decay(Tone(Waveform.Sine, f => 2200 - 8000 * f, 0.05f), 0.008f);
        var snap = Decay(HighPass(Noise(0.05f, 11), 3000), 0.003f);
        MixInto(body, snap, 0, 0.4f);
        return body;
    }

    static float[] Beep() => Adsr(LowPass(Tone(Waveform.Square, 880, 0.22f), 3500), 0.005f, 0.03f, 0.7f, 0.04f);

    static float[] Tick()
    {
        var wood = Decay(Tone(Waveform.Triangle, 1800, 0.07f), 0.012f);
        MixInto(wood, Decay(Tone(Waveform.Sine, 3600, 0.07f), 0.006f), 0, 0.5f);
        return wood;
    }

    /// <summary>
    /// The upper partials are not whole multiples of the pitch, which gives a metallic ring. They
    /// must stay under half the sample rate: the highest bell here, Midi(96) at about 2093 Hz,
    /// reaches about 11300 Hz.
    /// </summary>
    static float[] Bell(float freq, float seconds, float tau)
    {
        var b = Tone(Waveform.Sine, freq, seconds);
        MixInto(b, Tone(Waveform.Sine, freq * 2.76f, seconds), 0, 0.35f);
        MixInto(b, Tone(Waveform.Sine, freq * 5.4f, seconds), 0, 0.12f);
        return Decay(b, tau);
    }

    static float[] ObjectiveChime()
    {
        // Reverb keeps the input's length, so the buffer needs spare room for the ring: the second
        // bell ends at 1.12 s of 1.2 s.
        var buf = Silence(1.2f);
        MixInto(buf, Bell(Midi(88), 1.0f, 0.35f), 0);
        MixInto(buf, Bell(Midi(95), 1.0f, 0.4f), Samples(0.12f), 0.9f);
        return Reverb(buf, 0.25f);
    }

    /// <summary>
    /// In a 0.07 s note the 0.05 s release begins at 0.02 s, while the decay is still running. Adsr
    /// multiplies the two, so even such a short note ends near zero.
    /// </summary>
    static float[] Lead(float freq, float seconds) =>
        Adsr(LowPass(Tone(Waveform.Square, freq, seconds), 2600), 0.005f, 0.06f, 0.6f, 0.05f);

    static float[] WinJingle()
    {
        var buf = Silence(2.0f);
        int[] run = [72, 76, 79, 84];
        // Notes of 0.14 s start 0.12 s apart, so they overlap slightly. The fourth ends at 0.36 +
        // 0.14 = 0.5 s, just where the held chord and the bell enter.
        for (int i = 0; i < run.Length; i++) MixInto(buf, Lead(Midi(run[i]), 0.14f), Samples(0.12f * i), 0.7f);
        foreach (int n in new[] { 72, 76, 79, 84 })
            MixInto(buf, Adsr(LowPass(Tone(Waveform.Saw, Midi(n), 1.2f), 3000), 0.01f, 0.3f, 0.5f, 0.6f), Samples(0.5f), 0.35f);
        MixInto(buf, Bell(Midi(96), 1.2f, 0.4f), Samples(0.5f), 0.3f);
        return Reverb(buf, 0.22f);
    }

    static float[] LoseSting()
    {
        var buf = Silence(1.8f);
        int[] fall = [67, 66, 65];
        for (int i = 0; i < fall.Length; i++) MixInto(buf, Brass(Midi(fall[i]), 0.3f, false), Samples(0.32f * i), 0.7f);
        // Enters at 3 × 0.32 = 0.96 s, the next step of the same rhythm, and ends at 1.76 s,
        // inside the 1.8 s buffer.
        MixInto(buf, Brass(Midi(64), 0.8f, true), Samples(0.96f), 0.75f);
        return Reverb(buf, 0.18f);
    }

    /// <summary>
    /// The wobble is a vibrato of six swings a second, 2.5% either way: about 8 Hz around the 330
    /// Hz of Midi(64).
    /// </summary>
    static float[] Brass(float freq, float seconds, bool wobble) =>
        Adsr(LowPass(Tone(Waveform.Saw, t => freq * (1 + (wobble ? 0.025f * MathF.Sin(2 * MathF.PI * 6 * t) : 0)), seconds), 1400),
            0.03f, 0.1f, 0.7f, 0.12f);

    static float[] Applause()
    {
        var r = new Random(5);
        var buf = Silence(3.0f);
        for (int i = 0; i < 260; i++)
        {
            float at = r.NextSingle() * 2.6f;
            // The chance that a clap is kept: it rises over the first 0.3 s, holds at 1, then
            // falls from 1.8 s to 2.6 s. At 2.2 s it is 1 - 0.4 / 0.8 = 0.5. A rejected clap draws
            // no further random numbers, so changing the order of the draws changes the whole
            // clip.
            float density = at < 0.3f ? at / 0.3f : at > 1.8f ? Math.Max(0, 1 - (at - 1.8f) / 0.8f) : 1;
            if (r.NextSingle() > density) continue;
            var clap = Decay(BandPass(Noise(0.06f, 100 + i), 900 + r.NextSingle() * 1600, 1.2f), 0.01f);
            MixInto(buf, clap, Samples(at), 0.5f + r.NextSingle() * 0.5f);
        }
        return Reverb(buf, 0.3f);
    }

    static float[] Whoosh()
    {
        var n = Noise(0.5f, 21);
        float y = 0;
        for (int i = 0; i < n.Length; i++)
        {
            float t = i / (float)n.Length;
            float cutoff = 250 + 3500 * MathF.Sin(MathF.PI * t);
            // The same one-pole step as LowPass, written out because the cutoff moves with each
            // sample: 250 Hz at the ends, 3750 Hz in the middle. The state y must carry over
            // between samples, so the loudness curve is applied to the output only.
            y += (1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate)) * (n[i] - y);
            n[i] = y * MathF.Sin(MathF.PI * t);
        }
        return HighPass(n, 150);
    }

    static float[] HelmetPop()
    {
        var pop = Decay(Tone(Waveform.Sine, f => 900 * MathF.Exp(-f * 18) + 260, 0.4f), 0.07f);
        MixInto(pop, Bell(Midi(91), 0.4f, 0.12f), Samples(0.05f), 0.35f);
        return pop;
    }

    static float[] Firecracker()
    {
        var buf = Silence(1.3f);
        MixInto(buf, Decay(HighPass(Noise(0.35f, 31), 4000), 0.2f), 0, 0.15f);
        // The moment of the explosion, where the fuse hiss of the same length ends. The last
        // crackle can start at 0.35 + 0.1 + 0.7 = 1.15 s, which still fits the 1.3 s buffer.
        float bang = 0.35f;
        MixInto(buf, Decay(LowPass(Noise(0.4f, 32), 2500), 0.05f), Samples(bang), 1f);
        MixInto(buf, Decay(Tone(Waveform.Sine, f => 110 - 60 * f, 0.4f), 0.09f), Samples(bang), 0.9f);
        var r = new Random(33);
        for (int i = 0; i < 14; i++)
            MixInto(buf, Decay(HighPass(Noise(0.03f, 40 + i), 1500), 0.004f), Samples(bang + 0.1f + r.NextSingle() * 0.7f), 0.35f);
        return Reverb(buf, 0.2f);
    }

    /// <summary>
    /// Noise through a low-pass whose cutoff slides in a straight line between the two sweep
    /// values. The decay time is a quarter of the length, so the level ends near e^-4, about 2%,
    /// whatever the length.
    /// </summary>
    static float[] Water(float seconds, int seed, float sweepFrom, float sweepTo)
    {
        var n = Noise(seconds, seed);
        float y = 0;
        for (int i = 0; i < n.Length; i++)
        {
            float t = i / (float)n.Length;
            float cutoff = sweepFrom + (sweepTo - sweepFrom) * t;
            y += (1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate)) * (n[i] - y);
            n[i] = y;
        }
        return Decay(n, seconds / 4);
    }

    static float[] SplashOut()
    {
        var buf = Water(0.7f, 41, 3000, 400);
        var r = new Random(42);
        for (int i = 0; i < 6; i++)
        {
            // Each bubble glides from f0 to almost twice that: at 0.08 s the factor is 1 + 12 ×
            // 0.08 = 1.96.
            float f0 = 600 + r.NextSingle() * 900;
            MixInto(buf, Decay(Tone(Waveform.Sine, f => f0 * (1 + 12 * f), 0.08f), 0.02f), Samples(0.15f + i * 0.08f + r.NextSingle() * 0.04f), 0.4f);
        }
        return buf;
    }

    static float[] Splash()
    {
        var buf = Water(0.9f, 43, 5000, 300);
        MixInto(buf, Decay(Tone(Waveform.Sine, f => 160 - 80 * f, 0.3f), 0.08f), 0, 0.6f);
        return buf;
    }

    /// <summary>
    /// Runs <paramref name="process"/> over two periods of a repeating sound and keeps the second: filters then start
    /// in the state they end in, so the loop joins without a seam.
    /// </summary>
    static float[] Seamless(float[] period, Func<float[], float[]> process) => process(Concat(period, period))[period.Length..];

    /// <summary>Two seconds of a diesel idling at 45 firings a second; whole cycles of every part, so it loops seamlessly.</summary>
    static float[] EngineLoop()
    {
        // Each frequency below times this length must be a whole number, or the loop jumps at its
        // join: 22.5 Hz gives 45 cycles, 45 Hz gives 90 and 90 Hz gives 180.
        const float len = 2f;
        var buf = Tone(Waveform.Saw, 45, len);
        MixInto(buf, Tone(Waveform.Sine, 90, len), 0, 0.6f);
        MixInto(buf, Tone(Waveform.Square, 22.5f, len), 0, 0.25f);
        var grit = Seamless(Noise(len, 51), b => LowPass(b, 900));
        for (int i = 0; i < buf.Length; i++)
        {
            // A swell from 0 to 1 in step with the 45 Hz saw. It moves the tones between 60% and
            // full level and shuts the grit off completely between firings.
            float firing = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 45 * i / Rate);
            buf[i] = buf[i] * (0.6f + 0.4f * firing) + grit[i] * 1.2f * firing;
        }
        return Seamless(buf, b => LowPass(b, 700));
    }

    static float[] EngineStart()
    {
        var crank = Tone(Waveform.Saw, t => 14 + 10 * t, 0.9f);
        for (int i = 0; i < crank.Length; i++) crank[i] *= 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 7 * i / Rate);
        // LowPass works in place, so its return value can be ignored.
        LowPass(crank, 500);
        var idle = EngineLoop()[..Samples(0.8f)];
        // Falls from 85 Hz to about 47 Hz in 0.8 s, settling near the 45 Hz of the idle it is
        // mixed into.
        var rev = Tone(Waveform.Saw, t => 45 + 40 * MathF.Exp(-t * 4), 0.8f);
        MixInto(idle, LowPass(rev, 800), 0, 0.7f);
        return Concat(Gain(crank, 0.7f), Decay(idle, 0.9f));
    }

    /// <summary>A hydraulic whine: a second of whole cycles and circular noise, so it loops seamlessly.</summary>
    static float[] PartsLoop()
    {
        var hum = Tone(Waveform.Saw, 120, 1f);
        MixInto(hum, Tone(Waveform.Sine, 240, 1f), 0, 0.4f);
        // A filter run straight over the hum would start from zero state and differ at the join;
        // going through Seamless avoids that.
        hum = Seamless(hum, b => LowPass(b, 600));
        MixInto(hum, Seamless(Noise(1f, 61), b => BandPass(b, 1800, 2)), 0, 0.5f);
        return hum;
    }

    /// <summary>
    /// A second of a helicopter overhead: two blades passing 14 times a second (each a soft low thump with a breath
    /// of air), the tail rotor's buzz at four times that, and a quiet turbine; whole cycles, so it loops seamlessly.
    /// </summary>
    static float[] RotorLoop()
    {
        const int passes = 14;
        var buf = Silence(1f);
        for (int k = 0; k < passes; k++)
        {
            // Multiplying by passes turns seconds into a share of the slot, so each thump falls
            // from 75 Hz to 50 Hz however many passes there are.
            var thump = Decay(Tone(Waveform.Sine, f => 75 - 25 * f * passes, 1f / passes), 0.018f, 0.004f);
            // Two noise seeds take turns, one per blade. The pattern only carries on across the
            // join while passes is even.
            MixInto(thump, Decay(LowPass(Noise(1f / passes, 300 + k % 2), 500), 0.02f, 0.006f), 0, 0.7f);
            FadeEdges(thump, 0.01f);
            // A slot is 44100 / 14 = 3150 samples, so the thumps fill the second exactly. If the
            // count no longer divides the rate, wrapping carries an overhang to the start.
            MixInto(buf, thump, Samples(k / (float)passes), 1, wrap: true);
        }
        var air = Seamless(Noise(1f, 310), b => LowPass(HighPass(b, 150), 700));
        // The cosine peaks where each thump starts, so the air swells with the blades, between 0.2
        // and 1 times its 0.35 gain.
        for (int i = 0; i < buf.Length; i++)
            buf[i] += air[i] * 0.35f * (0.6f + 0.4f * MathF.Cos(2 * MathF.PI * passes * i / Rate));
        MixInto(buf, Seamless(Tone(Waveform.Saw, passes * 4, 1f), b => LowPass(b, 260)), 0, 0.12f);
        MixInto(buf, Tone(Waveform.Sine, 880, 1f), 0, 0.015f);
        return buf;
    }

    static float[] ReverseBeep()
    {
        // The envelope brings the beep to near zero at both ends. This matters because Finish does
        // not fade loops, and it lets the beep meet the silence without a click.
        var beep = Adsr(Tone(Waveform.Square, 1000, 0.5f), 0.005f, 0.02f, 0.8f, 0.01f);
        return Concat(LowPass(beep, 4000), Silence(0.5f));
    }

    static float[] Knock()
    {
        var thud = Decay(Tone(Waveform.Sine, f => 150 - 200 * f, 0.2f), 0.04f);
        MixInto(thud, Decay(LowPass(Noise(0.2f, 71), 2000), 0.01f), 0, 0.6f);
        return thud;
    }

    /// <summary>A heavy vehicle landing: a deep falling thud under a short crunch of gravel.</summary>
    static float[] Thump()
    {
        var thud = Decay(Tone(Waveform.Sine, f => 90 - 50 * f, 0.35f), 0.09f);
        MixInto(thud, Decay(LowPass(Noise(0.3f, 113), 900), 0.05f), 0, 0.7f);
        return thud;
    }

    /// <summary>
    /// Two notes seven semitones apart, going up; Release plays the same pair downwards.
    /// </summary>
    static float[] PickUp() => Concat(Lead(Midi(79), 0.07f), Lead(Midi(86), 0.12f));
    static float[] Release() => Concat(Lead(Midi(86), 0.07f), Lead(Midi(79), 0.12f));

    /// <summary>A pneumatic hammer: a second of hard blows at 12 a second (whole cycles, so it loops).</summary>
    static float[] Spear()
    {
        var buf = Silence(1f);
        for (int k = 0; k < 12; k++)
        {
            var hit = Decay(LowPass(Noise(0.08f, 80 + k), 3000), 0.012f);
            MixInto(hit, Decay(Tone(Waveform.Sine, 180, 0.08f), 0.02f), 0, 0.8f);
            // Blows start about 0.083 s apart and last 0.08 s, so they never overlap, and the last
            // ends before the second is over; no wrapping is needed.
            MixInto(buf, hit, Samples(k / 12f));
        }
        return buf;
    }

    static float[] Limit()
    {
        var clank = Bell(320, 0.3f, 0.06f);
        MixInto(clank, Decay(LowPass(Noise(0.3f, 90), 2500), 0.01f), 0, 0.5f);
        return clank;
    }

    // ---- music ----

    static float[] PadVoice(float freq, float seconds, int seed)
    {
        // Two saws 0.3% either side of the pitch beat slowly against each other: 1.32 times a
        // second at 220 Hz.
        var a = Tone(Waveform.Saw, freq * 0.997f, seconds, MusicRate);
        MixInto(a, Tone(Waveform.Saw, freq * 1.003f, seconds, MusicRate), 0);
        // The 0.5 s release equals the tail Render asks for with the pad, so the fade begins at
        // the note's written end and overlaps the next chord.
        return Adsr(LowPass(a, 1400, MusicRate), 0.35f, 0.4f, 0.7f, 0.5f, MusicRate);
    }

    /// <summary>
    /// The voices share the signature of Sequencer.Instrument. The seconds they receive already
    /// include the tail.
    /// </summary>
    static float[] PluckVoice(float freq, float seconds, int seed) => Pluck(freq, seconds, seed, 0.55f, MusicRate);

    static float[] BellVoice(float freq, float seconds, int seed)
    {
        var b = Tone(Waveform.Sine, freq, seconds, MusicRate);
        MixInto(b, Tone(Waveform.Sine, freq * 3.01f, seconds, MusicRate), 0, 0.25f);
        return Decay(b, 0.5f, 0.004f, MusicRate);
    }

    static float[] FluteVoice(float freq, float seconds, int seed)
    {
        var f = Tone(Waveform.Triangle, t => freq * (1 + 0.006f * MathF.Sin(2 * MathF.PI * 5 * t)), seconds, MusicRate);
        MixInto(f, LowPass(Noise(seconds, seed, MusicRate), 2500, MusicRate), 0, 0.04f);
        return Adsr(f, 0.04f, 0.1f, 0.8f, 0.12f, MusicRate);
    }

    static float[] BassVoice(float freq, float seconds, int seed) =>
        Adsr(LowPass(Tone(Waveform.Triangle, freq, seconds, MusicRate), 600, MusicRate), 0.01f, 0.2f, 0.6f, 0.1f, MusicRate);

    /// <summary>
    /// Pitch and length are ignored: each kick is a 0.3 s drop from 140 Hz towards 50 Hz. The notes
    /// written for the drums therefore carry 0 as pitch.
    /// </summary>
    static float[] KickVoice(float freq, float seconds, int seed) =>
        Decay(Tone(Waveform.Sine, t => 50 + 90 * MathF.Exp(-t * 30), 0.3f, MusicRate), 0.09f, 0.001f, MusicRate);

    /// <summary>
    /// Sequencer gives each note the next seed, so successive hats differ slightly.
    /// </summary>
    static float[] HatVoice(float freq, float seconds, int seed) =>
        Decay(HighPass(Noise(0.06f, seed, MusicRate), 6000, MusicRate), 0.012f, 0.001f, MusicRate);

    /// <summary>
    /// Roots are MIDI numbers, one per bar, and the first is also the key. MelodyOctave is in
    /// semitones, so 12 is one octave. Repeats must be at least 2 for the melody to be heard, as it
    /// rests in the first pass.
    /// </summary>
    sealed record Song(int Seed, float Bpm, int[] Roots, bool Minor, int Repeats, Sequencer.Instrument Melody, Sequencer.Instrument Arp, bool Drums, int MelodyOctave);

    static Song MenuTrack => new(3, 100, [60, 67, 69, 65], false, 4, FluteVoice, PluckVoice, true, 12);
    static Song MountainsTrack => new(8, 112, [62, 67, 59, 66, 62, 67, 69, 69], false, 2, PluckVoice, BellVoice, true, 12);
    static Song ForestTrack => new(13, 88, [57, 53, 60, 55], true, 3, BellVoice, PluckVoice, false, 12);

    /// <summary>
    /// Bars of four beats: the menu track has 4 × 4 × 4 = 64 beats of 0.6 s, so 38.4 s or 846720
    /// samples.
    /// </summary>
    static int SongSamples(Song s) => Samples(s.Roots.Length * s.Repeats * 4 * (60f / s.Bpm), MusicRate);

    /// <summary>
    /// A loop of chords (one bar each, the list played <c>Repeats</c> times), with pad, bass, arpeggio, drums and a
    /// melody made of two phrases that alternate, each note on the scale and strong beats on chord tones.
    /// </summary>
    static float[] Render(Song s)
    {
        int bars = s.Roots.Length * s.Repeats;
        var buf = new float[SongSamples(s)];
        int key = s.Roots[0];
        int[] scale = s.Minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
        var pad = new List<Note>(); var bass = new List<Note>(); var arp = new List<Note>(); var mel = new List<Note>();
        var kicks = new List<Note>(); var hats = new List<Note>();
        var phrases = new[] { Phrase(s.Seed, s.Roots.Length), Phrase(s.Seed + 1, s.Roots.Length) };
        for (int bar = 0; bar < bars; bar++)
        {
            int root = s.Roots[bar % s.Roots.Length];
            // Picks a major third if that note is in the key, else a minor one. In the menu track
            // (key 60), root 67 gives 71, which is in the scale, so 4; root 69 gives 73, which is
            // not, so 3.
            int third = InKey(root + 4, key, scale) ? 4 : 3;
            int[] chord = [0, third, 7];
            float at = bar * 4;
            pad.AddRange(Sequencer.Chord(root - 12, at, 4, 0.5f, chord));
            bass.Add(new Note(root - 24, at, 1.5f, 0.9f));
            bass.Add(new Note(root - 24, at + 2, 1.5f, 0.7f));
            // The fifth above the bass root, on the last half beat, leads into the next bar.
            bass.Add(new Note(root - 17, at + 3.5f, 0.5f, 0.5f));
            // Eight half-beat notes cycle through the chord, the last four an octave higher. With
            // a major third the steps are 0, 4, 7, 0, 16, 19, 12, 16.
            for (int k = 0; k < 8; k++) arp.Add(new Note(root + chord[k % 3] + (k >= 4 ? 12 : 0), at + k * 0.5f, 0.5f, 0.45f));
            if (s.Drums)
            {
                kicks.Add(new Note(0, at, 1)); kicks.Add(new Note(0, at + 2.5f, 1, 0.6f));
                for (int k = 0; k < 8; k++) hats.Add(new Note(0, at + k * 0.5f + 0.25f, 0.2f, k % 2 == 0 ? 0.5f : 0.3f));
            }
            // The tune rests in the first pass, so each loop opens quietly.
            if (bar < s.Roots.Length) continue;
            // Pass 0 has been skipped, so the tune opens with phrases[1], and phrases[0] follows
            // in pass 2. A song with two repeats plays only phrases[1].
            var phrase = phrases[(bar / s.Roots.Length) % 2][bar % s.Roots.Length];
            foreach (var (offset, degree, len) in phrase)
            {
                int pitch = key + s.MelodyOctave + ScaleStep(scale, degree);
                // Offsets 0 and 2 are the strong beats. In the menu track, degree 4 gives 79; over
                // root 69 it moves to 81, the closest note of that chord.
                if (offset % 2 == 0) pitch = Nearest(pitch, root + s.MelodyOctave, chord);
                mel.Add(new Note(pitch, at + offset, len, 0.8f));
            }
        }
        // Each call adds into the same buffer, and the sum may pass 1 because Finish levels it
        // afterwards. The gains therefore set only the balance between the parts.
        Sequencer.Render(buf, pad, s.Bpm, PadVoice, 0.18f, MusicRate, 0.5f);
        Sequencer.Render(buf, bass, s.Bpm, BassVoice, 0.5f, MusicRate, 0.1f);
        Sequencer.Render(buf, arp, s.Bpm, s.Arp, 0.22f, MusicRate, 0.4f);
        Sequencer.Render(buf, mel, s.Bpm, s.Melody, 0.35f, MusicRate, 0.3f);
        Sequencer.Render(buf, kicks, s.Bpm, KickVoice, 0.55f, MusicRate, 0);
        Sequencer.Render(buf, hats, s.Bpm, HatVoice, 0.12f, MusicRate, 0);
        return Reverb(buf, 0.2f, 0.78f, MusicRate);
    }

    /// <summary>A phrase: for each bar, notes as (beat in bar, scale degree, beats long), moving mostly by steps.</summary>
    static List<(float, int, float)>[] Phrase(int seed, int bars)
    {
        var r = new Random(seed);
        float[][] rhythms = [[0, 1, 2, 3], [0, 1.5f, 2, 3], [0, 0.5f, 1, 2], [0, 2], [0, 1, 1.5f, 2, 3]];
        var result = new List<(float, int, float)>[bars];
        int degree = 4;
        for (int b = 0; b < bars; b++)
        {
            // The last bar has a fixed rhythm of two long notes, so the phrase comes to rest.
            var rhythm = b == bars - 1 ? [0f, 2f] : rhythms[r.Next(rhythms.Length)];
            result[b] = new();
            for (int i = 0; i < rhythm.Length; i++)
            {
                // A note lasts until the next one starts, and the last until the end of the bar at
                // beat 4, so the phrase has no gaps.
                float next = i + 1 < rhythm.Length ? rhythm[i + 1] : 4;
                // Moves by -2 to 2 degrees, as the upper bound of Next is exclusive. The position
                // carries over from bar to bar, and the lower clamp keeps ScaleStep from getting a
                // negative index.
                degree = Math.Clamp(degree + r.Next(-2, 3), 0, 9);
                // Degree 7 is the key note an octave up, so the phrase closes on it, unless Render
                // moves it to a chord tone.
                if (b == bars - 1 && i == rhythm.Length - 1) degree = 7;
                result[b].Add((rhythm[i], degree, next - rhythm[i]));
            }
        }
        return result;
    }

    /// <summary>
    /// Semitones above the key for a degree of 0 or more in a seven-note scale. Degree 9 in major
    /// is scale[2] + 12 = 16.
    /// </summary>
    static int ScaleStep(int[] scale, int degree) => scale[degree % 7] + 12 * (degree / 7);

    /// <summary>
    /// In C# the remainder keeps the sign, so 12 is added before the second one: pitch 59 in key 62
    /// gives -3, then 9.
    /// </summary>
    static bool InKey(int pitch, int key, int[] scale) => scale.Contains(((pitch - key) % 12 + 12) % 12);

    static int Nearest(int pitch, int root, int[] chord)
    {
        int best = pitch, dist = int.MaxValue;
        // Searches the chord an octave below, in place and an octave above. Candidates come in
        // rising order and only a strictly smaller distance wins, so a tie goes to the lower note.
        for (int oct = -12; oct <= 12; oct += 12)
            foreach (var c in chord)
            {
                int p = root + c + oct, d = Math.Abs(p - pitch);
                if (d < dist) { dist = d; best = p; }
            }
        return best;
    }
}
