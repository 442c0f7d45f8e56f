/*
 * Opens JsonFileStore on a real temporary directory and checks what survives on disk, in memory
 * and in the log when reading, writing or moving its file fails. A test opens the store through
 * Open, often with a FaultyFiles, changes keys and then compares bytes, snapshots and log lines.
 * The fault properties are looked up on each file call, so a fault can start or end while one
 * store stays open. Stores from Open share one sink; a store reopened just to read the disk logs
 * elsewhere and adds nothing to the counts.
 */
using System.Text;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Engine.Tests.Storage;

/// <summary>
/// The disk refusing the store: reads that fail, renames that fail, a disk that fills up. The
/// tests run as root, where chmod 000 stops nothing, so the faults come from a directory in
/// place of the file or from <see cref="FaultyFiles"/> behind the store's file seam.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    private static readonly byte[] Progress = "{\"CURRENT_LEVEL\": 7, \"Cash\": 455}"u8.ToArray();

    private readonly TempDir dir = new();
    private readonly MemoryLogSink sink = new();

    public void Dispose() => dir.Dispose();

    private string Prefs => dir.File(JsonFileStore.FileName);

    private IEnumerable<string> Warnings => sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    private IEnumerable<string> Reports => sink.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);

    /// <summary>
    /// Lists entries rather than files because what is set aside can be a directory.
    /// </summary>
    private string[] SetAside() => Directory.GetFileSystemEntries(dir.Path, JsonFileStore.FileName + ".corrupt-*");

    private JsonFileStore Open(StoreFiles? files = null) => JsonFileStore.Open(dir.Path, new Log(sink), () => DateTime.UtcNow, files);

    [Fact]
    public void A_file_that_cannot_be_read_is_set_aside_whole_and_play_starts_from_defaults()
    {
        File.WriteAllBytes(Prefs, Progress);
        // Only reading fails; with no MoveFault the file can still be renamed, which is what saves
        // its bytes.
        var files = new FaultyFiles { ReadFault = () => new UnauthorizedAccessException("Access to the path is denied.") };

        JsonFileStore store = Open(files);
        store.SetInt("CURRENT_LEVEL", 2);

        string aside = Assert.Single(SetAside());
        Assert.Equal(Progress, File.ReadAllBytes(aside));
        Assert.Contains(aside, Assert.Single(Reports), StringComparison.Ordinal);
        // Cash is gone from the new file because its old value could not be read; only the key set
        // since is written.
        Assert.Equal("{\n  \"CURRENT_LEVEL\": 2\n}\n", File.ReadAllText(Prefs));
    }

    [Fact]
    public void A_directory_in_place_of_the_file_is_moved_aside_with_its_contents()
    {
        Directory.CreateDirectory(Prefs);
        File.WriteAllBytes(Path.Combine(Prefs, "inside"), Progress);

        JsonFileStore store = Open();
        store.SetInt("Cash", 1);

        string aside = Assert.Single(SetAside());
        Assert.Equal(Progress, File.ReadAllBytes(Path.Combine(aside, "inside")));
        Assert.Single(Reports);
        Assert.Equal(1, JsonFileStore.Open(dir.Path, new Log()).GetInt("Cash"));
    }

    // What the store holds when its file can be neither used nor moved: it plays on in memory
    // and never writes over the file.
    [Theory]
    [InlineData("unreadable", "{\"CURRENT_LEVEL\": 7, \"Cash\": 455}", 0)]
    [InlineData("undecodable", "{\"CURRENT_LEVEL\": 7, \"Cash\": \"455\"}", 1)]
    [InlineData("cut short", "{\"CURRENT_LEVEL\": 7, \"Ca", 1)]
    public void A_file_that_cannot_be_moved_aside_is_left_alone_and_the_run_plays_in_memory(string fault, string content, int kept)
    {
        byte[] original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(Prefs, original);
        var files = new FaultyFiles
        {
            ReadFault = fault == "unreadable" ? () => new IOException("Input/output error") : null,
            MoveFault = () => new IOException("Read-only file system"),
        };

        JsonFileStore store = Open(files);
        // A failed read gives no keys. Cash held as a string, or a text cut off inside the second
        // key, costs only that entry, so CURRENT_LEVEL remains and the count is 1.
        Assert.Equal(kept, store.Snapshot().Count);
        store.SetInt("CURRENT_LEVEL", 2);
        store.SetInts(("Cash", 130), ("LEVEL_INDEX", 3));
        store.DeleteKey("Cash");

        Assert.True(store.IsMemoryOnly);
        Assert.False(store.Flush());
        Assert.Equal(original, File.ReadAllBytes(Prefs));
        // Not one Replace was completed, so the equal bytes are the untouched file and not a
        // rewritten copy.
        Assert.Equal(0, files.Writes);
        string warning = Assert.Single(Reports);
        Assert.Contains("without saving progress", warning, StringComparison.Ordinal);
        Assert.Equal(Warnings, Reports);
        // All three cases end alike: CURRENT_LEVEL becomes 2 whether or not it was read, and Cash
        // is set to 130 and then deleted.
        Assert.Equal(new Dictionary<string, int> { ["CURRENT_LEVEL"] = 2, ["LEVEL_INDEX"] = 3 }, store.Snapshot());
    }

    [Fact]
    public void A_full_disk_warns_once_keeps_the_game_going_and_saves_at_the_next_change_or_at_exit()
    {
        File.WriteAllBytes(Prefs, Progress);
        var files = new FaultyFiles();
        JsonFileStore store = Open(files);

        files.WriteFault = () => new IOException("No space left on device");
        // Ten saves fail here, two a round, and together may log one warning. The last round
        // leaves Cash 455 + 65 × 5 = 780, CURRENT_LEVEL 12 and LEVEL_INDEX 13 in memory.
        for (int win = 1; win <= 5; win++)
        {
            store.SetInts(("CURRENT_LEVEL", 7 + win), ("LEVEL_INDEX", 8 + win));
            store.SetInt("Cash", 455 + (65 * win));
        }

        Assert.Contains("No space left on device", Assert.Single(Warnings), StringComparison.Ordinal);
        Assert.Empty(sink.Errors);
        Assert.Equal(Progress, File.ReadAllBytes(Prefs));
        // WriteDurable left half a file behind on each failure, so an empty list shows that the
        // store removes its temporary file when a save fails.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));

        // Space is back: an unchanged value is still a change worth saving, and so is exit.
        files.WriteFault = null;
        // Memory already holds 780 from the fifth round, so skipping equal values would leave the
        // disk at 455.
        store.SetInt("Cash", 780);
        Assert.Equal(780, JsonFileStore.Open(dir.Path, new Log()).GetInt("Cash"));

        files.WriteFault = () => new IOException("No space left on device");
        store.SetInt("Cash", 845);
        files.WriteFault = null;
        // No key changes after the fault ends; Flush alone has to write the pending 845.
        Assert.True(store.Flush());
        var reopened = JsonFileStore.Open(dir.Path, new Log()).Snapshot();
        Assert.Equal((845, 12, 13), (reopened["Cash"], reopened["CURRENT_LEVEL"], reopened["LEVEL_INDEX"]));
        Assert.Equal(2, Warnings.Count(w => w.StartsWith("Cannot save prefs", StringComparison.Ordinal))); // once per fault
        Assert.Equal(2, Warnings.Count(w => w.StartsWith("Prefs are saved to", StringComparison.Ordinal))); // and once at its end
    }

    [Fact]
    public void Keys_set_together_reach_the_disk_in_one_write()
    {
        var files = new FaultyFiles();
        JsonFileStore store = Open(files);

        store.SetInts(("TUTORIAL_PASSED", 1), ("CURRENT_LEVEL", 1), ("LEVEL_INDEX", 2));
        // Equal values with nothing pending cause no second write, so the count below stays at 1.
        store.SetInts(("TUTORIAL_PASSED", 1), ("CURRENT_LEVEL", 1), ("LEVEL_INDEX", 2));
        // A lone surrogate cannot be encoded as UTF-8. The whole batch is refused, so the valid
        // CURRENT_LEVEL of 9 before it does not reach the disk either.
        Assert.Throws<ArgumentException>(() => store.SetInts(("CURRENT_LEVEL", 9), ("bad\uD800", 1)));

        Assert.Equal(1, files.Writes);
        Assert.Equal(1, JsonFileStore.Open(dir.Path, new Log()).GetInt("CURRENT_LEVEL"));
    }

    [Fact]
    public void Two_stores_on_one_directory_never_trip_over_each_others_temporary_file()
    {
        JsonFileStore a = Open(), b = Open();

        Parallel.Invoke(
            () => Enumerable.Range(1, 300).ToList().ForEach(i => a.SetInt("a", i)),
            () => Enumerable.Range(1, 300).ToList().ForEach(i => b.SetInt("b", i)));

        // Which store's content ends up in the shared file is not checked, only that no save was
        // reported as failing.
        Assert.Empty(Reports);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));
    }

    /// <summary>The real file system, with faults switched on and off by the test.</summary>
    private sealed class FaultyFiles : StoreFiles
    {
        /// <summary>
        /// A factory, so a failing call can throw a new exception each time; null lets calls
        /// through to the real file system.
        /// </summary>
        public Func<Exception>? ReadFault { get; set; }

        public Func<Exception>? WriteFault { get; set; }

        public Func<Exception>? MoveFault { get; set; }

        /// <summary>Saves that reached the real file.</summary>
        public int Writes { get; private set; }

        public override byte[] ReadAll(string path, long cap) => ReadFault is { } fault ? throw fault() : base.ReadAll(path, cap);

        public override void WriteDurable(string path, ReadOnlySpan<byte> data)
        {
            if (WriteFault is { } fault)
            {
                // A full disk takes part of the file before it refuses the rest.
                File.WriteAllBytes(path, data[..(data.Length / 2)].ToArray());
                throw fault();
            }

            base.WriteDurable(path, data);
        }

        public override void Replace(string from, string to)
        {
            base.Replace(from, to);
            // Counted after the base call, so a rename that throws adds nothing.
            Writes++;
        }

        public override void MoveAside(string from, string to)
        {
            if (MoveFault is { } fault)
            {
                throw fault();
            }

            base.MoveAside(from, to);
        }
    }
}
