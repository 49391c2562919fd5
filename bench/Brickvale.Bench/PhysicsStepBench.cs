using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brickvale.Platform;
using Brickvale.Platform.Physics;

namespace Brickvale.Bench;

/// <summary>
/// One physics step of 3 driving vehicles and 150 boxes: through our layer (sync, step, write-back, contact events)
/// against the bare world step of an identical world. Nothing sleeps, so the solver has every body and contact to
/// work on each step; the scene is settled first so that both worlds stay in the same state however often they step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    HeadlessHost ours = null!, bare = null!;
    Physics2D oursPhysics = null!, barePhysics = null!;

    sealed class PhysicsContactCounter : Component
    {
        public int contacts;
        protected internal override void OnCollisionStay2D(Collision2D collision) => contacts++;
    }

    static HeadlessHost Build()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var ground = game.CreateEntity("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(400, 1);
        for (int v = 0; v < 3; v++)
        {
            var chassis = game.CreateEntity($"Vehicle{v}");
            chassis.Transform.LocalPosition = new Vector3(-30 + v * 8, 1, 0);
            var rb = chassis.AddComponent<Rigidbody2D>();
            rb.mass = 10;
            chassis.AddComponent<BoxCollider2D>().size = new Vector2(3, 0.5f);
            // The driven vehicle listens to its contacts, as vehicles with pickers do.
            chassis.AddComponent<PhysicsContactCounter>();
            foreach (var x in new[] { -1.1f, 1.1f })
            {
                var w = game.CreateEntity("Wheel", chassis.Transform);
                w.Transform.LocalPosition = new Vector3(x, -0.5f, 0);
                w.AddComponent<Rigidbody2D>();
                w.AddComponent<CircleCollider2D>().radius = 0.45f;
                var j = w.AddComponent<WheelJoint2D>();
                j.connectedBody = rb;
                j.maxMotorTorque = 300;
                // Motors hold the wheels (speed 0): driving would carry the two worlds into different states.
                j.motorSpeed = 0;
            }
        }
        for (int i = 0; i < 150; i++)
        {
            var box = game.CreateEntity($"Box{i}");
            box.Transform.LocalPosition = new Vector3(-10 + (i % 15) * 1.2f, 0.5f + (i / 15) * 1.05f, 0);
            var rb = box.AddComponent<Rigidbody2D>();
            rb.sleepMode = RigidbodySleepMode2D.NeverSleep;
            box.AddComponent<BoxCollider2D>();
        }
        foreach (var rb in game.Scenes.ActiveScene.RootEntities.SelectMany(r => r.GetComponentsInChildren<Rigidbody2D>()))
            rb.sleepMode = RigidbodySleepMode2D.NeverSleep;
        host.RunSeconds(4);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        ours = Build();
        bare = Build();
        oursPhysics = Physics2D.Of(ours.Game);
        barePhysics = Physics2D.Of(bare.Game);
    }

    [Benchmark(Baseline = true)]
    public void BareWorldStep() => barePhysics.World.Step(0.02f);

    [Benchmark]
    public void OurStep() => oursPhysics.Run(ours.Game);
}
