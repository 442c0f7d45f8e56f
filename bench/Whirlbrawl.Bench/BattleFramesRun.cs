/*
 * Plays the game frame by frame and prints what each kind of frame allocates and takes. Without a
 * "config=" argument, Run is a parent that starts one child process per entry of Configurations;
 * with one, it is such a child and calls Play. Play reads clocks and the allocation counter around
 * each host step, books the frame into a Column mainly by the state seen before the step, and
 * prints the rows last. The battle's state comes from static fields of BattleFrameBench, which
 * follow one battle manager at a time.
 */
using System.Diagnostics;
using System.Globalization;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Hazards;

namespace Whirlbrawl.Bench;

/// <summary>
/// "battle-frames [seed] [frames]": the game headless from level 6 on, frame by frame, what each
/// frame allocates and how long it takes, in the columns a player tells apart: a battle's steady
/// frames (from <see cref="BattleFrameBench.StartFrames"/> frames after its start to its outcome;
/// the first battle of the process apart from the later ones), a battle's first frames, the
/// frames that load a scene, and the rest (drawing the stroke, result screens). Each
/// configuration runs in a fresh process of its own, so none inherits the compiled code, the
/// pools or the grown lists of another.
/// </summary>
internal static class BattleFramesRun
{
    /// <summary>
    /// The position in this array is the number that "config=" carries from parent to child.
    /// </summary>
    private static readonly (string Name, bool ReuseDrops, bool Fair)[] Configurations =
    [
        ("each drop copies its template, the expert player", false, false),
        ("drops reuse the manager's copies, the expert player", true, false),
        ("drops reuse the manager's copies, the fair player", true, true),
    ];

    public static void Run(string[] args)
    {
        // args[0] is the command's name. Seed and frames go by position, so "config=" must come
        // after both: as args[1] it would be parsed as the seed and throw.
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : BattleFrameBench.Frames;
        string? one = args.FirstOrDefault(a => a.StartsWith("config=", StringComparison.Ordinal));
        if (one != null)
        {
            var c = Configurations[int.Parse(one.AsSpan(7), CultureInfo.InvariantCulture)];
            Console.WriteLine($"== {c.Name} (a process of its own)");
            Play(seed, frames, c.ReuseDrops, c.Fair);
            return;
        }

        for (int i = 0; i < Configurations.Length; i++)
        {
            // The same runtime, the same pinning and environment: only the process is new.
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            // Started as "dotnet X.dll", the process path is the dotnet host, which needs the
            // assembly as its first argument; the program's own executable does not.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            {
                start.ArgumentList.Add(typeof(BattleFramesRun).Assembly.Location);
            }

            // The "config=" argument makes the child play; without it the child would take the
            // parent's path and start children of its own.
            foreach (var a in new[] { "battle-frames", seed.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), $"config={i}" })
            {
                start.ArgumentList.Add(a);
            }

