/*
 * Follows log lines from colour markup through the console and file sinks to the text that ends up
 * on disk. Each test gets its own temporary folder and its own `console`, a memory sink where the
 * file sink reports its own trouble. The outage tests hand the file sink a `FlakyStream` in place
 * of a file and a counter in place of a clock, so they decide when the disk fails and when a retry
 * is due. What matters there is which lines survive, in what order, and how often the console is
 * told.
 */
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Engine.Tests.Diagnostics;

public sealed class LogSinkTests : IDisposable
{
    private const string Esc = "\u001b[";

    private readonly TempDir dir = new();
    /// <summary>
    /// Receives the file sink's complaints and not the log lines themselves, so an empty list means
    /// the file was written without trouble.
    /// </summary>
    private readonly MemoryLogSink console = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each row is the input, the plain text and the terminal text. Closing an inner colour goes
    /// back to the outer one (code 31 again, not 39), an unclosed tag is ended by the final reset,
    /// and unknown tags stay as typed. Text without any known tag gets no reset.
    /// </summary>
    public static TheoryData<string, string, string> Markup => new()
    {
        { "<color=yellow> Analytics Log: Start level1 </color>", " Analytics Log: Start level1 ", $"{Esc}33m Analytics Log: Start level1 {Esc}39m{Esc}0m" },
        { "a <color=#FF8000>hot</color> <b>bold</b> <i>it</i>", "a hot bold it", $"a {Esc}38;2;255;128;0mhot{Esc}39m {Esc}1mbold{Esc}22m {Esc}3mit{Esc}23m{Esc}0m" },
        { "<color=red>out <color=cyan>in</color> out</color>", "out in out", $"{Esc}31mout {Esc}36min{Esc}31m out{Esc}39m{Esc}0m" },
        { "no tags, a < b > c, <colour=red>", "no tags, a < b > c, <colour=red>", "no tags, a < b > c, <colour=red>" },
        { "unclosed <color=green>tail", "unclosed tail", $"unclosed {Esc}32mtail{Esc}0m" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Colour_markup_is_drawn_on_a_terminal_and_dropped_elsewhere(string text, string plain, string coloured)
    {
        Assert.Equal(plain, ConsoleMarkup.Render(text, colour: false));
        Assert.Equal(coloured, ConsoleMarkup.Render(text, colour: true));
    }

    [Fact]
    public void A_players_console_shows_warnings_and_errors_only_and_no_raw_markup()
    {
        var output = new StringWriter();
        var sink = new ConsoleLogSink(LogLevel.Warning, output, colour: false);

        sink.Write(LogLevel.Info, "<color=yellow> Analytics Log: Start level1 </color>");
        sink.Write(LogLevel.Warning, "<color=yellow>low</color> disk");
        sink.Write(LogLevel.Error, "broken");
        // Has no level, so it passes the Warning threshold that drops the Info line above and gets
        // no prefix.
        sink.WriteLine("Whirlbrawl: progress and log in /data");

        Assert.Equal(["warning: low disk", "error: broken", "Whirlbrawl: progress and log in /data"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_log_file_turns_over_at_its_bound_and_keeps_one_old_copy_with_no_line_lost_between()
    {
        string path = dir.File("whirlbrawl.log");
        // Each line takes 14 bytes, so at most 28 fit into 400 and 100 lines must turn the file
        // over several times. The block closes the sink before the files are read.
        using (var sink = new FileLogSink(path, console, maxBytes: 400))
        {
            for (int i = 0; i < 100; i++)
            {
                sink.Write(LogLevel.Info, $"line {i:D3}");
            }
        }

        string[] old = File.ReadAllLines(path + ".1"), current = File.ReadAllLines(path);
        Assert.All([path, path + ".1"], p => Assert.InRange(new FileInfo(p).Length, 1, 400));
        Assert.Equal("INFO line 099", current[^1]);
        // Earlier lines went with older copies, so the check starts from the number of the oldest
        // line left. From there to 099 the two files together must have no gap and no repeat.
        int first = int.Parse(old[0][^3..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 100 - first).Select(i => $"INFO line {i:D3}"), [.. old, .. current]);
        Assert.Single(Directory.GetFiles(dir.Path, "whirlbrawl.log*"), p => p.EndsWith(".1", StringComparison.Ordinal));
        Assert.Empty(console.Lines);
    }

    [Fact]
    public void Interpolated_lines_formatted_in_the_logs_scratch_read_as_the_interpolated_strings_would()
    {
        string path = dir.File("whirlbrawl.log");
        var memory = new MemoryLogSink();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German numbers use a decimal comma, so a formatter that ignored the current culture
        // would write -1.2 where -1,2 is expected.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var expected = new List<string>();
            using (var file = new FileLogSink(path, console))
            {
                var log = new Log(file, memory);
                var at = new System.Numerics.Vector2(-1.2f, 3.5f);
                string wide = new('x', 600);
                var nested = new LogsWhileFormatted(log);

                log.Info($"power-up drop at frame {1234}: Crate to ({at.X:0.0}, {at.Y:0.0}), landing in {2.75:0.0} s");
                // The long run of letters and the characters of two, three and four UTF-8 bytes
                // make the byte count differ from the character count, which catches a buffer
                // sized or cut by characters.
                log.Warning($"long {wide} tail {LogLevel.Error} é€😀");
                // Formatting `nested` logs a line while this one is half built, so the inner line
                // must come out first and whole, and the outer one undamaged.
                log.Error($"outer {nested} after");
                log.Info($"{string.Empty}");
                // Built under the same culture as the log calls. The nested text is spelled out,
                // since formatting `nested` again here would log another line.
                expected.AddRange(
                [
                    $"INFO power-up drop at frame {1234}: Crate to ({at.X:0.0}, {at.Y:0.0}), landing in {2.75:0.0} s",
                    $"WARNING long {wide} tail {LogLevel.Error} é€😀",
                    "INFO inner 7",
                    "ERROR outer nested after",
                    "INFO ",
                ]);
            }

            Assert.Equal("INFO power-up drop at frame 1234: Crate to (-1,2, 3,5), landing in 2,8 s", expected[0]);
            Assert.Equal(string.Join("\n", expected) + "\n", File.ReadAllText(path));
            // The memory sink stores the level apart from the message, so the level word is cut
            // off at the first space before comparing.
            Assert.Equal(expected.Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]), memory.Lines.Select(l => l.Message));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_says_why_instead_of_throwing()
    {
        string path = dir.File("whirlbrawl.log");
        // A folder standing at the log's path makes opening it as a file fail.
        Directory.CreateDirectory(path);

        Assert.Null(FileLogSink.TryOpen(path, console, out string? problem));
        Assert.Contains("directory", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_disk_that_refuses_the_log_warns_once_and_the_lines_wait_until_it_takes_them_again()
    {
        long now = 0;
        var disk = new FlakyStream();
        // The opener returns the same stream each time, so text from before and after the outage
        // collects in one place.
        using var sink = new FileLogSink(dir.File("whirlbrawl.log"), console, FileLogSink.DefaultMaxBytes, () => now, _ => disk);

        sink.Write(LogLevel.Info, "before");
        disk.Full = true;
        // The backlog holds 200 lines, so of these 250 the oldest 50 are dropped and numbers 50 to
        // 249 are written later.
        for (int i = 0; i < 250; i++)
        {
            sink.Write(LogLevel.Info, $"while full {i}");
            now += 100;
        }

        var warning = Assert.Single(console.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("No space left on device", warning.Message, StringComparison.Ordinal);

        disk.Full = false;
        // Moves the clock on far enough for the next write to try the disk again.
        now += 10_000;
        sink.Write(LogLevel.Info, "after");

        string[] lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("INFO before", lines[0]);
        Assert.Equal("INFO after", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("WARNING 50 log line(s) were lost", StringComparison.Ordinal));
        Assert.Equal(Enumerable.Range(50, 200).Select(i => $"INFO while full {i}"), lines.Where(l => l.Contains("while full", StringComparison.Ordinal)));
        Assert.Equal(2, console.Lines.Count);
    }

    [Fact]
    public void An_outage_longer_than_the_backlog_drops_info_lines_and_keeps_its_warnings()
    {
        long now = 0;
        var disk = new FlakyStream { Full = true };
        using var sink = new FileLogSink(dir.File("whirlbrawl.log"), console, FileLogSink.DefaultMaxBytes, () => now, _ => disk);
        sink.Write(LogLevel.Warning, "Cannot save prefs");
        sink.Write(LogLevel.Warning, "Prefs are saved again");
        // With the two warnings this makes 302 lines for 200 places. The 102 dropped are the
        // oldest Info lines, battle 0 to 101, although the warnings are older still.
        for (int i = 0; i < 300; i++)
        {
            sink.Write(LogLevel.Info, $"battle {i}");
        }

        disk.Full = false;
        now += 10_000;
        sink.Write(LogLevel.Info, "after");

        string[] lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["WARNING Cannot save prefs", "WARNING Prefs are saved again", "INFO battle 102"], lines[..3]);
        Assert.Contains("WARNING 102 log line(s) were lost", lines[^2], StringComparison.Ordinal);
        Assert.Equal("INFO after", lines[^1]);
    }

    [Fact]
    public void Lines_still_waiting_when_the_game_ends_get_one_last_try()
    {
        var disk = new FlakyStream();
        var sink = new FileLogSink(dir.File("whirlbrawl.log"), console, FileLogSink.DefaultMaxBytes, () => 0, _ => disk);
        disk.Full = true;
        sink.Write(LogLevel.Error, "the last battle's end");
        disk.Full = false;

        // The clock stands still at 0, so it is closing, not a retry that came due, that gets the
        // waiting line out. The closing line follows it here, while the turnover test's file ends
        // with its own last line.
        sink.Dispose();

        Assert.Equal("ERROR the last battle's end\nINFO log closed\n", disk.Text);
    }

    [Fact]
    public void A_full_device_never_stops_the_writer()
    {
        // This device opens normally but refuses writes as a full disk does. Where it does not
        // exist, the test passes without checking anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        using var sink = new FileLogSink("/dev/full", console);
        for (int i = 0; i < 50; i++)
        {
            sink.Write(LogLevel.Error, "the disk is full");
        }

        Assert.Single(console.Lines);
    }

    /// <summary>A value whose formatting logs a line of its own, as a careless ToString might.</summary>
    private sealed class LogsWhileFormatted(Log log)
    {
        public override string ToString()
        {
            // Goes through the same interpolated logging as the outer line, so two lines are being
            // formatted at once.
            log.Info($"inner {7}");
            return "nested";
        }
    }

    /// <summary>A file that refuses writes while <see cref="Full"/>, as a full disk does.</summary>
    private sealed class FlakyStream : MemoryStream
    {
        public bool Full { get; set; }

        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());

        /// <summary>
        /// Only this overload refuses, and it throws before storing anything, so a failed write
        /// leaves no partial line. The byte-array overload would still succeed.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Full)
            {
                throw new IOException("No space left on device");
            }

            base.Write(buffer);
        }

        // The sink closes a failing file and opens it again later; this one stays open for it.
#pragma warning disable CA2215
        protected override void Dispose(bool disposing)
        {
        }
#pragma warning restore CA2215
    }
}
