using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Tests.Core;

/// <summary>A fresh world with a readable log and a one-scene list, ready to step.</summary>
internal sealed class TestWorld
{
    public TestWorld(Action<World>? build = null, ulong seed = 1)
    {
        Log = new MemoryLogSink();
        World = new World(new WorldOptions { Seed = seed, Log = new Log(Log) });
        World.Scenes.Add("Test", build ?? (_ => { }));
        Host = new HeadlessHost(World, 0.02f);
        Host.Start();
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; }
}
