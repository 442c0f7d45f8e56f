using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Autoplay;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Desktop.Balance;

/// <summary>
/// Plays battles headless, one fresh world each, with a built-in player, and writes one line per
/// battle to its output. A battle is played in the arena it names from a store that has it due
/// (the tutorial from an empty store), and ends at the level's end or at the time limit.
/// </summary>
internal static class BalanceWorker
{
    /// <summary>Game seconds a battle may last before it counts as a stalemate and is stopped.</summary>
    public const double BattleLimit = 300.0;

    /// <summary>The player's own random source is seeded apart from the game's, as in a normal run.</summary>
    private const ulong InputSeedMix = 0xB07_5EED_B07_5EEDUL;

    /// <summary>Game seconds to load the arena and draw before the battle must have begun.</summary>
    private const double StartLimit = 30.0;

    /// <param name="frameTime">Game seconds per frame, as a window at that frame rate would step them.</param>
    public static BattleResult Play(int scene, ulong seed, AutoplayKind kind = AutoplayKind.Fair, float frameTime = HeadlessRun.FrameTime)
    {
        var world = new World(new WorldOptions { Seed = seed, Store = StoreFor(scene), Log = new Log(), Errors = ErrorPolicy.LogAndContinue });
        GameContent.Register(world);
        var hand = new RandomSource(seed ^ InputSeedMix);
        InputService.For(world).Source = Player(world, hand, kind);
        var tally = world.AddService(new BattleTally(world));
        var host = new HeadlessHost(world, frameTime);
        host.Start(0);
        while (tally.Result == null && !world.QuitRequested)
        {
            host.Step();
            if (tally.Started ? tally.SecondsSinceStart > BattleLimit : world.Time.Time > StartLimit)
            {
                break;
            }
        }

        return tally.Result is { } r
            ? r with { Scene = scene, Seed = seed }
            : new BattleResult(scene, seed, false, false, tally.SecondsSinceStart, 0, 0, 0, 0, 0);
    }

    /// <summary>Progress that has arena <paramref name="scene"/> due next (the tutorial from an empty store).</summary>
    public static MemoryStore StoreFor(int scene)
    {
        var store = new MemoryStore();
        if (scene != GameContent.TutorialIndex)
        {
            store.SetInt("TUTORIAL_PASSED", 1);
            store.SetInt("LEVEL_INDEX", scene);

            // The level number it has on the first climb, so its hazards are on or off as then.
            store.SetInt("CURRENT_LEVEL", scene - GameContent.TutorialIndex);
        }

        return store;
    }

    /// <summary>The built-in player of that kind, drawing from <paramref name="hand"/>.</summary>
    public static IInputSource Player(World world, RandomSource hand, AutoplayKind kind, long? photoFrame = null) => kind switch
    {
        AutoplayKind.Expert => new AutoplayPlayer(world, hand, photoFrame),
        AutoplayKind.Novice => new FairPlayer(world, hand, PlayerSkill.Novice, photoFrame),
        AutoplayKind.Idle => new FairPlayer(world, hand, PlayerSkill.Idle, photoFrame),
        _ => new FairPlayer(world, hand, PlayerSkill.Fair, photoFrame),
    };

    /// <summary>Worker <paramref name="index"/> of <paramref name="workers"/> plays every workers-th battle of the plan.</summary>
    public static int Run(int perArena, ulong seed, int index, int workers, AutoplayKind kind, float frameTime, TextWriter output)
    {
        var plan = BalanceReport.Plan(perArena, seed);
        for (int j = index; j < plan.Count; j += workers)
        {
            var (scene, battleSeed) = plan[j];
            output.WriteLine(Play(scene, battleSeed, kind, frameTime).ToLine());
            output.Flush();
        }

        return HostExit.Ok;
    }
}
