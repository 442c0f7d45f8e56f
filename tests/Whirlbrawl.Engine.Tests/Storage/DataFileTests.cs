/*
 * Plants links, pipes, oversized files and wrong rights in a temporary data directory, then runs
 * the game's own readers and writers on it. The writer tests go through Write, which turns a file
 * name into a call to the component that owns it; the other tests call the readers or
 * DataDirectory directly. Outcomes are read back from the disk, from return values and exceptions,
 * and from the lines the shared sink collected. xUnit builds a new instance per test case, so each
 * case starts with empty directories and an empty sink.
 */
using System.Diagnostics;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Engine.Tests.Storage;

/// <summary>
/// The data directory as someone else may have left it: links where the game keeps its files,
/// files far bigger than the game writes, a pipe in a file's place, rights that let others in.
/// </summary>
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// Serves both directions of the link test: the target must still equal it, and the game's own
    /// file must differ from it.
    /// </summary>
    private const string Notes = "a player's own notes\n";

    private readonly TempDir dir = new();
    /// <summary>
    /// Link targets live outside the data directory, so a write that follows a link shows up here.
    /// </summary>
    private readonly TempDir elsewhere = new();
    private readonly MemoryLogSink sink = new();

    public void Dispose()
    {
        dir.Dispose();
        elsewhere.Dispose();
    }

    /// <summary>
    /// Builds a new Log on each use, but they share one sink, so lines from several calls can be
    /// counted together.
    /// </summary>
    private Log Log => new(sink);

    /// <summary>What writes each of the game's files, as a run would.</summary>
    public static TheoryData<string> Writers => new()
    {
        "whirlbrawl.log",
        AnalyticsClient.FileName,
        AnalyticsClient.RejectedFileName,
        SettingsFile.FileName,
        JsonFileStore.FileName,
        InstallId.FileName,
    };

    /// <summary>
    /// Runs the component that writes the given file. InstallId is the default case, so a name
    /// added to Writers without its own case leaves its link in place and fails the LinkTarget
    /// check.
    /// </summary>
    private void Write(string name)
    {
        switch (name)
        {
            case "whirlbrawl.log":
                // Disposed before the test reads the file back, so the log no longer holds it
                // open.
                using (var log = new FileLogSink(dir.File(name)))
                {
                    log.Write(LogLevel.Info, "battle 1 end");
                }

                break;
            case AnalyticsClient.FileName:
            case AnalyticsClient.RejectedFileName:
                new AnalyticsOutbox(dir.File(name)).Append("{\"name\":\"level1\"}");
                break;
            case SettingsFile.FileName:
                Assert.True(SettingsFile.Save(dir.Path, new GameSettings(), Log));
                break;
            case JsonFileStore.FileName:
                // Opening a store in an empty directory creates no file, so a value is set to
                // force a save.
                JsonFileStore.Open(dir.Path, Log).SetInt("Cash", 65);
                break;
            default:
                InstallId.Load(dir.Path, out _);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_link_where_the_game_keeps_a_file_is_replaced_and_what_it_points_at_is_never_touched(string name)
    {
        string target = elsewhere.File("notes.txt");
        File.WriteAllText(target, Notes);
        File.CreateSymbolicLink(dir.File(name), target);

        // A staging name planted as a link too, as an old build's fixed one would be.
        File.CreateSymbolicLink(dir.File(name + ".tmp"), target);

        Write(name);

        Assert.Equal(Notes, File.ReadAllText(target));
        // LinkTarget is null for a missing file too; the read on the next line is what proves a
        // real file was written.
        Assert.Null(new FileInfo(dir.File(name)).LinkTarget);
        Assert.NotEqual(Notes, File.ReadAllText(dir.File(name)));
    }

    [Fact]
    public void An_outbox_that_is_a_link_is_never_read_so_what_it_points_at_is_never_sent()
    {
        string target = elsewhere.File("diary.jsonl");
        // A well-formed outbox line: had the link been followed, Peek would have had something to
        // return, so an empty result can't be put down to bad JSON.
        File.WriteAllText(target, "{\"name\":\"a private line\"}\n");
        File.CreateSymbolicLink(dir.File(AnalyticsClient.FileName), target);
        var told = new List<string>();
        var outbox = new AnalyticsOutbox(dir.File(AnalyticsClient.FileName)) { Warn = told.Add };

        Assert.Empty(outbox.Peek(100, 64 * 1024));
        Assert.Contains("was a link to", Assert.Single(told), StringComparison.Ordinal);
        Assert.Equal("{\"name\":\"a private line\"}\n", File.ReadAllText(target));
    }

    /// <summary>Each reader's file far past what the game writes there, read no further than its cap.</summary>
    public static TheoryData<string> Oversized => new()
    {
        JsonFileStore.FileName,
        SettingsFile.FileName,
        ServiceSettings.AnalyticsKeyFile,
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_file_far_bigger_than_the_game_writes_is_not_read_whole_and_is_set_aside_or_refused(string name)
    {
        // Sparse: 1.2 GB on the disk's books, nothing on its blocks; read whole it would not fit a 32-bit array.
        using (var f = new FileStream(dir.File(name), FileMode.Create))
        {
            f.SetLength(1200L << 20);
        }

        // Fixed, so the time stamp in the set-aside name checked at the end is known.
        var clock = new DateTime(2026, 12, 23, 20, 0, 0, DateTimeKind.Utc);
        // The counter is cumulative and per thread, so the difference is taken later and the
        // reader has to run synchronously on this thread to be measured.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        switch (name)
        {
            case JsonFileStore.FileName:
                Assert.Empty(JsonFileStore.Open(dir.Path, Log, () => clock).Snapshot());
                break;
            case SettingsFile.FileName:
                Assert.Equal(new GameSettings(), SettingsFile.Load(dir.Path, Log, () => clock));
                break;
            default:
                // The lookup answers null whatever it is asked, which leaves the file as the place
                // a value could come from.
                Assert.Null(ServiceSettings.ReadValue(dir.Path, "WHIRLBRAWL_UNSET", name, _ => null, Log, secret: true));
                break;
        }

        // The allowance is 64 MiB against a file of 1,200 MiB, so buffering the whole file on this
        // thread can't pass.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64L << 20);
        // Accepts Warning or anything ranked above it, because the test fixes the number of such
        // lines and not their level.
        string warning = Assert.Single(sink.Lines, l => l.Level >= LogLevel.Warning).Message;
        Assert.Contains("more than", warning, StringComparison.Ordinal);
        // No set-aside copy is expected of the key file. For the others the length is compared,
        // which avoids reading 1.2 GB back.
        if (name != ServiceSettings.AnalyticsKeyFile)
        {
            Assert.Equal(1200L << 20, new FileInfo(dir.File(name + ".corrupt-20261223T200000Z")).Length);
        }
    }

    /// <summary>
    /// Opening a pipe normally blocks until another process opens its other end. Nobody does here,
    /// so a plain open for reading or writing would hang.
    /// </summary>
    [Fact]
    public async Task A_pipe_in_a_files_place_is_never_waited_on()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        foreach (string name in new[] { SettingsFile.FileName, ServiceSettings.AnalyticsEndpointFile, "whirlbrawl.log" })
        {
            using (var mkfifo = Process.Start("mkfifo", [dir.File(name)]))
            {
                mkfifo.WaitForExit();
                Assert.Equal(0, mkfifo.ExitCode);
            }
        }

        var reads = Task.Run(() =>
        {
            SettingsFile.Load(dir.Path, Log);
            ServiceSettings.Read(dir.Path, Log, _ => null);
            Assert.Null(FileLogSink.TryOpen(dir.File("whirlbrawl.log"), null, out string? problem));
            Assert.NotNull(problem);
        });

        // Awaiting also brings out a failed assert from inside the task. On a hang, WaitAsync
        // throws TimeoutException after ten seconds but doesn't stop the blocked thread.
        await reads.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_loop_of_links_in_a_files_place_is_refused_with_the_systems_reason()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Each link names the other, so resolving either never reaches a file. The first can be
        // made before its target exists.
        File.CreateSymbolicLink(dir.File("loop"), dir.File(JsonFileStore.FileName));
        File.CreateSymbolicLink(dir.File(JsonFileStore.FileName), dir.File("loop"));

        // Throws wants exactly IOException; a derived FileNotFoundException, as if the file were
        // merely absent, would fail.
        var refused = Assert.Throws<IOException>(() => DataFile.ReadCapped(dir.File(JsonFileStore.FileName), 1024));
        Assert.Contains("symbolic links", refused.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_data_directory_others_can_write_or_another_user_owns_is_refused_with_one_line()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string own = Path.Combine(dir.Path, "own");
        // The directory doesn't exist yet: Prepare has to create or accept it and return its full
        // path, which shows refuseShared doesn't refuse everything.
        Assert.Equal(Path.GetFullPath(own), DataDirectory.Prepare(own, refuseShared: true));

        string shared = Path.Combine(dir.Path, "shared");
        Directory.CreateDirectory(shared);
        // Read, write and search for owner, group and others. It is set after creation because the
        // umask would strip bits from a mode given at creation.
        File.SetUnixFileMode(shared, (UnixFileMode)0b111_111_111);
        var refused = new List<string> { Assert.Throws<DataDirectoryException>(() => DataDirectory.Prepare(shared, refuseShared: true)).Message };
        Assert.Contains("chmod go-w", refused[0], StringComparison.Ordinal);

        // Root can give a directory away; anyone else can't, and has one case less.
        if (Environment.UserName == "root")
        {
            string theirs = Path.Combine(dir.Path, "theirs");
            Directory.CreateDirectory(theirs);
            using (var chown = Process.Start("chown", ["65534", theirs]))
            {
                chown.WaitForExit();
            }

            refused.Add(Assert.Throws<DataDirectoryException>(() => DataDirectory.Prepare(theirs, refuseShared: true)).Message);
            Assert.Contains("belongs to another user (uid 65534", refused[1], StringComparison.Ordinal);
            Assert.Empty(Directory.EnumerateFileSystemEntries(theirs));
        }

        Assert.All(refused, m => Assert.DoesNotContain('\n', m));
        // A refusal comes before anything is written into the directory.
        Assert.Empty(Directory.EnumerateFileSystemEntries(shared));
    }
}
