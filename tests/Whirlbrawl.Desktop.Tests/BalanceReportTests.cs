/*
 * Checks the balance report from whole runs down to its parts. The large test plays a small report
 * through BalanceReport.Run, then reads the printed tables back with Rows and Percent and decodes
 * the chart. Others take one part alone: the seeds planned, the win rate interval, the progress
 * output, the chart's pixels, the frame time in the printed command and the text line of a battle.
 * Two play a real battle, one with a fault planted in it and one to see whom BattleTally credits
 * with a fall. Files go to a TempDir of the test's own.
 */
using System.Globalization;
using StbImageSharp;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Balance;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

public class BalanceReportTests
{
    // The table's columns, counted from 0.
    private const int Battles = 2, Wins = 3, Rate = 4, Interval = 5, QuickLosses = 6, Stalemates = 11, PlayerHit = 12, PowerUps = 16;

    /// <summary>A table's rows, cell by cell, without the header and separator lines.</summary>
    private static List<string[]> Rows(string table) =>
        table.Split('\n')
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| scene", StringComparison.Ordinal))
            .Select(l => l.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray())
            .ToList();

    /// <summary>
    /// Parsed with the invariant culture, so a cell such as "86.6%" gives 86.6 whatever the
    /// machine's decimal sign.
    /// </summary>
    private static double Percent(string cell) => double.Parse(cell.Replace("%", string.Empty, StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture);

    /// <summary>
    /// With Balance at 1 there is one battle for each arena and kind of player, so the expected
    /// total is arenas times kinds.
    /// </summary>
    [Fact]
    public void A_small_report_plays_every_arena_with_every_player_on_threads_and_its_tables_add_up_and_are_drawn()
    {
        using var dir = new TempDir();
        var output = new StringWriter();
        var error = new StringWriter();
        string chart = dir.File("chart.png");
        int exit = BalanceReport.Run(new HostOptions { Balance = 1, Seed = 7, BalanceChart = chart }, output, error);

        Assert.True(exit == 0, error.ToString());
        // Both ends count, hence the + 1: indices 1 to 3 would be three arenas.
        int arenas = GameContent.LastLevelIndex - GameContent.TutorialIndex + 1;
        int total = arenas * BalanceReport.AllKinds.Length;

        // Off a terminal the progress is a few lines, the last one the whole run.
        var progress = error.ToString().Split('\n').Where(l => l.StartsWith("balance: ", StringComparison.Ordinal) && l.Contains("battles", StringComparison.Ordinal)).ToList();
        Assert.InRange(progress.Count, 1, BalanceProgress.Steps);
        Assert.StartsWith($"balance: {total}/{total} battles", progress[^1], StringComparison.Ordinal);

        // One table per kind of player, in the report's order.
        var sections = output.ToString().Split("### ").Skip(1).ToList();
        // Splitting at the heading mark leaves the text before the first table as piece 0, which
        // was skipped; each later piece begins with its title.
        Assert.Equal(BalanceReport.AllKinds.Select(BalanceReport.Title), sections.Select(s => s[..s.IndexOf('\n', StringComparison.Ordinal)].Trim()));
        int Cell(string[] row, int i) => int.Parse(row[i], CultureInfo.InvariantCulture);
        foreach (var section in sections)
        {
            var rows = Rows(section);
            // One row per arena and a last row that sums them.
            Assert.Equal(arenas + 1, rows.Count);
            var arenaRows = rows.Take(arenas).ToList();
            for (int i = 0; i < arenas; i++)
            {
                var row = arenaRows[i];
                Assert.Equal(GameContent.TutorialIndex + i, Cell(row, 0));
                Assert.Equal(GameContent.BattleNames[i], row[1]);
                Assert.Equal(1, Cell(row, Battles));

                // The rate lies inside its interval; a loss inside 10 s is a loss.
                var bounds = row[Interval].Split('–').Select(Percent).ToArray();
                Assert.InRange(Percent(row[Rate]), bounds[0], bounds[1]);
                // A won battle leaves room for 0 quick losses, a lost one for 0 or 1, so the upper
                // bound is 1 minus the wins.
                Assert.InRange(Cell(row, QuickLosses), 0, 1 - Cell(row, Wins));
            }

            var all = rows[^1];
            Assert.Equal("all", all[1]);
            // These columns are counts and must add up to the last row; the rate and its interval
            // don't add, so they are left out.
            foreach (int column in new[] { Battles, Wins, QuickLosses, Stalemates, PlayerHit, PlayerHit + 1, PlayerHit + 2, PlayerHit + 3, PowerUps })
            {
                Assert.Equal(arenaRows.Sum(r => Cell(r, column)), Cell(all, column));
            }
        }

        // Decoding the file shows that a complete image was written, not just that something is
        // there.
        var picture = ImageResult.FromMemory(File.ReadAllBytes(chart), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((BalanceChart.Width, BalanceChart.Height), (picture.Width, picture.Height));
    }

    /// <summary>
    /// If battle seeds simply counted up from the report's seed, report 1's second battle would be
    /// report 2's first. Add returns false on any repeat, so one within a single report is caught
    /// as well.
    /// </summary>
    [Fact]
    public void Reports_on_neighbouring_seeds_share_no_battle()
    {
        var seeds = new HashSet<ulong>();
        foreach (ulong seed in new ulong[] { 1, 2, 3, 5001 })
        {
            foreach (var (scene, battle) in BalanceReport.Plan(300, seed))
            {
                Assert.True(seeds.Add(battle), $"report {seed} repeats battle seed {battle} (arena {scene})");
            }
        }
    }

    /// <summary>
    /// The score interval stays inside 0 to 1 and keeps a width at the extremes: no wins in 100
    /// still allows a rate up to 0.037. No battles at all gives the full range instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0.000, 0.037)]
    [InlineData(50, 100, 0.404, 0.596)]
    [InlineData(100, 100, 0.963, 1.000)]
    [InlineData(866, 1000, 0.844, 0.886)]
    [InlineData(0, 0, 0.000, 1.000)]
    public void The_win_rate_interval_is_the_95_percent_score_interval(int wins, int battles, double low, double high)
    {
        var (l, h) = ArenaStats.Interval(wins, battles);
        // The expected figures are rounded to three decimals, hence the tolerance.
        Assert.Equal(low, l, 0.001);
        Assert.Equal(high, h, 0.001);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Progress_is_a_bar_on_a_terminal_and_a_line_a_tenth_elsewhere(bool terminal)
    {
        var error = new StringWriter();
        var progress = new BalanceProgress(error, 11000, terminal);
        for (int i = 0; i < 11000; i++)
        {
            progress.Battle();
        }

        progress.Finish();
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Lines are split at newlines only, so a bar redrawn with carriage returns counts as one
        // line however often it changes.
        Assert.Equal(terminal ? 1 : BalanceProgress.Steps, lines.Length);
        Assert.Contains(terminal ? "] 11000/11000 battles" : "balance: 11000/11000 battles", lines[^1], StringComparison.Ordinal);
        // One redraw per battle on a terminal, and Finish adds none; elsewhere a carriage return
        // would garble a log.
        Assert.Equal(terminal ? 11000 : 0, error.ToString().Count(c => c == '\r'));
    }

    [Fact]
    public void The_chart_shows_each_players_win_rate_and_median_length_where_its_axes_put_them()
    {
        // Two arenas: the fair player wins all of the first in 30 s and none of the second; the idle one loses both after 60 s.
        var results = new List<BattleResult>();
        // Each arena gets 40 equal battles, so the medians are exactly 30 s and 60 s and the rates
        // exactly 0 or 1.
        for (int i = 0; i < 40; i++)
        {
            results.Add(new BattleResult(1, (ulong)i, true, true, 30, 1, 0, 0, 0, 0));
            results.Add(new BattleResult(2, (ulong)i, false, true, 30, 0, 1, 0, 0, 0));
        }

        var idle = results.Select(r => r with { Won = false, Seconds = 60 }).ToList();
        using var dir = new TempDir();
        string file = dir.File("chart.png");
        // A file is already there, so the write has to replace it, not just create one.
        File.WriteAllText(file, "the last report's chart");
        Assert.True(BalanceChart.Write(file, [(AutoplayKind.Fair, results), (AutoplayKind.Idle, idle)], 40, 1, out string? problem), problem);

        // It took the old chart's place, and nothing it was drawn into is left beside it.
        Assert.Equal(["chart.png"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));

        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        // The image holds four bytes a pixel, row by row: in one 100 wide, (10, 2) starts at byte
        // (2 × 100 + 10) × 4 = 840. The three colour differences together may reach 29, which
        // leaves room for slight blending.
        bool Shows(AutoplayKind kind, float x, float y)
        {
            int at = (((int)y * image.Width) + (int)x) * 4;
            var c = BalanceChart.KindColor(kind);
            return Math.Abs(image.Data[at] - c.R) + Math.Abs(image.Data[at + 1] - c.G) + Math.Abs(image.Data[at + 2] - c.B) < 30;
        }

        // KindX takes the arena's position and the number of arenas, then the kind's position and
        // the number of kinds, all counted from 0.
        float fairFirst = BalanceChart.KindX(0, 2, 0, 2), fairSecond = BalanceChart.KindX(1, 2, 0, 2), idleFirst = BalanceChart.KindX(0, 2, 1, 2);
        Assert.True(Shows(AutoplayKind.Fair, fairFirst, BalanceChart.RateY(1.0)));
        Assert.True(Shows(AutoplayKind.Fair, fairSecond, BalanceChart.RateY(0.0)));
        Assert.True(Shows(AutoplayKind.Idle, idleFirst, BalanceChart.RateY(0.0)));
        // The rate is drawn as a mark at its height: a bar filled up to 1.0 would show colour here
        // at 0.5 too.
        Assert.False(Shows(AutoplayKind.Fair, fairFirst, BalanceChart.RateY(0.5)));

        // The longest median (60 s) fills the length plot; the fair player's 30 s fills half of it.
        float Length(double fraction) => BalanceChart.LengthBottom - ((BalanceChart.LengthBottom - BalanceChart.LengthTop) * (float)fraction);
        // 30 s out of 60 s reaches 0.5 of the plot, so 0.45 must lie inside the bar and 0.55 above
        // it.
        Assert.True(Shows(AutoplayKind.Fair, fairFirst, Length(0.45)));
        Assert.False(Shows(AutoplayKind.Fair, fairFirst, Length(0.55)));
        Assert.True(Shows(AutoplayKind.Idle, idleFirst, Length(0.95)));
    }

    /// <summary>
    /// The first target is an existing folder, the second lies beneath a path that is a file. Only
    /// the folder case has a reason of its own to look for; the other is held to the common
    /// message.
    /// </summary>
    [Theory]
    [InlineData("a folder.png/", "that is a folder")]
    [InlineData("a file/chart.png", null)]
    public void A_chart_that_cannot_be_written_ends_the_report_before_its_battles(string target, string? expected)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("a folder.png"));
        File.WriteAllText(dir.File("a file"), string.Empty);
        string chart = dir.File(target.TrimEnd('/'));
        var output = new StringWriter();
        var error = new StringWriter();

        int exit = BalanceReport.Run(new HostOptions { Balance = 1, Seed = 7, BalanceChart = chart }, output, error);

        Assert.Equal(HostExit.Failed, exit);
        Assert.Equal(string.Empty, output.ToString());
        Assert.Contains($"the balance chart can't be written to {chart}", error.ToString(), StringComparison.Ordinal);
        Assert.Contains(expected ?? string.Empty, error.ToString(), StringComparison.Ordinal);
        // No progress line may appear: the chart's path has to be tried before any battle is
        // played, so a long report is not lost at its end.
        Assert.DoesNotContain("battles", error.ToString(), StringComparison.Ordinal);
        // The failed attempt must leave nothing behind; GetFiles does not list the folder.
        Assert.Equal(["a file"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// These values have no short decimal form. Printed as 0.0333, 1/30 would read back as another
    /// float, and the rerun would step differently from the report.
    /// </summary>
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    [InlineData(0.0123457f)]
    public void The_command_a_report_names_repeats_its_frame_time_exactly(float frameTime)
    {
        // No results are needed, since only the command in the text is read: the figure stands
        // between the option's name and the closing backquote.
        string report = BalanceReport.Report([], 10, 1, frameTime, 1, TimeSpan.Zero, kindNamed: false);
        string figure = report.Split("--frame-time ")[1].Split('`')[0];
        Assert.Equal(frameTime, float.Parse(figure, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_battle_in_which_something_failed_is_not_counted_but_named_for_a_rerun()
    {
        int arena = GameContent.FirstLevelIndex;
        var fault = Assert.Throws<BattleFault>(() => BalanceWorker.Play(arena, 3, AutoplayKind.Idle, rig: w =>
        {
            // The object is kept through scene loads, so its frame count goes on into the arena.
            var faulty = w.CreateObject("Faulty");
            faulty.AddComponent<Faulty>();
            faulty.DontDestroyOnLoad();
        }));

        // The message carries arena and seed, which a rerun needs. "Faulty on Faulty" is the
        // component and the object it sits on, here named alike.
        Assert.Equal($"the battle in arena {arena} on seed 3 failed: Faulty on Faulty: System.InvalidOperationException: a fault on purpose", fault.Message);
    }

    private sealed class Faulty : Engine.Scene.Component
    {
        private int frames;

        protected override void OnFrame()
        {
            // Throws on frame 100 and on no other, so the battle holds a single fault.
            if (++frames == 100)
            {
                throw new InvalidOperationException("a fault on purpose");
            }
        }
    }

    /// <summary>
    /// Each of three opponents falls for a different reason, and the tally must put each in its own
    /// column.
    /// </summary>
    [Fact]
    public void A_fall_is_its_hitters_only_soon_after_the_hit()
    {
        // Twin Isles: three opponents, held still, then dropped one by one.
        var world = new World(new WorldOptions { Seed = 4, Store = BalanceWorker.StoreFor(GameContent.FirstLevelIndex + 2) });
        // Content, input source and tally are in place before the host starts, so the tally is
        // there from the first frame.
        GameContent.Register(world);
        Engine.Input.InputService.For(world).Source = BalanceWorker.Player(world, new RandomSource(4), AutoplayKind.Idle);
        var tally = world.AddService(new BattleTally(world));
        var host = new HeadlessHost(world, 1f / 60f);
        host.Start(0);
        Assert.True(host.RunUntil(() => tally.Started, 1200), "the battle never started");
        host.RunFrames(2);
        var opponents = BattleManager.Instance!.GetAllCharacters().Where(c => c.isAI).ToList();
        var player = BattleManager.Instance.GetPlayer()!;
        Assert.Equal(3, opponents.Count);
        opponents.ForEach(c => c.Freeze());

        // Goes through Hit as a blow does, so the tally learns the hitter; null stands for a hit
        // by no character.
        void Tap(Character c, Character? by) => c.Hit(c.GetBody()!.Position, 0.01f, 0f, by);

        // Hit by the player, standing again, and gone 6 s later: its own fall.
        Tap(opponents[0], player);
        // 360 frames at 1/60 s are 6 s, too long after the hit for the player to be credited.
        host.RunFrames(360);
        opponents[0].Die();

        // Hit by nobody (a meteor) and by the player, and gone a second later.
        Tap(opponents[1], null);
        Tap(opponents[2], player);
        // 60 frames are 1 s, soon enough for both hits to count.
        host.RunFrames(60);
        opponents[1].Die();
        opponents[2].Die();
        host.RunFrames(2);

        var r = tally.Result;
        // The result is nullable and is there once the battle is over, which the last fall brings
        // about.
        Assert.NotNull(r);
        Assert.True(r.Value.Won);
        // The player gets opponent 2, opponent 0 counts as its own fall and opponent 1 as the
        // meteor's; nobody fell to an opponent.
        Assert.Equal((1, 0, 1, 1), (r.Value.PlayerHit, r.Value.OpponentHit, r.Value.Self, r.Value.Meteor));
    }

    /// <summary>
    /// The fields are split by tabs. The second line holds the largest ulong, so a seed must not
    /// pass through a signed or floating type on the way, and 37.5 shows that fractions of a second
    /// survive.
    /// </summary>
    [Theory]
    [InlineData("battle\t3\t42\t1\t1\t37.5\t2\t1\t0\t1\t2")]
    [InlineData("battle\t11\t18446744073709551615\t0\t0\t300\t0\t0\t0\t0\t0")]
    public void A_battle_line_reads_back_as_it_was_written(string line)
    {
        Assert.True(BattleResult.TryParse(line, out var r));
        Assert.Equal(line, r.ToLine());
        // A line cut short, or other output mixed in with the results, is turned down with false
        // and no exception.
        Assert.False(BattleResult.TryParse("battle\t3\t42", out _));
        Assert.False(BattleResult.TryParse("whirlbrawl: something else", out _));
    }
}
