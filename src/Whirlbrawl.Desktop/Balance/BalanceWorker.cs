using System.Runtime.CompilerServices;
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
/// Plays battles headless, one fresh world each, with a built-in player, spread over threads of
/// one process. A battle is played in the arena it names from a store that has it due (the
/// tutorial from an empty store), and ends at the level's end or at the time limit.
/// </summary>
internal static class BalanceWorker
{
    /// <summary>Game seconds a battle may last before it counts as a stalemate and is stopped.</summary>
    public const double BattleLimit = 300.0;

    /// <summary>The player's own random source is seeded apart from the game's, as in a normal run.</summary>
    private const ulong InputSeedMix = 0xB07_5EED_B07_5EEDUL;

    /// <summary>Game seconds to load the arena and draw before the battle must have begun.</summary>
    private const double StartLimit = 30.0;

    /// <summary>One battle in a fresh world; <paramref name="assets"/> made for an earlier battle on this thread may be handed in again.</summary>
    /// <param name="frameTime">Game seconds per frame, as a window at that frame rate would step them.</param>
    /// <param name="rig">Called once the game is registered, before the first frame (a test's fault, say).</param>
    /// <exception cref="BattleFault">Something in the battle failed: its numbers are not the game's.</exception>
    public static BattleResult Play(int scene, ulong seed, AutoplayKind kind = AutoplayKind.Fair, GameContent.Assets? assets = null, float frameTime = HeadlessRun.FrameTime, Action<World>? rig = null)
    {
        // The battle plays on past a failure, as a player's game would, but the report must not count it.
        var errors = new FirstError();
        var world = new World(new WorldOptions { Seed = seed, Store = StoreFor(scene), Log = new Log(errors), Errors = ErrorPolicy.LogAndContinue });
        GameContent.Register(world, assets: assets);
        rig?.Invoke(world);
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

        if (errors.First is string error)
        {
            throw new BattleFault($"the battle in arena {scene} on seed {seed} failed: {error.Split('\n')[0].Trim()}");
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
    public static IInputSource Player(World world, RandomSource hand, AutoplayKind kind, long? photoFrame = null) =>
        kind == AutoplayKind.Expert ? new AutoplayPlayer(world, hand, photoFrame) : new FairPlayer(world, hand, PlayerSkill.Of(kind), photoFrame);

    /// <summary>
    /// Plays the whole plan on <paramref name="workers"/> threads of this process: worker k plays
    /// every workers-th battle from the k-th, one fresh world after another, each world its
    /// thread's own. <paramref name="done"/> hears every result as it comes, on the worker's
    /// thread. Returns why the run stopped short, or null when every battle was played.
    /// </summary>
    public static string? PlayOnThreads(IReadOnlyList<(int Scene, ulong Seed)> plan, int workers, AutoplayKind kind, float frameTime, Action<BattleResult> done)
    {
        var failure = new StrongBox<string?>();
        var threads = new Thread[workers];
        for (int k = 0; k < workers; k++)
        {
            int index = k;
            threads[k] = new Thread(() => PlayShare(plan, index, workers, kind, frameTime, done, failure)) { Name = $"balance {index}", IsBackground = true };
            threads[k].Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        return failure.Value;
    }

    private static void PlayShare(IReadOnlyList<(int Scene, ulong Seed)> plan, int index, int workers, AutoplayKind kind, float frameTime, Action<BattleResult> done, StrongBox<string?> failure)
    {
        try
        {
            // Made once per worker: building the meshes, flags and skins anew is most of what a battle allocates.
            var assets = new GameContent.Assets();
            for (int j = index; j < plan.Count && Volatile.Read(ref failure.Value) == null; j += workers)
            {
                var (scene, seed) = plan[j];
                done(AsReported(Play(scene, seed, kind, assets, frameTime)));
            }
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref failure.Value, $"battle worker {index} failed: {ex.Message}", null);
        }
    }

    /// <summary>The result as a battle line carries it (its length to the millisecond), so the table reads what it always has.</summary>
    private static BattleResult AsReported(BattleResult result) =>
        BattleResult.TryParse(result.ToLine(), out var read) ? read : result;

    /// <summary>Keeps the first error line a battle logged; the rest of its log is nobody's.</summary>
    private sealed class FirstError : ILogSink
    {
        public string? First { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                First ??= message;
            }
        }

        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            if (level == LogLevel.Error && First == null)
            {
                First = message.ToString();
            }
        }
    }
}

/// <summary>A balance battle in which something failed.</summary>
internal sealed class BattleFault(string message) : Exception(message);
