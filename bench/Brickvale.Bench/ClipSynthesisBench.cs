using BenchmarkDotNet.Attributes;
using Brickvale.Platform.Audio;

namespace Brickvale.Bench;

/// <summary>Cost of making clips from nothing (the library caches them; this is the first-use cost a warm-up hides).</summary>
[MemoryDiagnoser]
public class ClipSynthesisBench
{
    [Params("click", "win", "applause", "engine-loop", "music-menu", "music-mountains", "music-forest")]
    public string Clip = "";

    static readonly Func<string, AudioClip> Fresh = name =>
    {
        var make = typeof(ClipLibrary).GetMethod("Make", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        return (AudioClip)make.Invoke(null, [name])!;
    };

    [Benchmark]
    public AudioClip Generate() => Fresh(Clip);

    [Benchmark]
    public AudioClip Cached() => ClipLibrary.Get(Clip);
}
