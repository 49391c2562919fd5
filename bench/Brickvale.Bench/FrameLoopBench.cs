using BenchmarkDotNet.Attributes;
using Brickvale.Platform;

namespace Brickvale.Bench;

/// <summary>Cost of one headless frame with entities that each do a trivial amount of work per frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    sealed class Ticker : Component
    {
        public int ticks;
        protected internal override void Update() => ticks++;
    }

    [Params(0, 1_000, 10_000)]
    public int Entities;

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Entities; i++) host.Game.CreateEntity($"e{i}").AddComponent<Ticker>();
        host.Step(10);
    }

    [Benchmark]
    public void Frame() => host.Step();
}
