/*
 * Checks that a RunLimits service asks the world to quit exactly at its battle or frame limit.
 * Each test registers one with a fresh world, leaves the other limit null, and reads QuitRequested
 * on both sides of the boundary.
 */
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Tests;

public class RunLimitsTests
{
    [Fact]
    public void The_run_ends_when_the_last_allowed_battle_ends_and_not_before()
    {
        var world = new World(new WorldOptions { Log = new Log() });
        var limits = world.AddService(new RunLimits(world, maxFrames: null, maxBattles: 2));
        var host = new HeadlessHost(world);

        limits.BattleEnded();
        // With maxFrames null, passing frames must not end the run; one battle of two has ended so
        // far.
        host.RunFrames(3);
        Assert.False(world.QuitRequested);

        limits.BattleEnded();
        Assert.True(world.QuitRequested);
        Assert.Equal("2 battle(s) ended", limits.StopReason);
    }

    [Fact]
    public void The_frame_limit_stops_after_exactly_that_many_frames()
    {
        var world = new World(new WorldOptions { Log = new Log() });
        var limits = world.AddService(new RunLimits(world, maxFrames: 5, maxBattles: null));
        var host = new HeadlessHost(world);

        host.RunFrames(4);
        Assert.False(world.QuitRequested);
        // The fifth frame is run alone, so the flag is seen to change between frame four and frame
        // five.
        host.Step();
        Assert.True(world.QuitRequested);
        Assert.Equal(5, limits.Frames);
    }
}
