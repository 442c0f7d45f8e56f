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

    public sealed record Result(long Frames, long BattleFrames, double BattleSeconds, double FrameSeconds, double ProcessSeconds, string DataDirectory)
    {
        public double BattleTimes => BattleFrames * RealFrame / BattleSeconds;

        public double RunTimes => Frames * RealFrame / ProcessSeconds;

        public override string ToString() =>
            $"battle frames {BattleFrames}: {BattleSeconds / BattleFrames * 1e6:F1} us each, {BattleTimes:F0} x real time; "
            + $"whole run {Frames} frames ({Frames * RealFrame:F2} s game time) in {ProcessSeconds:F3} s from the process start, {RunTimes:F0} x real time "
            + $"(frames alone {FrameSeconds:F3} s, start-up {ProcessSeconds - FrameSeconds:F3} s)";
    }

    /// <summary>"headless-run [seed] [levels] [keep]": one run; "keep" leaves its data directory for comparing logs.</summary>
    public static void Run(string[] args)
    {
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7;
        int levels = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        bool keep = args.Length > 3 && args[3] == "keep";
        int cores = Environment.ProcessorCount;
        if (cores > 1)
        {
            Console.WriteLine($"note: {cores} cores available; pin the run with taskset -c N for the one-core figure");
        }

        var result = Play(seed, levels);
        Console.WriteLine(result);
        if (keep)
        {
            Console.WriteLine($"data: {result.DataDirectory}");
        }
        else
        {
            Directory.Delete(result.DataDirectory, recursive: true);
        }
    }

    public static Result Play(ulong seed, int levels)
    {
        string dir = Directory.CreateTempSubdirectory("whirlbrawl-headless-").FullName;
        string[] args = ["--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir];
        var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out int exit)
            ?? throw new InvalidOperationException($"the run's options were refused ({exit})");
        var timer = new FrameTimer();
        int code = Desktop.Program.Run(options, new TimedSetup(new GameSetup(speaker: false), timer));
        if (code != HostExit.Ok)
        {
            throw new InvalidOperationException($"the run failed with {code}");
        }

        double processSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        double f = Stopwatch.Frequency;
        return new Result(timer.Frames, timer.BattleFrames, timer.BattleTicks / f, timer.AllTicks / f, processSeconds, dir);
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
            }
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
