using System.Diagnostics;
using Whirlbrawl.Desktop;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Bench;

/// <summary>
/// A whole <c>--headless --autoplay</c> run, played in this process through the game's own
/// entry point (fresh data directory, the fair player, the real log and progress files), and
/// timed frame by frame. Battle frames run from a battle's start to its outcome; the run's
/// figure counts every frame from the process start, start-up and loads included. Meant for
/// one core: <c>taskset -c 13 dotnet Whirlbrawl.Bench.dll headless-run</c>. This project takes
/// the game's own JIT settings (Whirlbrawl.Desktop/Jit.props), so the figures are the game's.
/// </summary>
internal static class HeadlessRunBench
{
    public const double RealFrame = 1.0 / 60.0;

    public sealed record Result(long Frames, long BattleFrames, double BattleSeconds, double FrameSeconds, double ProcessSeconds, string DataDirectory, IReadOnlyList<double> BattleMicros, bool FromProcessStart)
    {
        public double BattleTimes => BattleFrames * RealFrame / BattleSeconds;

        public double RunTimes => Frames * RealFrame / ProcessSeconds;

        public override string ToString() =>
            $"battle frames {BattleFrames}: {BattleSeconds / BattleFrames * 1e6:F1} us each, {BattleTimes:F0} x real time; "
            + $"whole run {Frames} frames ({Frames * RealFrame:F2} s game time) in {ProcessSeconds:F3} s from {(FromProcessStart ? "the process start" : "its own start")}, {RunTimes:F0} x real time "
            + $"(frames alone {FrameSeconds:F3} s, start-up {ProcessSeconds - FrameSeconds:F3} s); "
            + $"each battle's frame: {string.Join(" ", BattleMicros.Select(us => us.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))} us";
    }

    /// <summary>
    /// "headless-run [seed] [levels] [keep] [runs=N]": one run, or N runs one after another in this
    /// process. The first is the cold run a player's process makes, and the headline; the later
    /// ones show the battle once the runtime has settled its compiled code and the game its
    /// caches, as in a long balance run.
    /// "keep" leaves the last run's data directory for comparing logs.
    /// </summary>
    public static void Run(string[] args)
    {
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7;
        int levels = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        bool keep = args.Contains("keep");
        string? runsArg = args.FirstOrDefault(a => a.StartsWith("runs=", StringComparison.Ordinal));
        int runs = runsArg is null ? 1 : int.Parse(runsArg.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
        int cores = Environment.ProcessorCount;
        if (cores > 1)
        {
            Console.WriteLine($"note: {cores} cores available; pin the run with taskset -c N for the one-core figure");
        }

        var later = new List<double>();
        Result? cold = null;
        for (int i = 0; i < runs; i++)
        {
            var result = Play(seed, levels, fromProcessStart: i == 0);
            cold ??= result;
            Console.WriteLine(i == 0 ? $"cold run (a player's process, from its start): {result}" : $"settled run {i + 1}: {result}");
            if (i > 0)
            {
                later.Add(result.BattleSeconds / result.BattleFrames);
            }

            if (keep && i == runs - 1)
            {
                Console.WriteLine($"data: {result.DataDirectory}");
            }
            else
            {
                Directory.Delete(result.DataDirectory, recursive: true);
            }
        }

        if (later.Count > 0)
        {
            later.Sort();
            double median = later[later.Count / 2];
            Console.WriteLine($"settled runs 2-{runs} (the runtime's compiled code and the game's caches warm, as in a long balance run): battle frame median {median * 1e6:F1} us ({RealFrame / median:F0} x real time), best {later[0] * 1e6:F1} us, worst {later[^1] * 1e6:F1} us");
        }

        // What a player gets is the cold run: it stands last, as the figure to quote.
        Console.WriteLine($"headline, the cold run: battle frame {cold!.BattleSeconds / cold.BattleFrames * 1e6:F1} us ({cold.BattleTimes:F0} x real time); whole run {cold.ProcessSeconds:F3} s from the process start ({cold.RunTimes:F0} x real time), start-up {cold.ProcessSeconds - cold.FrameSeconds:F3} s");
    }

    public static Result Play(ulong seed, int levels, bool fromProcessStart = true)
    {
        var started = DateTime.Now;
        string dir = Directory.CreateTempSubdirectory("whirlbrawl-headless-").FullName;
        string[] args = ["--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir];
        var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out int exit)
            ?? throw new InvalidOperationException($"the run's options were refused ({exit})");
        var timer = new FrameTimer();
        int code = Desktop.Program.Run(options, new TimedSetup(new GameSetup(), timer));
        if (code != HostExit.Ok)
        {
            throw new InvalidOperationException($"the run failed with {code}");
        }

        // A later run in the same process counts from its own start.
        double processSeconds = (DateTime.Now - (fromProcessStart ? Process.GetCurrentProcess().StartTime : started)).TotalSeconds;
        double f = Stopwatch.Frequency;
        var perBattle = timer.Battles.Select(b => b.Ticks / f / b.Frames * 1e6).ToArray();
        return new Result(timer.Frames, timer.BattleFrames, timer.BattleTicks / f, timer.AllTicks / f, processSeconds, dir, perBattle, fromProcessStart);
    }

    /// <summary>The game's setup with the frame timer added last: it reads the battle's state and touches nothing.</summary>
    private sealed class TimedSetup(IGameSetup inner, FrameTimer timer) : IGameSetup
    {
        public string Name => inner.Name;

        public int StartScene => inner.StartScene;

        public void Configure(HostContext context)
        {
            inner.Configure(context);
            timer.World = context.World;
            context.World.AddService(timer);
        }
    }

    /// <summary>
    /// Times each frame from one frame's start to the next one's, and books it as a battle frame
    /// when a battle was under way at its start: started, and no outcome yet.
    /// </summary>
    private sealed class FrameTimer : IWorldService
    {
        public World World = null!;
        public long Frames;
        public long BattleFrames;
        public long BattleTicks;
        public long AllTicks;

        /// <summary>Each battle's frames and ticks, in the order fought (a retry is a battle of its own).</summary>
        public readonly List<(long Frames, long Ticks)> Battles = new();

        private bool bookedBattle;

        private long last = -1;
        private bool lastWasBattle;
        private BattleManager? watched;
        private bool started;

        void IWorldService.FrameStarted()
        {
            long now = Stopwatch.GetTimestamp();
            if (last >= 0)
            {
                Book(now - last);
            }

            last = now;
            lastWasBattle = InBattle();
        }

        private void Book(long ticks)
        {
            Frames++;
            AllTicks += ticks;
            if (lastWasBattle)
            {
                BattleFrames++;
                BattleTicks += ticks;
                if (!bookedBattle)
                {
                    Battles.Add((0, 0));
                }

                var (frames, sum) = Battles[^1];
                Battles[^1] = (frames + 1, sum + ticks);
            }

            bookedBattle = lastWasBattle;
        }

        private bool InBattle()
        {
            var m = BattleManager.Instance;
            if (!ReferenceEquals(m, watched))
            {
                watched = m;
                started = false;
                m?.OnBattleStart.AddListener(() => started = true);
            }

            return started && m.IsLive() && !m!.IsBattleFinished();
        }
    }
}
