namespace Brickvale.Platform.Audio;

/// <summary>A sound as samples in memory, mono or interleaved stereo, from -1 to 1. Every clip is made by our own code.</summary>
[SharedAsset]
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => Samples.Length / (float)(SampleRate * Channels);
    public override string ToString() => Name;
}
