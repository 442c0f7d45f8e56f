using System.Diagnostics;

namespace Whirlbrawl.Desktop.Balance;

/// <summary>
/// How far a balance run has got, on standard error: a bar redrawn in place on a terminal, and
/// on a pipe or a file a line at every tenth of the run (a bar redrawn per battle fills a log
/// with thousands of lines).
/// </summary>
internal sealed class BalanceProgress
{
    /// <summary>Lines written off a terminal over a whole run.</summary>
    public const int Steps = 10;

    private const int BarWidth = 40;

    private readonly TextWriter error;
    private readonly int total;
    private readonly bool terminal;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private int done;
    private int step;
    private bool barShown;

    public BalanceProgress(TextWriter error, int total, bool terminal)
    {
        this.error = error;
        this.total = Math.Max(1, total);
        this.terminal = terminal;
    }

    public TimeSpan Elapsed => clock.Elapsed;

    /// <summary>One more battle came back.</summary>
    public void Battle()
    {
        done++;
        if (terminal)
        {
            int filled = done * BarWidth / total;
            error.Write(FormattableString.Invariant($"\r[{new string('#', filled)}{new string('.', BarWidth - filled)}] {done}/{total} battles, {clock.Elapsed.TotalSeconds:0} s"));
            error.Flush();
            barShown = true;
            return;
        }

        int reached = done * Steps / total;
        if (reached > step)
        {
            step = reached;
            error.WriteLine(FormattableString.Invariant($"balance: {done}/{total} battles, {clock.Elapsed.TotalSeconds:0} s"));
            error.Flush();
        }
    }

    /// <summary>Ends the bar's line, so what follows starts on a line of its own.</summary>
    public void Finish()
    {
        if (barShown)
        {
            error.WriteLine();
            barShown = false;
        }
    }
}
