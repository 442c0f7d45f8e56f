using System.Globalization;
using System.Text;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Hosting;

namespace Whirlbrawl.Desktop.Balance;

/// <summary>
/// <c>--balance N</c>: N battles in every arena (the tutorial too) with each built-in player, or
/// the one <c>--autoplay</c> names, every battle on a seed of its own, spread over one thread per
/// core of this process (each battle's world is its thread's own), with the progress on standard
/// error, the tables on standard output and a chart of them in a PNG file.
/// </summary>
internal static class BalanceReport
{
    /// <summary>The players a report plays when none is named, in the order of the tables.</summary>
    public static readonly AutoplayKind[] AllKinds = [AutoplayKind.Fair, AutoplayKind.Novice, AutoplayKind.Expert, AutoplayKind.Idle];

    /// <summary>Every battle of a report: the arena's build index and the battle's seed, arena by arena.</summary>
    public static List<(int Scene, ulong Seed)> Plan(int perArena, ulong seed)
    {
        var plan = new List<(int, ulong)>();
        for (int scene = GameContent.TutorialIndex; scene <= GameContent.LastLevelIndex; scene++)
        {
            for (int i = 0; i < perArena; i++)
            {
                plan.Add((scene, BattleSeed(seed, scene, i)));
            }
        }

        return plan;
    }

    /// <summary>
    /// Battle <paramref name="battle"/>'s seed in arena <paramref name="scene"/> of a report on
    /// <paramref name="seed"/>: a hash of all three, so reports on neighbouring seeds share no
    /// battle (a sum would give seed 2 the battles of seed 1 shifted by one).
    /// </summary>
    public static ulong BattleSeed(ulong seed, int scene, int battle) =>
        Mix(Mix(Mix(seed) ^ (uint)scene) ^ (uint)battle);

    // A 64-bit finaliser: every input bit moves about half the output bits.
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public static int Run(HostOptions options, TextWriter output, TextWriter error, bool errorIsTerminal = false)
    {
        int perArena = options.Balance!.Value;
        ulong seed = options.Seed ?? 1;
        float frameTime = options.FrameTime ?? HeadlessRun.FrameTime;
        var kinds = options.Autoplay ? [options.AutoplayKind] : AllKinds;
        int perKind = Plan(perArena, seed).Count;
        int workers = Math.Max(1, Math.Min(Environment.ProcessorCount, perKind));
        var progress = new BalanceProgress(error, perKind * kinds.Length, errorIsTerminal);
        var tables = new List<(AutoplayKind Kind, IReadOnlyList<BattleResult> Results)>();
        foreach (var kind in kinds)
        {
            var results = PlayAll(perArena, seed, kind, frameTime, workers, progress, error);
            if (results == null)
            {
                return HostExit.Failed;
            }

            tables.Add((kind, results));
        }

        progress.Finish();
        output.Write(Report(tables, perArena, seed, frameTime, workers, progress.Elapsed, options.Autoplay));
        string chart = Path.GetFullPath(options.BalanceChart ?? "balance.png");
        if (!BalanceChart.Write(chart, tables, perArena, seed, out string? problem))
        {
            error.WriteLine($"whirlbrawl: the balance chart was not written to {chart}: {problem}");
            return HostExit.Failed;
        }

        error.WriteLine($"balance: chart in {chart}{(problem != null ? " (" + problem + ")" : string.Empty)}");
        return HostExit.Ok;
    }

    /// <summary>Every battle of the plan with one kind of player, on <paramref name="workers"/> threads; null when battles were lost.</summary>
    private static List<BattleResult>? PlayAll(int perArena, ulong seed, AutoplayKind kind, float frameTime, int workers, BalanceProgress progress, TextWriter error)
    {
        var plan = Plan(perArena, seed);
        var results = new List<BattleResult>(plan.Count);
        var gate = new object();
        string? failure = BalanceWorker.PlayOnThreads(plan, workers, kind, frameTime, r =>
        {
            lock (gate)
            {
                results.Add(r);
                progress.Battle();
            }
        });

        if (failure != null || results.Count != plan.Count)
        {
            progress.Finish();
            error.WriteLine($"whirlbrawl: the balance run lost battles ({results.Count} of {plan.Count} came back){(failure != null ? ": " + failure : string.Empty)}");
            return null;
        }

        // By arena and seed, whichever worker finished first: the same report reads the same.
        results.Sort((a, b) => a.Scene != b.Scene ? a.Scene.CompareTo(b.Scene) : a.Seed.CompareTo(b.Seed));
        return results;
    }

