namespace Brickvale.Platform.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// Sound synthesis as pure functions on sample buffers (mono, -1 to 1): oscillators, noise, envelopes, filters,
/// echo and reverb. Every clip of the game is built from these; nothing is recorded or copied.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static int Samples(float seconds, int rate = Rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    public static float Midi(float note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>An oscillator whose frequency may glide: <paramref name="freqAt"/> gets the time in seconds.</summary>
    public static float[] Tone(Waveform shape, Func<float, float> freqAt, float seconds, int rate = Rate, float phase = 0)
    {
        var buf = new float[Samples(seconds, rate)];
        double ph = phase;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = Shape(shape, (float)ph);
            ph += freqAt(i / (float)rate) / rate;
            ph -= Math.Floor(ph);
        }
        return buf;
    }

    public static float[] Tone(Waveform shape, float freq, float seconds, int rate = Rate) => Tone(shape, _ => freq, seconds, rate);

    /// <summary>One cycle's value at phase 0..1.</summary>
    public static float Shape(Waveform shape, float p) => shape switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * p),
        Waveform.Square => p < 0.5f ? 1 : -1,
        Waveform.Saw => 2 * p - 1,
        Waveform.Triangle => p < 0.5f ? 4 * p - 1 : 3 - 4 * p,
        _ => 0,
    };

    public static float[] Noise(float seconds, int seed, int rate = Rate)
    {
        var r = new Random(seed);
        var buf = new float[Samples(seconds, rate)];
        for (int i = 0; i < buf.Length; i++) buf[i] = r.NextSingle() * 2 - 1;
        return buf;
    }

    /// <summary>Attack, decay to a sustain level, hold, release; the whole buffer is the note.</summary>
    public static float[] Adsr(float[] buf, float attack, float decay, float sustain, float release, int rate = Rate)
    {
        int n = buf.Length;
        int a = Samples(attack, rate), d = Samples(decay, rate), r = Math.Min(n, Samples(release, rate));
        for (int i = 0; i < n; i++)
        {
            float g = i < a ? i / (float)Math.Max(1, a)
                : i < a + d ? 1 - (1 - sustain) * (i - a) / Math.Max(1, d)
                : sustain;
            if (i >= n - r) g *= (n - i) / (float)Math.Max(1, r);
            buf[i] *= g;
        }
        return buf;
    }

    /// <summary>Exponential decay to 1/e over <paramref name="tau"/> seconds, with a short attack to avoid a click.</summary>
    public static float[] Decay(float[] buf, float tau, float attack = 0.002f, int rate = Rate)
    {
        int a = Math.Max(1, Samples(attack, rate));
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= MathF.Exp(-i / (tau * rate)) * Math.Min(1, i / (float)a);
        return buf;
    }

    public static float[] LowPass(float[] buf, float cutoff, int rate = Rate)
    {
        float k = 1 - MathF.Exp(-2 * MathF.PI * cutoff / rate), y = 0;
        for (int i = 0; i < buf.Length; i++) buf[i] = y += k * (buf[i] - y);
        return buf;
    }

    public static float[] HighPass(float[] buf, float cutoff, int rate = Rate)
    {
        float k = 1 - MathF.Exp(-2 * MathF.PI * cutoff / rate), low = 0;
        for (int i = 0; i < buf.Length; i++) { low += k * (buf[i] - low); buf[i] -= low; }
        return buf;
    }

    /// <summary>Band of noise or tone around <paramref name="centre"/> (a two-pole resonator).</summary>
    public static float[] BandPass(float[] buf, float centre, float q, int rate = Rate)
    {
        float w = 2 * MathF.PI * centre / rate, alpha = MathF.Sin(w) / (2 * q);
        float b0 = alpha, b2 = -alpha, a0 = 1 + alpha, a1 = -2 * MathF.Cos(w), a2 = 1 - alpha;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float y = (b0 * x + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            buf[i] = y;
        }
        return buf;
    }

    /// <summary>Repeats of the sound <paramref name="delay"/> apart, each <paramref name="feedback"/> as loud; the buffer grows to hold the tail.</summary>
    public static float[] Echo(float[] buf, float delay, float feedback, int repeats = 4, int rate = Rate)
    {
        int d = Math.Max(1, Samples(delay, rate));
        var outBuf = new float[buf.Length + d * repeats];
        Array.Copy(buf, outBuf, buf.Length);
        float g = 1;
        for (int k = 1; k <= repeats; k++)
        {
            g *= feedback;
            for (int i = 0; i < buf.Length; i++) outBuf[i + d * k] += buf[i] * g;
        }
        return outBuf;
    }

    /// <summary>A small room: parallel combs into all-passes, mixed with the dry sound. Same length as the input.</summary>
    public static float[] Reverb(float[] buf, float mix = 0.25f, float room = 0.8f, int rate = Rate)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] passes = [556, 441];
        float scale = rate / 44100f;
        var wet = new float[buf.Length];
        foreach (int c in combs)
        {
            int len = Math.Max(1, (int)(c * scale));
            var line = new float[len];
            float damp = 0;
            for (int i = 0, j = 0; i < buf.Length; i++, j = j + 1 == len ? 0 : j + 1)
            {
                float y = line[j];
                damp = y * 0.7f + damp * 0.3f;
                line[j] = buf[i] + damp * room;
                wet[i] += y * 0.25f;
            }
        }
        foreach (int p in passes)
        {
            int len = Math.Max(1, (int)(p * scale));
            var line = new float[len];
            for (int i = 0, j = 0; i < wet.Length; i++, j = j + 1 == len ? 0 : j + 1)
            {
                float b = line[j], x = wet[i];
                line[j] = x + b * 0.5f;
                wet[i] = b - x * 0.5f;
            }
        }
        var outBuf = new float[buf.Length];
        for (int i = 0; i < buf.Length; i++) outBuf[i] = buf[i] * (1 - mix) + wet[i] * mix;
        return outBuf;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dest"/> from sample <paramref name="at"/>; with <paramref name="wrap"/> the overhang wraps to the start (seamless loops).</summary>
    public static void MixInto(float[] dest, float[] src, int at, float gain = 1, bool wrap = false)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if (j >= dest.Length) { if (!wrap) break; j %= dest.Length; }
            if (j >= 0) dest[j] += src[i] * gain;
        }
    }

    public static float[] Gain(float[] buf, float g)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        return buf;
    }

    /// <summary>Scales so that the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.8f)
    {
        float m = Peak(buf);
        return m <= 0 ? buf : Gain(buf, peak / m);
    }

    /// <summary>Short fades at both ends, so a clip neither starts nor stops with a click.</summary>
    public static float[] FadeEdges(float[] buf, float seconds = 0.004f, int rate = Rate)
    {
        int n = Math.Min(buf.Length / 2, Samples(seconds, rate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            buf[i] *= g;
            buf[^(i + 1)] *= g;
        }
        return buf;
    }

    public static float[] Concat(params float[][] parts)
    {
        var outBuf = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { Array.Copy(p, 0, outBuf, at, p.Length); at += p.Length; }
        return outBuf;
    }

    public static float[] Silence(float seconds, int rate = Rate) => new float[Samples(seconds, rate)];

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float m = 0;
        foreach (var x in buf) m = Math.Max(m, Math.Abs(x));
        return m;
    }

    public static float Rms(ReadOnlySpan<float> buf)
    {
        if (buf.Length == 0) return 0;
        double s = 0;
        foreach (var x in buf) s += x * x;
        return (float)Math.Sqrt(s / buf.Length);
    }

    /// <summary>A plucked string (a delay line whose averaging dulls the tone as it rings).</summary>
    public static float[] Pluck(float freq, float seconds, int seed, float brightness = 0.5f, int rate = Rate)
    {
        int period = Math.Max(2, (int)MathF.Round(rate / freq));
        var line = Noise(period / (float)rate + 1f / rate, seed, rate)[..period];
        LowPass(line, 1000 + 7000 * brightness, rate);
        var buf = new float[Samples(seconds, rate)];
        for (int i = 0; i < buf.Length; i++)
        {
            int j = i % period, k = (i + 1) % period;
            buf[i] = line[j];
            line[j] = 0.4985f * (line[j] + line[k]);
        }
        return FadeEdges(buf, 0.01f, rate);
    }
}
