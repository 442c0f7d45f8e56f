using BenchmarkDotNet.Running;
using Whirlbrawl.Bench;

// "headless-run [seed] [levels] [keep] [runs=N]": a whole --headless --autoplay run in this
// process (N of them one after another), battle frames and the whole run timed apart; pin it to
// one core with taskset.

// "battle-frames [seed] [frames]": the battle-frame garbage figures alone, in seconds, without
// the harness, with the runtime's allocation samples by type (run with DOTNET_GCgen0size=0x10000
// for more of them).
if (args.Length > 0 && args[0] == "headless-run")
{
    HeadlessRunBench.Run(args);
    return;
}

// "versus-frames [rounds] [arena]": the four-person versus frame and the run's, timed side by side in turns.
if (args.Length > 0 && args[0] == "versus-frames")
{
    VersusFrameBench.SideBySide(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20, args.Length > 2 ? args[2] : VersusFrameBench.DefaultArena);
    return;
}

if (args.Length > 0 && args[0] == "battle-frames")
{
    ulong seed = args.Length > 1 ? ulong.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7;
    int frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : BattleFrameBench.Frames;

    // Side by side in one process: drops copying their template each time, then drops reusing the
    // manager's copies, the expert player at the controls; then the fair player (--autoplay's).
    foreach (var (reuse, fair) in new[] { (false, false), (true, false), (true, true) })
    {
        Console.WriteLine((reuse ? "== drops reuse the manager's copies" : "== each drop copies its template") + (fair ? ", the fair player" : ", the expert player"));
        PlayBattleFrames(seed, frames, reuse, fair);
    }

    return;
}

static void PlayBattleFrames(ulong seed, int frames, bool reuseDrops, bool fair)
{
    var (world, host) = BattleFrameBench.StartGame(seed, fair);
    var hazards = new HazardCount();
    world.Log.AddSink(hazards);
    var input = Whirlbrawl.Engine.Input.InputService.For(world);
    var player = new TimedInput(input.Source!);
    input.Source = player;
    using var types = new AllocTypes();
    var bytes = new List<long>(frames);
    var frameOf = new List<long>(frames);
    var dropFrameBytes = new List<long>();
    var endFrameBytes = new List<long>();

    // When each battle frame ran: the allocation samples arrive late, and only those of these count.
    var battleSpans = new List<(DateTime From, DateTime To)>(frames);
    long battleTicks = 0, playerTicks = 0, allTicks = 0;
    var cpuAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
    for (int i = 0; i < frames; i++)
    {
        bool fighting = BattleFrameBench.Fighting(world);
        long playerBefore = player.Ticks;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int dropsBefore = hazards.Drops;
        var managerBefore = Whirlbrawl.Game.Battle.BattleManager.Instance;
        var from = DateTime.UtcNow;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        long b = GC.GetAllocatedBytesForCurrentThread() - before;
        var to = DateTime.UtcNow;
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        allTicks += ticks;

        // A lost battle goes on until the retry loads the level again; the frame of that load is
        // a scene load, not a battle frame.
        fighting &= ReferenceEquals(managerBefore, Whirlbrawl.Game.Battle.BattleManager.Instance);
        if (fighting)
        {
            bytes.Add(b);
            frameOf.Add(world.Time.FrameCount);
            battleSpans.Add((from, to));
            if (hazards.Drops != dropsBefore)
            {
                dropFrameBytes.Add(b);
            }

            if (Whirlbrawl.Game.Battle.BattleManager.Instance!.IsBattleFinished())
            {
                endFrameBytes.Add(b);
            }

            battleTicks += ticks;
            playerTicks += player.Ticks - playerBefore;
        }

        // Each arena's manager is new with its scene, long before its first drop.
        if (Whirlbrawl.Game.Hazards.PowerupsManager.Instance is { } drops)
        {
            drops.reuseDrops = reuseDrops;
        }
    }

    double f = System.Diagnostics.Stopwatch.Frequency;
    double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
    Console.WriteLine($"{BattleFrameBench.Describe(bytes)}; drops {hazards.Drops}, meteor strikes {hazards.Strikes}");
    Console.WriteLine($"battle frame: {battleTicks / f / bytes.Count * 1e6:F1} us ({bytes.Count / 60.0 / (battleTicks / f):F0} x real time), the built-in player's share {100.0 * playerTicks / battleTicks:F1} %; all {frames} frames, loads included: {frames / 60.0 / (allTicks / f):F0} x real time ({frames / 60.0 / cpu:F0} x per CPU second)");
    var costliest = Enumerable.Range(0, bytes.Count).OrderByDescending(i => bytes[i]).Take(8).Select(i => $"{bytes[i]} B at frame {frameOf[i]}");
    Console.WriteLine($"frames with a drop in battle: {string.Join(", ", dropFrameBytes.Select(x => $"{x} B"))}");
    Console.WriteLine($"battles' end frames (the last one fought): {string.Join(", ", endFrameBytes.Select(x => $"{x} B"))}");
    Console.WriteLine($"costliest battle frames: {string.Join(", ", costliest)}");
    Console.WriteLine("allocation samples in battle frames, by type:");
    foreach (var (type, count) in types.CountIn(battleSpans).OrderByDescending(k => k.Value).Take(12))
    {
        Console.WriteLine($"{count,6} {type}");
    }
}

BenchmarkSwitcher.FromAssembly(typeof(CoreBench).Assembly).Run(args);

/// <summary>Counts the time the built-in player spends filling the input snapshot.</summary>
internal sealed class TimedInput(Whirlbrawl.Engine.Input.IInputSource inner) : Whirlbrawl.Engine.Input.IInputSource
{
    public long Ticks { get; private set; }

    public void Fill(Whirlbrawl.Engine.Input.InputFrame frame)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        inner.Fill(frame);
        Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }
}

/// <summary>Counts the drops and meteor strikes the battle log names.</summary>
internal sealed class HazardCount : Whirlbrawl.Engine.Diagnostics.ILogSink
{
    public int Drops { get; private set; }

    public int Strikes { get; private set; }

    public void Write(Whirlbrawl.Engine.Diagnostics.LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(Whirlbrawl.Engine.Diagnostics.LogLevel level, ReadOnlySpan<char> message)
    {
        if (message.StartsWith("power-up drop", StringComparison.Ordinal))
        {
            Drops++;
        }
        else if (message.StartsWith("meteor struck", StringComparison.Ordinal))
        {
            Strikes++;
        }
    }
}
