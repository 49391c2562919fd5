using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brickvale.Platform;
using Brickvale.Platform.Art;
using Brickvale.Platform.Rendering;

namespace Brickvale.Bench;

/// <summary>
/// Our side of drawing one frame: collecting, sorting and transforming the world's renderers into renderer calls,
/// then the canvases and the fade over it, with a renderer that records nothing. The sandbox scene is the baseline;
/// 2 000 atlas sprites on top of it the load case.
/// </summary>
[MemoryDiagnoser]
public class DrawBench
{
    [Params("Sandbox", "Sprites2000")]
    public string Case = "Sandbox";

    HeadlessHost host = null!;
    readonly RecordingRenderer renderer = new(1280, 720) { Record = false };

    [GlobalSetup]
    public void Setup()
    {
        var art = ArtLibrary.Content.Install();
        host = HeadlessHost.WithContent();
        host.Game.Screen.Width = 1280;
        host.Game.Screen.Height = 720;
        host.Game.Scenes.LoadScene("Sandbox");
        if (Case == "Sprites2000")
        {
            var camera = Camera.Main(host.Game)!;
            var root = host.Game.CreateEntity("Stress", camera.Transform);
            var random = new Random(3);
            string[] names = ["crate", "rock", "wheel", "pallet"];
            for (int i = 0; i < 2000; i++)
            {
                var e = host.Game.CreateEntity($"s{i}", root.Transform);
                e.Transform.LocalPosition = new Vector3((random.NextSingle() - 0.5f) * 20, (random.NextSingle() - 0.5f) * 11, 10);
                var sr = e.AddComponent<SpriteRenderer>();
                sr.sprite = art[names[i % names.Length]];
                sr.sortingOrder = i % 3;
            }
        }
        host.Step(30);
    }

    [Benchmark]
    public void DrawFrame()
    {
        renderer.BeginFrame(Color.Black);
        WorldDrawer.Draw(host.Game, renderer);
        Platform.UI.UiDrawer.Draw(host.Game, renderer);
        renderer.EndFrame();
    }
}
