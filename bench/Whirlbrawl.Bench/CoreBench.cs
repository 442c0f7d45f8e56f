/*
 * Measures the engine with next to no game code on top: a frame loop over 1,000 rotating
 * components, and one event raised to ten listeners. Setup prepares both sides, so each benchmark
 * only steps the host or raises the event.
 */
using BenchmarkDotNet.Attributes;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Bench;

/// <summary>The loop's own cost: 1,000 objects with a frame call each, and an event raise.</summary>
[MemoryDiagnoser]
public class CoreBench
{
    private HeadlessHost host = null!;
    private GameEvent<int> ev = null!;
    private int sink;

    public sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void OnFrame()
        {
            // At 90 degrees a second and 1/60 s a frame this adds 1.5 degrees, so the rotation
            // written below differs from frame to frame.
            Angle += 90f * World.Time.DeltaTime;
            Node.LocalEulerAngles = new System.Numerics.Vector3(0, Angle, 0);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Log = new Log() });
        world.Scenes.Add("Bench", w =>
        {
            for (int i = 0; i < 1000; i++)
            {
                w.CreateObject($"O{i}").AddComponent<Spinner>();
            }
        });
        host = new HeadlessHost(world, 1f / 60f);
        host.Start();
        host.RunFrames(10);

        ev = new GameEvent<int>();
        for (int i = 0; i < 10; i++)
        {
            ev.AddListener(v => sink += v);
        }
    }

    /// <summary>1,000 frames of the 1,000-object scene; divide by 1,000 for one frame.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void Frame1000Objects() => host.RunFrames(1000);

    [Benchmark]
    public int RaiseEventTenListeners()
    {
        // Each of the ten listeners adds 1, so sink grows by 10 a call; it is not reset between
        // calls.
        ev.Invoke(1);
        return sink;
    }
}
