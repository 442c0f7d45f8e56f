using System.Globalization;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Balance;
using Whirlbrawl.Desktop.Cli;

namespace Whirlbrawl.Desktop.Tests;

public class BalanceReportTests
{
    /// <summary>The report's rows, cell by cell, without the header and separator lines.</summary>
    private static List<string[]> Rows(string table) =>
        table.Split('\n')
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| scene", StringComparison.Ordinal))
            .Select(l => l.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray())
            .ToList();

    [Fact]
    public void A_small_report_plays_every_arena_on_threads_and_its_table_adds_up()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = BalanceReport.Run(new HostOptions { Balance = 2, Seed = 7 }, output, error);

        Assert.True(exit == 0, error.ToString());
        Assert.Contains("[########################################] 22/22 battles", error.ToString(), StringComparison.Ordinal);
        var rows = Rows(output.ToString());
        int arenas = GameContent.LastLevelIndex - GameContent.TutorialIndex + 1;
        Assert.Equal(arenas + 1, rows.Count);

        int Cell(string[] row, int i) => int.Parse(row[i], CultureInfo.InvariantCulture);
        var arenaRows = rows.Take(arenas).ToList();
        var all = rows[^1];
        Assert.Equal("all", all[1]);
        for (int i = 0; i < arenas; i++)
        {
            var row = arenaRows[i];
            Assert.Equal(GameContent.TutorialIndex + i, Cell(row, 0));
            Assert.Equal(GameContent.BattleNames[i], row[1]);
            Assert.Equal(2, Cell(row, 2));
            Assert.InRange(Cell(row, 3), 0, 2);
            Assert.InRange(Cell(row, 9), 0, 2);

            // Every decided battle ends with a fall: the player's (a loss) or the last opponent's (a win).
            int falls = Cell(row, 10) + Cell(row, 11) + Cell(row, 12) + Cell(row, 13);
            Assert.True(falls >= 2 - Cell(row, 9), $"{row[1]}: {falls} falls in {2 - Cell(row, 9)} decided battles");
        }

        // The totals are the sums of the arena rows.
        foreach (int column in new[] { 2, 3, 9, 10, 11, 12, 13, 14 })
        {
            Assert.Equal(arenaRows.Sum(r => Cell(r, column)), Cell(all, column));
        }
    }

    [Theory]
    [InlineData("battle\t3\t42\t1\t1\t37.5\t2\t1\t0\t1\t2")]
    [InlineData("battle\t11\t18446744073709551615\t0\t0\t300\t0\t0\t0\t0\t0")]
    public void A_battle_line_reads_back_as_it_was_written(string line)
    {
        Assert.True(BattleResult.TryParse(line, out var r));
        Assert.Equal(line, r.ToLine());
        Assert.False(BattleResult.TryParse("battle\t3\t42", out _));
        Assert.False(BattleResult.TryParse("whirlbrawl: something else", out _));
    }
}
