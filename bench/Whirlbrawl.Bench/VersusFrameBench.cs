using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Autoplay;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Versus;

namespace Whirlbrawl.Bench;

/// <summary>
/// A battle frame of a four-person versus round beside one of the run, in the same arena
/// (Crossroads, with its drops, unless another is named) and, in Crossroads, with as many
/// fighters: the run's player and its three opponents, or four people each with arms of their
/// own drawing. The built-in players only
/// draw; once the fight is on, every person's stick is steered round the arena's middle by a
/// script that costs next to nothing, so the frames measured are the game's and not a bot's:
/// physics and hits, the arms, the camera (which keeps four in view in versus), name tags,
/// off-screen arrows and the score bar.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 30, invocationCount: 1)]
public class VersusFrameBench
{
    public const int Frames = 900;

    /// <summary>Frames after the fight begins before timing: the new arms' first runs and the first steps.</summary>
    public const int SettleFrames = 60;

    public const string DefaultArena = "Crossroads";

    private World world = null!;
    private HeadlessHost host = null!;

    [Params("single player", "four people")]
    public string Battle { get; set; } = "single player";

    [IterationSetup]
    public void Setup() => (world, host) = Battle == "four people" ? StartVersus(5, DefaultArena) : StartRun(5, DefaultArena);

    /// <summary>The run in the arena, past the tutorial at its first-climb level, the fair player drawing.</summary>
    public static (World, HeadlessHost) StartRun(ulong seed, string arenaName)
    {
        int arena = ArenaNumber(arenaName);
        var store = new MemoryStore();
        store.SetInt(PlayerPrefKeys.TutorialPassed, 1);
        store.SetInt(PlayerPrefKeys.LevelIndex, GameContent.FirstLevelIndex + arena - 1);
        store.SetInt(PlayerPrefKeys.CurrentLevel, arena);
        var world = new World(new WorldOptions { Seed = seed, Log = new Log(), Store = store });
        GameContent.Register(world);
        var input = InputService.For(world);
        input.Source = new FairPlayer(world, new RandomSource(seed + 1));
        var host = new HeadlessHost(world, 1f / 60f);
        host.Start(0);
        Fight(world, host, () => BattleFrameBench.Fighting(world));
        input.Source = new Circler(() => BattleManager.Instance?.GetPlayer() is { } p ? [p] : []);
        return (world, host);
    }

    /// <summary>Four people in a versus round in the arena, no computers, the fair players drawing their strokes.</summary>
    public static (World, HeadlessHost) StartVersus(ulong seed, string arenaName)
    {
        var world = new World(new WorldOptions { Seed = seed, Log = new Log(), Store = new MemoryStore() });
        GameContent.Register(world, new VersusOptions { OpenLobby = true, Arena = ArenaNumber(arenaName), Computers = 0 });
        var input = InputService.For(world);
        input.Source = new VersusAutoplay(world, 4, seed + 1);
        var host = new HeadlessHost(world, 1f / 60f);
        host.Start(0);
        Fight(world, host, () => world.FindObjectOfType<VersusBattle>() is { drawing.IsDone: true });
        var round = world.FindObjectOfType<VersusBattle>()!;
        input.Source = new Circler(() => [.. round.PeopleFighters]);
        return (world, host);
    }

    private static int ArenaNumber(string name) => GameContent.BattleNames.ToList().IndexOf(name) is > 0 and var n ? n : throw new ArgumentException($"no arena '{name}'");

    private static void Fight(World world, HeadlessHost host, Func<bool> fighting)
    {
        if (!host.RunUntil(fighting, 60 * 120))
        {
            throw new InvalidOperationException($"the fight never began (frame {world.Time.FrameCount})");
        }

        host.RunFrames(SettleFrames);
    }

    [Benchmark]
    public long BattleFrames()
    {
        for (int i = 0; i < Frames; i++)
        {
            host.Step();
        }

        // Still fighting at the end, or the frames measured were not all battle frames.
        return BattleManager.Instance is { } m && !m.IsBattleFinished() ? world.Time.FrameCount : throw new InvalidOperationException("the battle ended while measured");
    }

