namespace Brickvale.Platform.Audio;

/// <summary>
/// A sound as samples, mono or interleaved stereo, from -1 to 1. Every clip is made by our own code. A clip made
/// from a recipe knows its length at once and makes its samples only when they are first needed, or on a worker
/// after <see cref="Prepare"/>: a headless run keeps time with the length alone and never synthesises.
/// </summary>
[SharedAsset]
public sealed class AudioClip
{
    readonly Lazy<float[]> samples;
    readonly Lock gate = new();
    Task? preparing;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        this.samples = new Lazy<float[]>(samples);
        SampleCount = samples.Length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> synthesises on first need.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
        samples = new Lazy<float[]>(() =>
        {
            var made = make();
            if (made.Length != sampleCount) throw new InvalidOperationException($"clip '{name}' made {made.Length} samples, not the {sampleCount} it promised");
            return made;
        });
    }

    public string Name { get; }
    /// <summary>The samples, made now if they are not yet (blocking): devices ask <see cref="IsReady"/> first.</summary>
    public float[] Samples => samples.Value;
    public int SampleCount { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public bool IsReady => samples.IsValueCreated;
    public float Length => SampleCount / (float)(SampleRate * Channels);

    /// <summary>Starts making the samples on a worker thread, once; the task ends when they are ready.</summary>
    public Task Prepare()
    {
        if (IsReady) return Task.CompletedTask;
        lock (gate) return preparing ??= Task.Run(() => { _ = samples.Value; });
    }

    public override string ToString() => Name;
}
