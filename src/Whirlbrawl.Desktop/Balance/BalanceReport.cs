using System.Diagnostics;
using System.Globalization;
using System.Text;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Hosting;

namespace Whirlbrawl.Desktop.Balance;

/// <summary>
/// <c>--balance N</c>: N battles in every arena (the tutorial too) with the fair player, over as
/// many seeds, spread over one thread per core of this process (each battle's world is its
/// thread's own), with a progress bar on standard error and the table on standard output.
/// </summary>
internal static class BalanceReport
{
    /// <summary>Every battle of a report: the arena's build index and the battle's seed, arena by arena.</summary>
    public static List<(int Scene, ulong Seed)> Plan(int perArena, ulong seed)
    {
        var plan = new List<(int, ulong)>();
        for (int scene = GameContent.TutorialIndex; scene <= GameContent.LastLevelIndex; scene++)
        {
            for (int i = 0; i < perArena; i++)
            {
                plan.Add((scene, seed + (ulong)(scene * 100_003) + (ulong)i));
            }
        }

        return plan;
    }

    public static int Run(HostOptions options, TextWriter output, TextWriter error)
    {
        int perArena = options.Balance!.Value;
        ulong seed = options.Seed ?? 1;
        var kind = options.Autoplay ? options.AutoplayKind : AutoplayKind.Fair;
        var plan = Plan(perArena, seed);
        int total = plan.Count;
        int workers = Math.Max(1, Math.Min(Environment.ProcessorCount, total));
        var results = new List<BattleResult>(total);
        var clock = Stopwatch.StartNew();
        var gate = new object();
        string? failure = BalanceWorker.PlayOnThreads(plan, workers, kind, r =>
        {
            lock (gate)
            {
                results.Add(r);
                Progress(error, results.Count, total, clock.Elapsed);
            }
        });

        error.WriteLine();
        if (failure != null || results.Count != total)
        {
            error.WriteLine($"whirlbrawl: the balance run lost battles ({results.Count} of {total} came back){(failure != null ? ": " + failure : string.Empty)}");
            return HostExit.Failed;
        }

        output.Write(Table(results, perArena, seed, workers, clock.Elapsed, kind));
        return HostExit.Ok;
    }

    private static void Progress(TextWriter error, int done, int total, TimeSpan elapsed)
    {
        const int width = 40;
        int filled = done * width / total;
        error.Write(FormattableString.Invariant($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} battles, {elapsed.TotalSeconds:0} s"));
        error.Flush();
    }

    /// <summary>The report as Markdown: one row per arena, then the totals.</summary>
    public static string Table(IReadOnlyList<BattleResult> results, int perArena, ulong seed, int workers, TimeSpan elapsed, AutoplayKind kind)
    {
        var names = GameContent.BattleNames;
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        s.AppendLine(c, $"Made by `dotnet run --project src/Whirlbrawl.Desktop -c Release -- --balance {perArena} --seed {seed}{(kind == AutoplayKind.Fair ? string.Empty : " --autoplay=" + kind.ToString().ToLowerInvariant())}`: {results.Count} battles, {workers} workers, {elapsed.TotalSeconds:0} s.");
        s.AppendLine();
        s.AppendLine("| scene | arena | battles | player wins | win rate | shortest s | median s | p90 s | longest s | stalemates | falls: player hit | opponent hit | self | meteor | power-ups |");
        s.AppendLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var all = new Row();
        foreach (var group in results.GroupBy(r => r.Scene).OrderBy(g => g.Key))
        {
            var row = new Row();
            foreach (var r in group)
            {
                row.Add(r);
                all.Add(r);
            }

            int i = group.Key - GameContent.TutorialIndex;
            row.Write(s, group.Key.ToString(c), i >= 0 && i < names.Count ? names[i] : "?");
        }

        all.Write(s, string.Empty, "all");
        return s.ToString();
    }

    private sealed class Row
    {
        private readonly List<double> seconds = new();
        private int battles, wins, stalemates, playerHit, opponentHit, self, meteor, powerUps;

        public void Add(BattleResult r)
        {
            battles++;
            wins += r.Won ? 1 : 0;
            stalemates += r.Decided ? 0 : 1;
            seconds.Add(r.Seconds);
            playerHit += r.PlayerHit;
            opponentHit += r.OpponentHit;
            self += r.Self;
            meteor += r.Meteor;
            powerUps += r.PowerUps;
        }

        public void Write(StringBuilder s, string scene, string name)
        {
            seconds.Sort();
            var c = CultureInfo.InvariantCulture;
            s.AppendLine(c, $"| {scene} | {name} | {battles} | {wins} | {100.0 * wins / Math.Max(1, battles):0.0} % | {(seconds.Count > 0 ? seconds[0] : 0):0.0} | {Percentile(0.5):0.0} | {Percentile(0.9):0.0} | {(seconds.Count > 0 ? seconds[^1] : 0):0.0} | {stalemates} | {playerHit} | {opponentHit} | {self} | {meteor} | {powerUps} |");
        }

        /// <summary>The value below which the fraction <paramref name="q"/> of the battles lie (nearest rank).</summary>
        private double Percentile(double q) => seconds.Count == 0 ? 0 : seconds[Math.Clamp((int)Math.Ceiling(q * seconds.Count) - 1, 0, seconds.Count - 1)];
    }
}