    /// <summary>
    /// Both battles in turns, <paramref name="rounds"/> times each, every time from a fresh world:
    /// the median time of a battle frame of each, their ratio, and what the frames did (game time
    /// run, fighters standing, arm blocks) so that a quick frame is not a frame doing nothing.
    /// </summary>
    public static void SideBySide(int rounds, string arena = DefaultArena)
    {
        Console.WriteLine($"== {arena}");
        var times = new Dictionary<string, List<double>> { ["single player"] = new(), ["four people"] = new(), ["four people, no arms"] = new() };
        for (int r = 0; r < rounds; r++)
        {
            foreach (var battle in times.Keys)
            {
                var (w, h) = battle.StartsWith("four people", StringComparison.Ordinal) ? StartVersus(5 + (ulong)r, arena) : StartRun(5 + (ulong)r, arena);
                if (battle.EndsWith("no arms", StringComparison.Ordinal))
                {
                    foreach (var c in BattleManager.Instance!.GetAllCharacters())
                    {
                        c.GetArms()?.Node.SetActive(false);
                    }
                }

                double before = w.Time.Time;
                int blocksAtStart = BattleManager.Instance!.GetAllCharacters().Sum(c => c.GetArms()?.Node.GetComponentsInChildren<CharacterForceApplier>().Count ?? 0);
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < Frames; i++)
                {
                    h.Step();
                }

                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var m = BattleManager.Instance!;
                int blocks = m.GetAllCharacters().Sum(c => c.GetArms()?.Node.GetComponentsInChildren<CharacterForceApplier>().Count ?? 0);
                bool finished = m.IsBattleFinished();
                times[battle].Add(finished ? double.NaN : ms / Frames);
                if (r == 0)
                {
                    Console.WriteLine($"{battle}: {w.Time.Time - before:0.0} s of game time in {Frames} frames, {m.GetAllCharacters().Count} fighters standing, arm blocks {blocksAtStart} at the start and {blocks} at the end{(finished ? ", the battle ended (not counted)" : string.Empty)}");
                }
            }
        }

        double Median(List<double> v)
        {
            var kept = v.Where(double.IsFinite).Order().ToList();
            return kept.Count == 0 ? double.NaN : kept[kept.Count / 2];
        }

        double single = Median(times["single player"]), four = Median(times["four people"]);
        Console.WriteLine($"battle frame, median of {rounds} worlds each: single player {single * 1000:0.0} µs, four people {four * 1000:0.0} µs, ratio {four / single:0.00}; four people without their arms {Median(times["four people, no arms"]) * 1000:0.0} µs");
    }

    /// <summary>Steers each fighter in a circle round the arena's middle: the run's player with the first gamepad's stick, versus people with theirs.</summary>
    private sealed class Circler(Func<Character[]> fighters) : IInputSource
    {
        private Character[]? known;

        public void Fill(InputFrame frame)
        {
            known ??= fighters();
            for (int k = 0; k < known.Length && k < InputFrame.MaxPads; k++)
            {
                var stick = Round(known[k]);
                frame.SetPad(k, new PadState { Connected = true, Stick = stick });
                if (k == 0)
                {
                    frame.LeftStick = stick;
                }
            }
        }

        /// <summary>Anticlockwise along the circle of radius 2.5 round the middle, pulled back onto it when off it.</summary>
        private static Vector2 Round(Character c)
        {
            if (c.GetBody() is not { } body)
            {
                return Vector2.Zero;
            }

            var p = new Vector2(body.Position.X, body.Position.Z);
            float r = p.Length();
            if (r < 1e-3f)
            {
                return Vector2.UnitX;
            }

            var outward = p / r;
            var along = new Vector2(-outward.Y, outward.X);
            var v = along + (outward * Math.Clamp((2.5f - r) / 2.5f, -1f, 1f));
            return Vector2.Normalize(v);
        }
    }
}
