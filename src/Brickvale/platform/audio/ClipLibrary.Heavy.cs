using static Brickvale.Platform.Audio.Synth;

namespace Brickvale.Platform.Audio;

// Sounds of the heavy machines and what they break.
public static partial class ClipLibrary
{
    /// <summary>Stone crushed under a drum: a low crunch, then grit trickling away.</summary>
    static float[] Crumble()
    {
        var buf = Silence(0.9f);
        MixInto(buf, Decay(LowPass(Noise(0.5f, 101), 900), 0.09f), 0, 1f);
        MixInto(buf, Decay(Tone(Waveform.Sine, f => 90 - 40 * f, 0.3f), 0.07f), 0, 0.7f);
        var r = new Random(102);
        for (int i = 0; i < 22; i++)
        {
            float at = 0.05f + r.NextSingle() * 0.7f;
            var grain = Decay(BandPass(Noise(0.04f, 110 + i), 1200 + r.NextSingle() * 2500, 1.5f), 0.006f);
            MixInto(buf, grain, Samples(at), 0.25f + 0.35f * (1 - at));
        }
        return buf;
    }

    /// <summary>A wall giving way: a deep boom, a long rumble and falling bricks.</summary>
    static float[] Collapse()
    {
        var buf = Silence(2.2f);
        MixInto(buf, Decay(Tone(Waveform.Sine, f => 70 - 35 * f, 0.9f), 0.3f), 0, 1f);
        MixInto(buf, Decay(LowPass(Noise(2.0f, 121), 500), 0.6f), 0, 0.9f);
        var r = new Random(122);
        for (int i = 0; i < 30; i++)
        {
            float at = 0.1f + r.NextSingle() * 1.6f;
            var brick = Decay(LowPass(Noise(0.08f, 130 + i), 1500 + r.NextSingle() * 1500), 0.015f);
            MixInto(brick, Decay(Tone(Waveform.Triangle, 180 + r.NextSingle() * 220, 0.08f), 0.02f), 0, 0.5f);
            MixInto(buf, brick, Samples(at), 0.2f + 0.4f * r.NextSingle());
        }
        return Reverb(buf, 0.25f);
    }
}
