using BenchmarkDotNet.Attributes;
using Brickvale.Platform.Art;
using Brickvale.Platform.Scenes;

namespace Brickvale.Bench;

/// <summary>What the game's art costs at start-up: reading content/art, painting every sprite and packing the atlas.</summary>
[MemoryDiagnoser]
public class DrawArtBench
{
    string folder = "";

    [GlobalSetup]
    public void Setup() => folder = Path.Combine(ContentPaths.Root, "art");

    [Benchmark]
    public int PaintContentArt() => ArtLibrary.LoadFolder(folder).Sprites.Count;
}