    /// <summary>The report as Markdown: the command that made it, then a table per kind of player.</summary>
    public static string Report(IReadOnlyList<(AutoplayKind Kind, IReadOnlyList<BattleResult> Results)> tables, int perArena, ulong seed, float frameTime, int workers, TimeSpan elapsed, bool kindNamed)
    {
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        string kindOption = kindNamed && tables.Count == 1 ? " --autoplay=" + Option(tables[0].Kind) : string.Empty;
        string frameOption = frameTime != HeadlessRun.FrameTime ? " --frame-time " + frameTime.ToString("0.######", c) : string.Empty;
        s.AppendLine(c, $"Made by `dotnet run --project src/Whirlbrawl.Desktop -c Release -- --balance {perArena} --seed {seed}{kindOption}{frameOption}`: {tables.Sum(t => t.Results.Count)} battles, {workers} workers, {elapsed.TotalSeconds:0} s.");
        foreach (var (kind, results) in tables)
        {
            s.AppendLine();
            s.AppendLine(c, $"### {Title(kind)}");
            s.AppendLine();
            s.Append(Table(results));
        }

        return s.ToString();
    }

    /// <summary>How <c>--autoplay</c> names a kind of player.</summary>
    public static string Option(AutoplayKind kind) => kind.ToString().ToLowerInvariant();

    public static string Title(AutoplayKind kind) => kind switch
    {
        AutoplayKind.Fair => "The fair player",
        AutoplayKind.Novice => "A novice (the same eyes; slower, clumsier, random strokes)",
        AutoplayKind.Expert => "The expert (reads the world exactly)",
        AutoplayKind.Idle => "An idle player (draws, never steers)",
        _ => kind.ToString(),
    };

    /// <summary>Each arena's battles summed up, in the order of the scene list.</summary>
    public static List<(int Scene, string Name, ArenaStats Stats)> ByArena(IEnumerable<BattleResult> results)
    {
        var names = GameContent.BattleNames;
        var arenas = new List<(int, string, ArenaStats)>();
        foreach (var group in results.GroupBy(r => r.Scene).OrderBy(g => g.Key))
        {
            var stats = new ArenaStats();
            foreach (var r in group)
            {
                stats.Add(r);
            }

            int i = group.Key - GameContent.TutorialIndex;
            arenas.Add((group.Key, i >= 0 && i < names.Count ? names[i] : "?", stats));
        }

        return arenas;
    }

    /// <summary>One kind of player's table: one row per arena, then the totals.</summary>
    public static string Table(IReadOnlyList<BattleResult> results)
    {
        var s = new StringBuilder();
        s.AppendLine("| scene | arena | battles | player wins | win rate | 95 % interval | lost < 10 s | shortest s | median s | p90 s | longest s | stalemates | falls: player hit | opponent hit | self | meteor | power-ups |");
        s.AppendLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var all = new ArenaStats();
        foreach (var (scene, name, stats) in ByArena(results))
        {
            Row(s, scene.ToString(CultureInfo.InvariantCulture), name, stats);
        }

        foreach (var r in results)
        {
            all.Add(r);
        }

        Row(s, string.Empty, "all", all);
        return s.ToString();
    }

    private static void Row(StringBuilder s, string scene, string name, ArenaStats a)
    {
        var c = CultureInfo.InvariantCulture;
        var (low, high) = a.WinInterval;
        s.AppendLine(c, $"| {scene} | {name} | {a.Battles} | {a.Wins} | {100.0 * a.WinRate:0.0} % | {100.0 * low:0.0}–{100.0 * high:0.0} % | {a.QuickLosses} | {a.Shortest:0.0} | {a.Median:0.0} | {a.Percentile(0.9):0.0} | {a.Longest:0.0} | {a.Stalemates} | {a.PlayerHit} | {a.OpponentHit} | {a.Self} | {a.Meteor} | {a.PowerUps} |");
    }
}
