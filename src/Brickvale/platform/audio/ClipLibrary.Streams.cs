using static Brickvale.Platform.Audio.Synth;

namespace Brickvale.Platform.Audio;

// The sounds of the mixer's chute, the fire truck's cannon, fires and breaking barrels. The loops are whole
// seconds of noise shaped without a fade, so they repeat without a click.
public static partial class ClipLibrary
{
    static ClipLibrary()
    {
        effects["concrete-pour"] = ConcretePour;
        effects["water-jet"] = WaterJet;
        effects["fire-crackle"] = FireCrackle;
        effects["barrel-burst"] = BarrelBurst;
    }

    /// <summary>Wet slurry sliding down a chute: a low churn with slow lumps in it.</summary>
    static float[] ConcretePour()
    {
        var buf = LowPass(Noise(2f, 61), 380);
        var r = new Random(62);
        for (int i = 0; i < 18; i++)
            MixInto(buf, Decay(LowPass(Noise(0.12f, 70 + i), 260), 0.05f), Samples(r.NextSingle() * 1.85f), 1.6f, wrap: true);
        for (int i = 0; i < buf.Length; i++) buf[i] *= 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 3 * i / Rate);
        return buf;
    }

    /// <summary>A pressurised hiss with a rushing body under it.</summary>
    static float[] WaterJet()
    {
        var hiss = HighPass(Noise(2f, 81), 2500);
        MixInto(hiss, BandPass(Noise(2f, 82), 700, 0.7f), 0, 1.4f);
        for (int i = 0; i < hiss.Length; i++) hiss[i] *= 0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 5 * i / Rate);
        return hiss;
    }

    /// <summary>A soft roar with random pops and snaps.</summary>
    static float[] FireCrackle()
    {
        var buf = Gain(LowPass(Noise(2f, 91), 500), 0.6f);
        var r = new Random(92);
        for (int i = 0; i < 40; i++)
            MixInto(buf, Decay(HighPass(Noise(0.02f, 100 + i), 1800 + r.NextSingle() * 2500), 0.003f + r.NextSingle() * 0.004f),
                Samples(r.NextSingle() * 1.97f), 0.4f + r.NextSingle() * 0.8f, wrap: true);
        return buf;
    }

    /// <summary>A dull bang, a metal clang and falling debris.</summary>
    static float[] BarrelBurst()
    {
        var buf = Silence(1.4f);
        MixInto(buf, Decay(LowPass(Noise(0.6f, 111), 1200), 0.12f), 0, 1f);
        MixInto(buf, Decay(Tone(Waveform.Sine, f => 90 - 50 * f, 0.6f), 0.15f), 0, 1f);
        MixInto(buf, Decay(Tone(Waveform.Triangle, 410, 0.5f), 0.08f), 0, 0.3f);
        MixInto(buf, Decay(Tone(Waveform.Triangle, 1130, 0.5f), 0.05f), 0, 0.15f);
        var r = new Random(112);
        for (int i = 0; i < 12; i++)
            MixInto(buf, Decay(HighPass(Noise(0.04f, 120 + i), 2000), 0.006f), Samples(0.2f + r.NextSingle() * 1f), 0.3f);
        return Reverb(buf, 0.2f);
    }
}
