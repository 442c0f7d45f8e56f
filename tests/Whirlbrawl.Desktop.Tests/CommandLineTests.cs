/*
 * Checks how command-line text becomes a run's options, and how the program refuses text it can't
 * use. Most tests call HostCommandLine.Parse directly and look at three results: the HostOptions
 * it returns (null when there is no run to start), the exit code, and what it wrote to the output
 * and error writers passed in. One test starts the real executable to see the same refusal from
 * outside, and the last compares the help text with the README's options table. The tests share no
 * state, so they can run in any order.
 */
using System.Text.RegularExpressions;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row is a whole command line and a fragment its error must contain. The line is split at
    /// single spaces, so no argument here can contain one. Rows are built so that the rule meant is
    /// the one that answers: 2147483647 still fits an int, so --balance meets its upper limit, not
    /// a number error, and --screenshot-frame 0 comes with its --screenshot so that the range is
    /// reported and not a missing partner.
    /// </summary>
    public static TheoryData<string, string> BadArguments => new()
    {
        { "--seed banana", "banana" },
        { "--seed -3", "-3" },
        { "--levels 0", "--levels must be 1 or more" },
        { "--max-frames -1", "--max-frames must be 1 or more" },
        { "--max-frames soon", "'soon'" },
        { "--screenshot a.png --screenshot-frame x", "'x'" },
        { "--screenshot-frame 0 --screenshot a.png", "--screenshot-frame must be 1 or more" },
        { "--screenshot a.png", "needs --screenshot-frame" },
        { "--screenshot-frame 5", "needs --screenshot FILE" },
        { "--screenshot a.jpg --screenshot-frame 5", "PNG" },
        { "--headless --screenshot a.png --screenshot-frame 5", "--headless" },
        { "--screenshot a.png --screenshot-frame 50 --max-frames 10", "past --max-frames" },
        { "--levels", "--levels" },
        { "--fullscreen", "--fullscreen" },
        { "extra", "extra" },
        { "--autoplay=cheater", "cheater" },
        { "--balance 0", "--balance must be 1 or more" },
        { "--balance 2147483647", "--balance plays at most 100000 battles an arena" },
        { "--frame-time 1e-30", "--frame-time needs a number of seconds from 0.001 to 0.25" },
        { "--frame-time 0.3", "from 0.001 to 0.25" },
        { "--balance 5 --balance-chart c.svg", "PNG" },
        { "--balance-chart c.png", "needs --balance N" },
        { "--balance 5 --record r.wbr", "--record can't be combined with it" },
        { "--balance 5 --screenshot a.png --screenshot-frame 5", "--screenshot can't be combined with it" },
        { "--balance 5 --versus", "--versus can't be combined with it" },
        { "--balance 5 --levels 2", "--levels can't be combined with it" },
        { "--replay r.wbr --seed 3", "--seed can't be combined" },
        { "--replay r.wbr --autoplay", "--autoplay can't be combined" },
        { "--replay r.wbr --record s.wbr", "--record can't be combined" },
        { "--replay-speed 2", "needs --replay" },
        { "--replay r.wbr --replay-speed 0", "0.1 to 64" },
        { "--replay r.wbr --replay-speed NaN", "0.1 to 64" },
        { "--computers 2", "--computers sets up the versus lobby; it needs --versus" },
        { "--arena random", "--arena sets up the versus lobby; it needs --versus" },
        { "--versus --people 3", "--people seats built-in players; it needs --autoplay" },
        { "--versus --autoplay --people 5", "--people must be from 2 to 4" },
        { "--versus --computers 5", "--computers must be from 0 to 4" },
        { "--versus --arena Moon", "--arena 'Moon' is not an arena; pick one of Meadow Ring, Checker Court," },
        { "--versus --autoplay=expert", "a versus match takes fair or idle players" },
        { "--replay r.wbr --versus", "--versus can't be combined" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_give_a_clear_error_and_exit_code_1(string args, string expected)
    {
        // Normal output is discarded, so a message sent to the wrong writer fails the test.
        var err = new StringWriter();
        var options = HostCommandLine.Parse(args.Split(' '), TextWriter.Null, err, out int exit);

        Assert.Null(options);
        Assert.Equal(1, exit);
        Assert.Contains(expected, err.ToString(), StringComparison.Ordinal);
        // Whichever option was at fault, the error must also point the user to --help.
        Assert.Contains("--help", err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_option_reaches_the_run()
    {
        // The seed is 2^64 - 1, the largest ulong, which a signed parse would reject. The
        // upper-case extension must pass the PNG check and come back as typed. Frame 60 has to
        // stay within the 100 of --max-frames, or the pair is refused.
        string[] args = ["--data-dir", "/tmp/x", "--seed", "18446744073709551615", "--autoplay", "--demo", "--levels", "3",
            "--screenshot", "s.PNG", "--screenshot-frame", "60", "--max-frames", "100", "--record", "r.wbr"];

        var o = HostCommandLine.Parse(args, TextWriter.Null, TextWriter.Null, out int exit);

        Assert.Equal(0, exit);
        // The whole object is compared, so an option that also changed a property not listed here
        // would fail.
        Assert.Equal(
            new HostOptions
            {
                DataDirectory = "/tmp/x", Seed = ulong.MaxValue, Autoplay = true, Demo = true, Levels = 3,
                ScreenshotFile = "s.PNG", ScreenshotFrame = 60, MaxFrames = 100, RecordFile = "r.wbr",
            },
            o);

        // A replay needs its own call because it can't be combined with --seed, --autoplay or
        // --record.
        var replay = HostCommandLine.Parse(["--replay", "r.wbr", "--replay-speed", "8", "--headless"], TextWriter.Null, TextWriter.Null, out exit);
        Assert.Equal(0, exit);
        Assert.Equal(new HostOptions { ReplayFile = "r.wbr", ReplaySpeed = 8f, Headless = true }, replay);
    }

    [Fact]
    public void Versus_options_reach_the_lobby_and_a_person_at_a_window_is_offered_the_start_menu()
    {
        // The counts sit at the ends of their ranges: 4 is the most people, 0 the fewest
        // computers. --people is accepted only because --autoplay is there too. The arena's odd
        // casing shows that names match whatever their case.
        var o = HostCommandLine.Parse(["--versus", "--autoplay", "--people", "4", "--computers", "0", "--arena", "needle-CROSS"], TextWriter.Null, TextWriter.Null, out int exit);

        Assert.Equal(0, exit);
        Assert.Equal((true, 4, 0, 9), (o!.Versus, o.VersusPeople, o.VersusComputers, o.VersusArena));
        Assert.Equal(0, HostCommandLine.Parse(["--versus", "--arena", "Random"], TextWriter.Null, TextWriter.Null, out _)!.VersusArena);

        // Only a person playing the run in a window has a use for the menu; a replay plays back what the recording had.
        Assert.True(new HostOptions().OffersStartMenu);
        // Each entry changes one property from the defaults, so a failure names the one that
        // should have withheld the menu.
        foreach (var other in new[] { new HostOptions { Headless = true }, new HostOptions { Autoplay = true }, new HostOptions { Versus = true }, new HostOptions { Menu = "pause" }, new HostOptions { SoundCheck = true }, new HostOptions { ReplayFile = "r.wbr" } })
        {
            Assert.False(other.OffersStartMenu, other.ToString());
        }

        // An explicit StartMenu outweighs the replay, which on its own is in the refused list
        // above.
        Assert.True(new HostOptions { ReplayFile = "r.wbr", StartMenu = true }.OffersStartMenu);
    }

    [Theory]
    [InlineData("--autoplay", AutoplayKind.Fair)]
    [InlineData("--autoplay=fair", AutoplayKind.Fair)]
    [InlineData("--autoplay=expert", AutoplayKind.Expert)]
    [InlineData("--autoplay=idle", AutoplayKind.Idle)]
    [InlineData("--autoplay=novice", AutoplayKind.Novice)]
    public void Autoplay_brings_the_fair_player_unless_another_is_named(string arg, AutoplayKind kind)
    {
        // With the bare --autoplay, the next argument must not be taken for the player's name:
        // that comes only after an equals sign, so --levels 2 still has to arrive.
        var o = HostCommandLine.Parse([arg, "--levels", "2"], TextWriter.Null, TextWriter.Null, out int exit);

        Assert.Equal(0, exit);
        Assert.True(o!.Autoplay);
        Assert.Equal(kind, o.AutoplayKind);
        Assert.Equal(2, o.Levels);
        Assert.False(HostCommandLine.Parse(["--levels", "2"], TextWriter.Null, TextWriter.Null, out _)!.Autoplay);
    }

    [Fact]
    public void No_arguments_mean_the_defaults_and_help_ends_the_run_cleanly()
    {
        Assert.Equal(new HostOptions(), HostCommandLine.Parse([], TextWriter.Null, TextWriter.Null, out int exit));
        Assert.Equal(0, exit);

        var output = new StringWriter();
        // Help returns null just as an error does; only exit code 0 tells the two apart.
        Assert.Null(HostCommandLine.Parse(["--help"], output, TextWriter.Null, out exit));
        Assert.Equal(0, exit);
        Assert.Contains("--screenshot-frame", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_executable_rejects_a_bad_argument_with_one_line_and_a_non_zero_exit()
    {
        var run = HostProcess.Run(["--max-frames", "soon"], display: false);

        Assert.NotEqual(0, run.ExitCode);
        Assert.StartsWith("whirlbrawl: ", run.StdErr, StringComparison.Ordinal);
        Assert.Contains("soon", run.StdErr, StringComparison.Ordinal);
        // .NET stack trace lines begin this way, so an unhandled exception would show up here.
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_readme_options_table_and_help_name_the_same_options()
    {
        var help = new StringWriter();
        HostCommandLine.Parse(["--help"], help, TextWriter.Null, out _);
        var inHelp = HelpOptions(help.ToString());
        string readme = Path.Combine(Repository.Root ?? throw new InvalidOperationException("no checkout above the test's folder"), "README.md");
        var inReadme = ReadmeOptions(File.ReadAllLines(readme));

        // Two empty sets would be equal, so one known name on each side proves that both texts
        // were really read.
        Assert.Contains("--screenshot-frame", inHelp);
        Assert.Contains("--data-dir", inReadme);
        // Order and repeats don't matter, but short forms count: a help line starting "-?, -h,
        // --help" puts three names in the set, and the README must have all three.
        Assert.True(inHelp.SetEquals(inReadme),
            $"--help only: {string.Join(" ", inHelp.Except(inReadme))}; README's options table only: {string.Join(" ", inReadme.Except(inHelp))}");
    }

    /// <summary>The names on help's option lines ("  -?, -h, --help   Show help"), not the ones its descriptions mention.</summary>
    private static HashSet<string> HelpOptions(string help) =>
    [
        .. help.Split('\n')
            .Where(line => line.StartsWith("  -", StringComparison.Ordinal))
            .SelectMany(line => line.Trim().Split("  ")[0].Split(", "))
            .Select(name => name.Split(' ')[0]),
    ];

    /// <summary>The options named in the first column of the README's table under "| option |".</summary>
    private static HashSet<string> ReadmeOptions(string[] lines)
    {
        int header = Array.FindIndex(lines, l => l.StartsWith("| option |", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, and the skip below would then quietly start at
        // the second line of the file.
        Assert.True(header >= 0, "README.md has no options table");
        // Skipping two lines passes the header and the separator row under it, and the table ends
        // at the first line without a leading bar. Splitting a row at its bars leaves empty text
        // at index 0, so the first column is index 1. The pattern stops at a space, equals sign or
        // bracket: `--seed N` gives --seed.
        return
        [
            .. lines.Skip(header + 2)
                .TakeWhile(l => l.StartsWith('|'))
                .SelectMany(l => Regex.Matches(l.Split('|')[1], @"`(-[^`\s=\[]+)").Select(m => m.Groups[1].Value)),
        ];
    }
}
