using BenchmarkDotNet.Running;
using Whirlbrawl.Bench;

// "headless-run [seed] [levels] [keep] [runs=N]": a whole --headless --autoplay run in this
// process (N of them one after another), battle frames and the whole run timed apart; pin it to
// one core with taskset.

// "battle-frames [seed] [frames]": the battle-frame garbage and time figures, each configuration
// in a fresh process of its own (as a player's process starts), without the harness, with the
// runtime's allocation samples by type (run with DOTNET_GCgen0size=0x10000 for more of them).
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

// "outbox-append [events]": the garbage of one analytics event on its way into the outbox file.
if (args.Length > 0 && args[0] == "outbox-append")
{
    OutboxBench.MeasureEvents(args);
    return;
}

if (args.Length > 0 && args[0] == "battle-frames")
{
    BattleFramesRun.Run(args);
    return;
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