            using var child = Process.Start(start)!;
            // Waiting here runs the children one at a time, so they don't compete for the
            // processor or mix their tables on the shared console.
            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                throw new InvalidOperationException($"configuration {i} failed with {child.ExitCode}");
            }
        }
    }

    /// <summary>The frames of one column: bytes each, and their time.</summary>
    private sealed class Column(string name, int capacity)
    {
        public string Name { get; } = name;

        /// <summary>
        /// Kept one by one rather than summed, because the p99 and the maximum need the single
        /// values.
        /// </summary>
        public List<long> Bytes { get; } = new(capacity);

        public long Ticks { get; set; }

        public void Add(long bytes, long ticks)
        {
            Bytes.Add(bytes);
            Ticks += ticks;
        }

        public string Row()
        {
            // An empty column still fills all eight cells of the table; Average and sorted[^1]
            // below would throw on it.
            if (Bytes.Count == 0)
            {
                return $"| {Name} | 0 | | | | | | |";
            }

            var sorted = Bytes.Order().ToArray();
            // The index is cut to a whole number and capped at the last one: of 150 values, 148.5
            // gives index 148, the second largest; of 50, index 49, the maximum.
            long p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            double clean = 100.0 * Bytes.Count(b => b == 0) / Bytes.Count;
            // Ticks to seconds, per frame, to microseconds: 3,000,000 ticks at 1 GHz over 10
            // frames are 300 us.
            double us = Ticks / (double)Stopwatch.Frequency / Bytes.Count * 1e6;
            return string.Create(CultureInfo.InvariantCulture, $"| {Name} | {Bytes.Count} | {Bytes.Average():F1} | {p99} | {sorted[^1]} | {Bytes.Sum()} | {clean:F1} % | {us:F1} |");
        }
    }

    private static void Play(ulong seed, int frames, bool reuseDrops, bool fair)
    {
        var (world, host) = BattleFrameBench.StartGame(seed, fair);
        var hazards = new HazardCount();
        world.Log.AddSink(hazards);
        var input = Whirlbrawl.Engine.Input.InputService.For(world);
        // Wraps the player that StartGame installed, so its share of a step can be read as the
        // growth of player.Ticks.
        var player = new TimedInput(input.Source!);
        input.Source = player;
        string? outbox = AnalyticsClient.For(world).OutboxPath;
        long outboxLength = OutboxLength(outbox);
        // Created after StartGame, so the game's start-up sends it no samples, and disposed when
        // Play returns.
        using var types = new AllocTypes();

        var firstBattle = new Column("battle frames, the process's first battle", frames);
        var laterBattles = new Column("battle frames, later battles", frames);
        var starts = new Column($"a battle's first {BattleFrameBench.StartFrames} frames", 1024);
        var loads = new Column("scene loads", 64);
        var rest = new Column("the rest (drawing, results)", frames);
        var appends = new Column("frames with an outbox append (in the columns above too)", 64);
        // battleBytes, frameOf and battleSpans grow together, one entry per steady battle frame,
        // so one index means the same frame in the first two.
        var battleBytes = new List<long>(frames);
        var frameOf = new List<long>(frames);
        var dropFrameBytes = new List<long>();
        var endFrameBytes = new List<long>();

        // When each battle frame ran: the allocation samples arrive late, and only those of these count.
        var battleSpans = new List<(DateTime From, DateTime To)>(frames);
        BattleManager? firstManager = null;
        long battleTicks = 0, playerTicks = 0, allTicks = 0;
        var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            var managerBefore = BattleManager.Instance;
            bool fighting = BattleFrameBench.Fighting(world);
            long sinceStart = BattleFrameBench.FramesSinceStart(world);
            // Frames 0 to 29 after the start count here and Fighting takes over at 30. The -1 for
            // no started battle fails the first test, before managerBefore is used.
            bool starting = sinceStart >= 0 && sinceStart < BattleFrameBench.StartFrames && !managerBefore!.IsBattleFinished();
            bool loading = world.Scenes.IsLoading;
            var sceneBefore = world.Scenes.ActiveScene;
            long playerBefore = player.Ticks;
            int dropsBefore = hazards.Drops;
            // The wall clock is read outermost, so the span encloses the whole step, and the
            // allocation counter innermost. The lists below grow after the last reading, so their
            // own garbage is not in b.
            var from = DateTime.UtcNow;
            long start = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            long ticks = Stopwatch.GetTimestamp() - start;
            var to = DateTime.UtcNow;
            allTicks += ticks;

            // A lost battle goes on until the retry loads the level again; the frame of that load is
            // a scene load, not a battle frame.
            bool sameBattle = ReferenceEquals(managerBefore, BattleManager.Instance);
            // The order of these cases decides: a frame that loads a scene goes to the loads even
            // if a battle was being fought when it began.
            if (loading || !ReferenceEquals(sceneBefore, world.Scenes.ActiveScene))
            {
                loads.Add(b, ticks);
            }
            else if (fighting && sameBattle)
            {
                // Set at the first steady battle frame and then kept, so a battle under a new
                // manager, a retry included, counts as a later one.
                firstManager ??= managerBefore;
                (ReferenceEquals(firstManager, managerBefore) ? firstBattle : laterBattles).Add(b, ticks);
                battleBytes.Add(b);
                frameOf.Add(world.Time.FrameCount);
                battleSpans.Add((from, to));
                if (hazards.Drops != dropsBefore)
                {
                    dropFrameBytes.Add(b);
                }

                // The battle was unfinished before the step, so a finished one now means this step
                // ended it, and each battle adds at most one entry.
                if (BattleManager.Instance!.IsBattleFinished())
                {
                    endFrameBytes.Add(b);
                }

                battleTicks += ticks;
                playerTicks += player.Ticks - playerBefore;
            }
            else if (starting && sameBattle)
            {
                starts.Add(b, ticks);
            }
            else
            {
                rest.Add(b, ticks);
            }

            // Read outside the measured part. A file that first appears changes the length from -1
            // and counts as an append too.
            long length = OutboxLength(outbox);
            if (length != outboxLength)
            {
                outboxLength = length;
                appends.Add(b, ticks);
            }

            // Each arena's manager is new with its scene, long before its first drop.
            if (PowerupsManager.Instance is { } drops)
            {
                drops.reuseDrops = reuseDrops;
            }
        }

        double f = Stopwatch.Frequency;
        // Processor time of all the process's threads, unlike the step's elapsed time, and
        // including this loop's own bookkeeping.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
        Console.WriteLine("| frames | count | mean B | p99 B | max B | all B | no garbage | mean us |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var column in new[] { firstBattle, laterBattles, starts, loads, rest, appends })
        {
            Console.WriteLine(column.Row());
        }

        Console.WriteLine($"{BattleFrameBench.Describe(battleBytes)}; drops {hazards.Drops}, meteor strikes {hazards.Strikes}");
        // Speed is game time over time taken: 3000 frames are 50 s of game, so 0.5 s of stepping
        // gives 100 x. With no battle frames the divisions are in floating point and give NaN
        // instead of throwing.
        Console.WriteLine($"battle frame: {battleTicks / f / battleBytes.Count * 1e6:F1} us ({battleBytes.Count / 60.0 / (battleTicks / f):F0} x real time), the built-in player's share {100.0 * playerTicks / battleTicks:F1} %; all {frames} frames, loads included: {frames / 60.0 / (allTicks / f):F0} x real time ({frames / 60.0 / cpu:F0} x per CPU second)");
        // The query runs only when it is joined into the text below. Sorting indices instead of
        // values keeps each size paired with its frame number.
        var costliest = Enumerable.Range(0, battleBytes.Count).OrderByDescending(i => battleBytes[i]).Take(8).Select(i => $"{battleBytes[i]} B at frame {frameOf[i]}");
        Console.WriteLine($"frames with a drop in battle: {string.Join(", ", dropFrameBytes.Select(x => $"{x} B"))}");
        Console.WriteLine($"battles' end frames (the last one fought): {string.Join(", ", endFrameBytes.Select(x => $"{x} B"))}");
        Console.WriteLine($"outbox appends: {string.Join(", ", appends.Bytes.Select(x => $"{x} B"))}");
        Console.WriteLine($"costliest battle frames: {string.Join(", ", costliest)}");
        Console.WriteLine("allocation samples in battle frames, by type:");
        // CountIn searches the spans by halves, so they must be in order and apart, as frames
        // added one after another are. It may wait about a second for late samples.
        foreach (var (type, count) in types.CountIn(battleSpans).OrderByDescending(k => k.Value).Take(12))
        {
            Console.WriteLine($"{count,6} {type}");
        }
    }

    /// <summary>
    /// -1 stands for no path or no file, which keeps it apart from an empty file's 0. A new
    /// FileInfo each time avoids a remembered length.
    /// </summary>
    private static long OutboxLength(string? path) => path != null && File.Exists(path) ? new FileInfo(path).Length : -1;
}
