/*
 * Turns the files a finished run leaves in its data directory into values tests can compare.
 * ReadLog picks the battle-end lines out of the log in file order, and ReadPrefs loads the stored
 * keys.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Whirlbrawl.Content.Tests;

/// <summary>One battle as the host's log reports it.</summary>
internal sealed partial record BattleRecord(int Number, long EndFrame, int Level, int Scene, bool Won, long Frames)
{
    /// <summary>
    /// The groups are read by number in ReadLog, so a change to their order or to the log's wording
    /// must be made in both places. Lines that do not match are skipped without an error.
    /// </summary>
    [GeneratedRegex(@"battle (\d+) end at frame (\d+): level (\d+), scene (\d+), (won|lost) after (\d+) frames")]
    private static partial Regex EndLine();

    public static List<BattleRecord> ReadLog(string dataDir)
    {
        var battles = new List<BattleRecord>();
        foreach (var line in File.ReadLines(Path.Combine(dataDir, "whirlbrawl.log")))
        {
            var m = EndLine().Match(line);
            if (m.Success)
            {
                int I(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                battles.Add(new BattleRecord(I(1), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), I(3), I(4), m.Groups[5].Value == "won", long.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture)));
            }
        }

        return battles;
    }

    /// <summary>
    /// A value that is not a whole number makes the deserializer throw, so this suits stores that
    /// hold integers alone.
    /// </summary>
    public static Dictionary<string, int> ReadPrefs(string dataDir) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!;
}
