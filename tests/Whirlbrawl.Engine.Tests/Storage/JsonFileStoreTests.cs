/*
 * Exercises the on-disk prefs store with real files in a temporary directory. A test typically
 * writes raw content to Prefs, opens the store, and compares what the store holds, what a plain
 * JSON reader finds in the file, and what the log sink received. The content has to be in place
 * before Open, since that is when the store loads it and deals with damage. Opening a second store
 * on the same directory plays the part of a restart. SetsAsideAndKeeps carries the checks shared
 * by the damage tests.
 */
using Whirlbrawl.Tests.Shared;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Tests.Storage;

public sealed class JsonFileStoreTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly MemoryLogSink sink = new();
    private readonly Log log;

    /// <summary>
    /// Built here because a field initializer can't refer to another instance field, and the log
    /// needs the sink.
    /// </summary>
    public JsonFileStoreTests() => log = new Log(sink);

    public void Dispose() => dir.Dispose();

    private string Prefs => dir.File(JsonFileStore.FileName);

    /// <summary>
    /// A lazy query: each use reads the sink again, so the same property serves before and after a
    /// later step. Lines at Error level are not included.
    /// </summary>
    private IEnumerable<string> Warnings => sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>
    /// GetFiles promises no order, so the paths are sorted. Ordinal order puts a bare name before
    /// the same name with "-1", and that before "-2".
    /// </summary>
    private string[] SetAsideFiles() =>
        Directory.GetFiles(dir.Path, JsonFileStore.FileName + ".corrupt-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>Reads prefs.json with the plain JSON reader, independent of the store's own parser.</summary>
    private Dictionary<string, int> ReadPrefsFile()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(Prefs));
        // Strict on purpose of the checks: a repeated name makes ToDictionary throw, and a value
        // that isn't an Int32 makes GetInt32 throw. The copied names and numbers outlive the
        // disposed document.
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32(), StringComparer.Ordinal);
    }

    [Fact]
    public void Entries_survive_a_reopen_and_each_change_is_on_disk_at_once()
    {
        JsonFileStore first = JsonFileStore.Open(dir.Path, log);
        Assert.Equal(Prefs, first.FilePath);
        // Opening an empty directory leaves no file; the first change creates it.
        Assert.False(File.Exists(Prefs));

        first.SetInt("level", 4);
        Assert.Equal(new Dictionary<string, int> { ["level"] = 4 }, ReadPrefsFile());

        first.SetInt("coins", -250);
        first.SetInt("gone", 1);
        first.DeleteKey("gone");
        Assert.Equal(new Dictionary<string, int> { ["level"] = 4, ["coins"] = -250 }, ReadPrefsFile());

        JsonFileStore second = JsonFileStore.Open(dir.Path, log);
        Assert.Equal(4, second.GetInt("level"));
        // The fallback 9 differs from the stored value, so a lost entry can't pass as a found one.
        Assert.Equal(-250, second.GetInt("coins", 9));
        Assert.Equal(9, second.GetInt("gone", 9));
        Assert.False(second.HasKey("gone"));
        Assert.Empty(sink.Errors);
        Assert.Empty(SetAsideFiles());
        Assert.False(File.Exists(Prefs + ".tmp"));
    }

    [Fact]
    public void Keys_of_any_text_round_trip_through_the_file()
    {
        string[] keys =
        [
            "", " ", "with \"quotes\"", "back\\slash", "line\nbreak\r\n", "tab\tand\bbell\u0007",
            "nul\u0000inside", "é ✓ 日本 🏳", "</script>&<!--", "{\"a\":1}", "\u2028\u2029", "\uFEFFbom",
        ];
        JsonFileStore store = JsonFileStore.Open(dir.Path, log);
        // The twelve keys get the values -5 to 6. The sixth, the one with the tab, gets 0, so a
        // stored zero must survive as an entry too.
        for (int i = 0; i < keys.Length; i++)
        {
            store.SetInt(keys[i], i - 5);
        }

        var expected = keys.Select((k, i) => (k, i)).ToDictionary(p => p.k, p => p.i - 5, StringComparer.Ordinal);
        Assert.Equal(expected, ReadPrefsFile());
        // The line above checks the bytes with an independent reader; this one checks that the
        // store's own parser gets the same keys back.
        Assert.Equal(expected, JsonFileStore.Open(dir.Path, log).Snapshot());
        Assert.Empty(sink.Errors);
    }

    /// <summary>
    /// Each row gives a label, the file's text and the entries that must survive. A syntax error
    /// ends the reading: entries completed before it stay, those after it go. A value or key that
    /// parses but can't be used costs its own entry, and reading goes on. A number at the very end
    /// of a cut file is dropped because digits may be missing, so 45 goes, while "45," is known to
    /// be complete and stays. 1e3 is refused although it equals a whole number.
    /// </summary>
    public static TheoryData<string, string, Dictionary<string, int>> DamagedFiles => new()
    {
        { "cut short after an entry", "{\"level\": 3, \"coins\": ", new() { ["level"] = 3 } },
        { "cut short inside a number", "{\"level\": 3, \"coins\": 45", new() { ["level"] = 3 } },
        { "cut short after a comma", "{\"level\": 3, \"coins\": 45,", new() { ["level"] = 3, ["coins"] = 45 } },
        { "cut short inside a key", "{\"level\": 3, \"co", new() { ["level"] = 3 } },
        { "garbage mid-file", "{\"level\": 3, ]] \"coins\": 45}", new() { ["level"] = 3 } },
        { "text after the object", "{\"level\": 3} x", new() { ["level"] = 3 } },
        { "lone surrogate escape in a key", "{\"\\ud800\": 1, \"Cash\": 455}", new() { ["Cash"] = 455 } },
        { "empty file", "", new() },
        { "array root", "[1, 2, 3]", new() },
        { "number root", "42", new() },
        { "string value", "{\"level\": 3, \"name\": \"Ada\", \"coins\": 10}", new() { ["level"] = 3, ["coins"] = 10 } },
        { "fraction", "{\"level\": 3, \"speed\": 1.5}", new() { ["level"] = 3 } },
        { "above Int32", "{\"coins\": 3000000000, \"level\": 3}", new() { ["level"] = 3 } },
        { "below Int32", "{\"coins\": -2147483649, \"level\": 3}", new() { ["level"] = 3 } },
        { "null, bool, object", "{\"a\": null, \"b\": true, \"c\": {\"d\": 1}, \"e\": [1], \"ok\": 1}", new() { ["ok"] = 1 } },
        { "Int32 bounds beside a bad value", "{\"max\": 2147483647, \"min\": -2147483648, \"bad\": 1e3}", new() { ["max"] = int.MaxValue, ["min"] = int.MinValue } },
    };

    [Fact]
    public void A_key_a_hand_edit_left_twice_keeps_its_last_value_and_is_warned_about_once()
    {
        // Two keys are doubled, yet one warning is expected, naming Cash. Last wins: 100 then 455
        // gives 455, and 7 then 8 gives 8.
        File.WriteAllText(Prefs, "{\"Cash\": 100, \"CURRENT_LEVEL\": 7, \"Cash\": 455, \"CURRENT_LEVEL\": 8}");

        var store = JsonFileStore.Open(dir.Path, log);

        Assert.Equal(new Dictionary<string, int> { ["Cash"] = 455, ["CURRENT_LEVEL"] = 8 }, store.Snapshot());
        Assert.Contains("\"Cash\" more than once", Assert.Single(Warnings), StringComparison.Ordinal);
        Assert.Empty(SetAsideFiles());

        // Saving writes each key once, so the reopen finds no duplicates and the count of warnings
        // stays at one.
        store.SetInt("Cash", 520);
        JsonFileStore.Open(dir.Path, log);
        Assert.Single(Warnings);
    }

    /// <summary>A key that is not valid UTF-8: "Cash" with one bit flipped in its 'a'.</summary>
    [Fact]
    public void A_key_that_is_not_valid_text_is_dropped_and_the_rest_kept()
    {
        // Built from bytes because a string can't carry this. 'a' is 0x61 and becomes 0xE1, which
        // opens a three-byte UTF-8 sequence, but the 's' after it is no continuation byte.
        byte[] original = [.. "{\"C"u8, 0xE1, .. "sh\": 455, \"CURRENT_LEVEL\": 7}"u8];
        SetsAsideAndKeeps(original, new() { ["CURRENT_LEVEL"] = 7 });
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_reported_once_and_its_good_entries_kept(
        string label, string content, Dictionary<string, int> kept)
    {
        // The label is there to name the case in the test output; the discard counts as a use of
        // the parameter.
        _ = label;
        SetsAsideAndKeeps(Encoding.UTF8.GetBytes(content), kept);
    }

    /// <summary>
    /// Writes the damaged bytes, opens the store and checks the whole outcome. It expects a
    /// directory without set-aside files and a sink without errors, so it can run once per test.
    /// </summary>
    private void SetsAsideAndKeeps(byte[] original, Dictionary<string, int> kept)
    {
        File.WriteAllBytes(Prefs, original);

        JsonFileStore store = JsonFileStore.Open(dir.Path, log);

        string aside = Assert.Single(SetAsideFiles());
        Assert.Matches(new Regex(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$"), aside);
        // The damaged file is preserved byte for byte, so whatever the store could not keep can
        // still be recovered by hand.
        Assert.Equal(original, File.ReadAllBytes(aside));

        string error = Assert.Single(sink.Errors);
        Assert.Contains(aside, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);

        Assert.Equal(kept, store.Snapshot());
        // No change has been made yet, so Open itself must have written the clean file. With
        // nothing to keep, that is still a file holding an empty object.
        Assert.Equal(kept, ReadPrefsFile());

        // The rewritten file is clean: play goes on, nothing more to report.
        store.SetInt("after", 1);
        JsonFileStore.Open(dir.Path, log);
        Assert.Single(sink.Errors);
        Assert.Single(SetAsideFiles());
    }

    [Fact]
    public void A_byte_order_mark_from_a_hand_edit_is_not_damage()
    {
        // These three bytes are the UTF-8 byte order mark. They are not part of JSON's grammar, so
        // the store has to skip them before parsing.
        File.WriteAllBytes(Prefs, [0xEF, 0xBB, 0xBF, .. "{\"level\": 2}"u8]);

        Assert.Equal(2, JsonFileStore.Open(dir.Path, log).GetInt("level"));
        Assert.Empty(sink.Errors);
        Assert.Empty(SetAsideFiles());
    }

    [Fact]
    public void A_taken_set_aside_name_gets_a_suffix()
    {
        // One fixed clock for both opens makes their set-aside names collide with the planted file
        // and with each other.
        var now = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        string taken = Prefs + ".corrupt-20260102T030405Z";
        File.WriteAllText(taken, "earlier damage");

        File.WriteAllText(Prefs, "not json");
        JsonFileStore.Open(dir.Path, log, () => now);
        // Valid JSON, but the root is not an object, so it counts as damage. It replaces the clean
        // file the previous Open left.
        File.WriteAllText(Prefs, "[]");
        JsonFileStore.Open(dir.Path, log, () => now);

        Assert.Equal([taken, taken + "-1", taken + "-2"], SetAsideFiles());
        Assert.Equal("earlier damage", File.ReadAllText(taken));
        Assert.Equal("not json", File.ReadAllText(taken + "-1"));
        Assert.Equal("[]", File.ReadAllText(taken + "-2"));
        Assert.Equal(2, sink.Errors.Count());
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_removed()
    {
        File.WriteAllText(Prefs, "{\"level\": 5}");
        // Holds a different level from the real file, so a store that preferred the unfinished
        // save would return 6 and not 5.
        File.WriteAllText(Prefs + ".tmp", "{\"level\": 6, \"coi");

        JsonFileStore store = JsonFileStore.Open(dir.Path, log);

        Assert.Equal(5, store.GetInt("level"));
        Assert.False(File.Exists(Prefs + ".tmp"));
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void Losing_the_disk_mid_run_is_reported_once_and_play_goes_on()
    {
        JsonFileStore store = JsonFileStore.Open(dir.Path, log);
        store.SetInt("level", 1);
        // Takes away the directory as well as the file, so each of the three changes below has
        // nowhere to save.
        Directory.Delete(dir.Path, recursive: true);

        store.SetInt("level", 2);
        store.SetInt("coins", 30);
        store.DeleteKey("level");

        string warning = Assert.Single(Warnings);
        Assert.DoesNotContain('\n', warning);
        // Memory keeps following the changes while saves fail: level is set to 2 and then deleted,
        // which leaves coins.
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 30 }, store.Snapshot());

        // Once the directory is back, the next change saves everything kept in memory, and says
        // so where the fault was told.
        Directory.CreateDirectory(dir.Path);
        // The value is the one already in memory. A store that skipped saving unchanged values
        // would never write the file again here.
        store.SetInt("coins", 30);
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 30 }, ReadPrefsFile());
        // The recovery message is logged as a warning too, so it appears in the same list, after
        // the first one.
        Assert.Equal([warning, $"Prefs are saved to {Prefs} again; nothing is lost."], Warnings);
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void Opening_where_a_file_is_in_the_way_is_a_one_line_error()
    {
        string blocker = dir.File("blocker");
        File.WriteAllText(blocker, "");

        // A directory can't be made beneath a plain file, so Open fails, and the message has to
        // contain the path that is in the way.
        var e = Assert.Throws<DataDirectoryException>(() => JsonFileStore.Open(Path.Combine(blocker, "data"), log));

        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains(blocker, e.Message, StringComparison.Ordinal);
    }
}
