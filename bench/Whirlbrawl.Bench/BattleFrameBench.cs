using BenchmarkDotNet.Attributes;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Autoplay;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Bench;

/// <summary>
/// The game itself, headless: the real arenas from level 6 on (meteors and parachute drops
/// included), the built-in player drawing and steering, a few thousand frames in a row. What
/// counts is the garbage of a battle frame in steady state (from half a second after the
/// stroke's end to the battle's end: hits, deaths, drops and the player's own input code
/// included); scene loads, the arms' start-up and result screens between battles are outside it. The allocation column covers the whole op, loads included;
/// the per-battle-frame figures are printed at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class BattleFrameBench
{
    public const int Frames = 4000;

    private readonly List<long> battleBytes = new();
    private World world = null!;
    private HeadlessHost host = null!;

    /// <summary>The built-in player at the controls: the expert one, or the fair one that --autoplay plays with.</summary>
    [Params(false, true)]
    public bool Fair { get; set; }

    [IterationSetup]
    public void Setup() => (world, host) = StartGame(7, Fair);

    /// <summary>A run that starts past the tutorial, at a level with meteors and drops.</summary>
    public static (World World, HeadlessHost Host) StartGame(ulong seed, bool fair = false)
    {
        var store = new MemoryStore();
        store.SetInt(PlayerPrefKeys.TutorialPassed, 1);
        store.SetInt(PlayerPrefKeys.CurrentLevel, 6);
        store.SetInt(PlayerPrefKeys.LevelIndex, GameContent.FirstLevelIndex);
        var world = new World(new WorldOptions { Seed = seed, Log = new Log(), Store = store });

        // A data directory of its own, as the game has: the analytics events go to a real outbox
        // file, so a battle's end costs what it costs in the game.
        world.AddService(new DataDirectoryService(Directory.CreateTempSubdirectory("whirlbrawl-bench-").FullName));
        GameContent.Register(world);
        InputService.For(world).Source = fair ? new FairPlayer(world, new RandomSource(seed + 1)) : new AutoplayPlayer(world, new RandomSource(seed + 1));
        var host = new HeadlessHost(world, 1f / 60f);
        host.Start(0);
        return (world, host);
    }

    /// <summary>Frames after the start that still belong to it: the new arms' first runs, the opponents arming.</summary>
    public const int StartFrames = 30;

    private static BattleManager? watched;
    private static long startFrame = -1;
    private static readonly Action Started = () => startFrame = watchedWorld!.Time.FrameCount;
    private static World? watchedWorld;

    /// <summary>
    /// Whether a battle is being fought in its steady state: it started (the arms are drawn and
    /// built) at least <see cref="StartFrames"/> frames ago and no one has won yet.
    /// </summary>
    public static bool Fighting(World world)
    {
        var m = BattleManager.Instance;
        return FramesSinceStart(world) >= StartFrames && m.IsLive() && !m!.IsBattleFinished();
    }

    /// <summary>Frames since the battle under way started (its arms drawn and built), or -1 before that and without one.</summary>
    public static long FramesSinceStart(World world)
    {
        var m = BattleManager.Instance;
        if (!ReferenceEquals(m, watched))
        {
            watched = m;
            watchedWorld = world;
            startFrame = -1;
            m?.OnBattleStart.AddListener(Started);
        }

        return startFrame >= 0 && m.IsLive() ? world.Time.FrameCount - startFrame : -1;
    }

    [Benchmark]
    public long PlayFrames()
    {
        long total = 0;
        for (int i = 0; i < Frames; i++)
        {
            bool fighting = Fighting(world);
            var managerBefore = BattleManager.Instance;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (fighting && ReferenceEquals(managerBefore, BattleManager.Instance))
            {
                battleBytes.Add(bytes);
                total += bytes;
            }
        }

        return total;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// {Describe(battleBytes)}");

    public static string Describe(List<long> bytes)
    {
        if (bytes.Count == 0)
        {
            return "no battle frames";
        }

        var sorted = bytes.Order().ToArray();
        double mean = bytes.Average();
        long p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        int zero = bytes.Count(b => b == 0);
        return $"battle frames: {bytes.Count}, bytes per frame: mean {mean:F1}, p99 {p99}, max {sorted[^1]}, frames with no garbage {100.0 * zero / bytes.Count:F1} %";
    }
}
