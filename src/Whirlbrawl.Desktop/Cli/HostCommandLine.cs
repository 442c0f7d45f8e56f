/*
 * Turns the command-line arguments into a HostOptions record, or into messages and an exit code.
 * Parse declares the options, attaches checks to single options and then to the root command for
 * combinations, and registers an action that copies the parsed values into the record. Parsing
 * runs the checks, and the action runs only once they have left no errors. Checks read values
 * through ValueOrNull, so a value that failed to convert doesn't raise a second fault. ArenaNumber
 * serves both the --arena check and the final copy, so the two agree on which names count.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Whirlbrawl.Desktop.Cli;

/// <summary>The executable's options. Bad input ends the run with one clear line per fault and exit code 1.</summary>
public static class HostCommandLine
{
    /// <summary>
    /// Parse only hands this code back through its out parameter when there are errors; ending the
    /// process is left to the caller.
    /// </summary>
    public const int UsageError = 1;

    /// <summary>Parses <paramref name="args"/>; returns the options, or null with <paramref name="exitCode"/> set when the run should end now (help, version, errors).</summary>
    public static HostOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Where prefs.json, settings.json and whirlbrawl.log live (default: the per-user data directory)",
            HelpName = "DIR",
        };
        // Nullable, so a run without a seed stays null and can be told from --seed 0. The unsigned
        // type makes a negative seed fail conversion, so no range check is attached.
        var seed = new Option<ulong?>("--seed")
        {
            Description = "Seed of the game's random source, to replay a run exactly",
            HelpName = "N",
        };
        var headless = new Option<bool>("--headless") { Description = "No window and no audio; the loop runs on a manual clock as fast as it can" };
        // The ZeroOrOne arity lets a bare --autoplay stand with no kind after it. Its value is
        // then null, which the action's switch turns into Fair, so whether a built-in player runs
        // is decided by the option's presence and not by its value.
        var autoplay = new Option<string?>("--autoplay")
        {
            Description = "A built-in player draws, steers and presses the result-screen buttons: fair (the default: sees only the screen), novice (the same eyes, slower and clumsier), expert (reads the world exactly) or idle (draws, never steers)",
            HelpName = "fair|novice|expert|idle",
            Arity = ArgumentArity.ZeroOrOne,
        };
        autoplay.AcceptOnlyFromAmong("fair", "novice", "expert", "idle");
        var balance = new Option<int?>("--balance") { Description = "Play N (at most 100000) headless battles per arena with every built-in player (or the one --autoplay names), on all cores, print the balance tables and draw their chart", HelpName = "N" };
        var balanceChart = new Option<string>("--balance-chart") { Description = "Where --balance draws its chart (default: balance.png in the working directory)", HelpName = "FILE" };
        var demo = new Option<bool>("--demo") { Description = "Run the built-in demo arena (the renderer's reference load) instead of the game" };
        var levels = new Option<int?>("--levels") { Description = "Quit after N battles have ended", HelpName = "N" };
        var screenshot = new Option<string>("--screenshot")
        {
            Description = "Save the window's picture at --screenshot-frame as this PNG file; the run then ends unless --max-frames asks for more",
            HelpName = "FILE",
        };
        var screenshotFrame = new Option<int?>("--screenshot-frame") { Description = "The frame (counted from 1) that --screenshot saves", HelpName = "N" };
        var maxFrames = new Option<long?>("--max-frames") { Description = "Quit after N frames", HelpName = "N" };
        var frameTime = new Option<float?>("--frame-time")
        {
            Description = "Step the game by this many seconds (0.001 to 0.25) per window frame instead of the real clock, so a seeded run repeats frame for frame; with --balance, the frame of its battles",
            HelpName = "SECONDS",
        };
        // The range test is written as a negated "inside" so that NaN, which fails both
        // comparisons, is refused along with values out of range. The message takes its limits
        // from HostOptions, but the description above spells them out as text, so a changed limit
        // has to be changed there too.
        frameTime.Validators.Add(r =>
        {
            // Far below a millisecond the clock's seconds no longer grow by a frame, and the run never ends.
            if (ValueOrNull(r, frameTime) is float t && !(t >= HostOptions.MinFrameTime && t <= HostOptions.MaxFrameTime))
            {
                r.AddError(FormattableString.Invariant($"--frame-time needs a number of seconds from {HostOptions.MinFrameTime} to {HostOptions.MaxFrameTime}."));
            }
        });
        var record = new Option<string>("--record")
        {
            Description = "Write the build id, seed, options and every frame's input to FILE, to replay the run exactly",
            HelpName = "FILE",
        };
        var replay = new Option<string>("--replay")
        {
            Description = "Play a recorded run back (windowed, or with --headless as fast as it goes); it plays in the replay folder of the data directory (the default one or --data-dir's), never over the player's own progress",
            HelpName = "FILE",
        };
        var replaySpeed = new Option<float?>("--replay-speed")
        {
            Description = "How many times real speed a windowed replay plays at (0.1 to 64; default 1)",
            HelpName = "X",
        };
        var soundCheck = new Option<bool>("--sound-check") { Description = "Check the speakers: the music (as the music button left it), one arm hit 2 s in, every battle sound at once 3 s in, and quit 5.4 s in" };
        var menu = new Option<string>("--menu")
        {
            Description = "Open this screen once the first level is up: pause, settings, controls, wardrobe or records",
            HelpName = "SCREEN",
        };
        // The chosen word goes unchanged into HostOptions.Menu, so a new screen must be added to
        // this list before the parser lets it through.
        menu.AcceptOnlyFromAmong("pause", "settings", "controls", "wardrobe", "records");
        var dev = new Option<bool>("--dev") { Description = "Developer keys on: F1-F3 drop power-ups, the digit keys switch the player's skin" };
        var versus = new Option<bool>("--versus") { Description = "Open the versus lobby: two to four people on one screen, keyboard halves (W A S D + Space, arrows + Enter) and gamepads" };
        var people = new Option<int?>("--people") { Description = "With --versus --autoplay: how many people the built-in players seat (2 to 4, each on a gamepad; default 2)", HelpName = "N" };
        var computers = new Option<int?>("--computers") { Description = "With --versus: the lobby's computer opponents to start with (0 to 4)", HelpName = "N" };
        var arena = new Option<string>("--arena")
        {
            Description = "With --versus: the lobby's arena to start with, by name as the lobby shows it (Meadow Ring, Checker Court, ...), or random (a new one each round)",
            HelpName = "NAME",
        };

        // Positive guards the lower end of these counts. The upper limit on --balance is a
        // separate validator, so 0 trips only the first and a number over MaxBalance only the
        // second.
        Positive(levels);
        Positive(balance);
        balance.Validators.Add(r =>
        {
            // The plan of every battle is made up front; a bigger one would only run out of memory.
            if (ValueOrNull(r, balance) is int n && n > HostOptions.MaxBalance)
            {
                r.AddError(FormattableString.Invariant($"--balance plays at most {HostOptions.MaxBalance} battles an arena (got {n})."));
            }
        });
        Positive(screenshotFrame);
        Positive(maxFrames);
        // A blank path is refused here because null is what HostOptions.DataDirectory uses to mean
        // the per-user directory; an empty string would be neither that nor a usable path.
        dataDir.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>()))
            {
                r.AddError("--data-dir needs a directory path.");
            }
        });
        // Both picture options share one rule. The blank test comes first, so EndsWith is reached
        // only with a real string, and the comparison ignores case, so shot.PNG passes.
        foreach (var picture in new[] { screenshot, balanceChart })
        {
            picture.Validators.Add(r =>
            {
                string? file = r.GetValueOrDefault<string>();
                if (string.IsNullOrWhiteSpace(file))
                {
                    r.AddError($"{picture.Name} needs a file name.");
                }
                else if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    r.AddError($"{picture.Name} writes PNG files; '{file}' does not end in .png.");
                }
            });
        }

        // An option has to be listed here to be recognised, since declaring it above is not
        // enough. Validators added to the options further down still apply, because the root holds
        // the same option objects.
        var root = new RootCommand("Whirlbrawl: draw your arms, spin, and knock the others off the arena.")
        {
            dataDir, seed, headless, autoplay, demo, levels, screenshot, screenshotFrame, maxFrames, record, replay, replaySpeed, frameTime, soundCheck, balance, balanceChart, menu, dev,
            versus, people, computers, arena,
        };
        // An absent or unconvertible value gives null and skips the test, so 1 and 5 are refused
        // while a missing --people gets its default of 2 in the action.
        people.Validators.Add(r =>
        {
            if (ValueOrNull(r, people) is int n && n is < 2 or > 4)
            {
                r.AddError($"--people must be from 2 to 4 (got {n}).");
            }
        });
        // Zero is a valid count here, a lobby with no computers, which is why this has its own
        // range and doesn't go through Positive.
        computers.Validators.Add(r =>
        {
            if (ValueOrNull(r, computers) is int n && n is < 0 or > 4)
            {
                r.AddError($"--computers must be from 0 to 4 (got {n}).");
            }
        });
        // ArenaNumber gives null only for a non-blank name that matches nothing. "random" and a
        // blank value both give 0 and pass.
        arena.Validators.Add(r =>
        {
            if (ArenaNumber(r.GetValueOrDefault<string>()) == null)
            {
                r.AddError($"--arena '{r.GetValueOrDefault<string>()}' is not an arena; pick one of {string.Join(", ", ArenaNames)}, or random.");
            }
        });
        // Only a blank name is caught at this point; whether the file can be opened is not tested
        // while parsing.
        foreach (var file in new[] { record, replay })
        {
            file.Validators.Add(r =>
            {
                if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>()))
                {
                    r.AddError($"{file.Name} needs a file name.");
                }
            });
        }

        replaySpeed.Validators.Add(r =>
        {
            float? x = ValueOrNull(r, replaySpeed);
            // As with --frame-time, negating the whole range makes NaN an error as well.
            if (x is float v && !(v >= 0.1f && v <= 64f))
            {
                r.AddError($"--replay-speed must be from 0.1 to 64 (got {v}).");
            }
        });
        // Rules between options live on the root, where every option's result can be reached.
        // "Implicit: false" means the user typed the option: GetResult gives null for an absent
        // one, and a result the parser filled in itself is marked implicit. The rules add their
        // errors independently, so one run can report several faults.
        root.Validators.Add(r =>
        {
            bool hasShot = r.GetResult(screenshot) is { Implicit: false };
            bool hasFrame = r.GetResult(screenshotFrame) is { Implicit: false };
            if (hasShot && !hasFrame)
            {
                r.AddError("--screenshot needs --screenshot-frame N (the frame to save).");
            }

            if (hasFrame && !hasShot)
            {
                r.AddError("--screenshot-frame needs --screenshot FILE.");
            }

            if (r.GetResult(balanceChart) is { Implicit: false } && r.GetResult(balance) is not { Implicit: false })
            {
                r.AddError("--balance-chart needs --balance N.");
            }

            // This reads the flag's value and not its presence, so an explicit "--headless false"
            // doesn't clash with a screenshot.
            if (hasShot && ValueOrNull(r, headless) == true)
            {
                r.AddError("--screenshot needs a window; it can't be combined with --headless.");
            }

            // Also taken by value: "--versus false --people 3" still gets the error below, since
            // the lobby is off.
            bool versusOn = ValueOrNull(r, versus) == true;
            foreach (var (given, name) in new[] { (r.GetResult(people), "--people"), (r.GetResult(computers), "--computers"), (r.GetResult(arena), "--arena") })
            {
                if (given is { Implicit: false } && !versusOn)
                {
                    r.AddError($"{name} sets up the versus lobby; it needs --versus.");
                }
            }

            // Separate from the lobby rule above, so --people 3 on its own yields two errors, one
            // asking for --versus and one for --autoplay.
            if (r.GetResult(people) is { Implicit: false } && r.GetResult(autoplay) is not { Implicit: false })
            {
                r.AddError("--people seats built-in players; it needs --autoplay (people join in the lobby by pressing a button).");
            }

            if (versusOn && ValueOrNull(r, autoplay) == "expert")
            {
                r.AddError("--autoplay=expert plays the run's player only; a versus match takes fair or idle players.");
            }

            bool replaying = r.GetResult(replay) is { Implicit: false };
            // Options left out of this list, such as --headless, --max-frames and --screenshot,
            // may accompany a replay. --balance is missing too, because its own block below
            // already refuses --replay and the pair would otherwise be reported twice.
            if (replaying)
            {
                // The recording carries these; a second source of them would only disagree.
                foreach (var (given, name) in new[] { (r.GetResult(seed), "--seed"), (r.GetResult(autoplay), "--autoplay"), (r.GetResult(demo), "--demo"), (r.GetResult(record), "--record"), (r.GetResult(levels), "--levels"), (r.GetResult(soundCheck), "--sound-check"), (r.GetResult(versus), "--versus"), (r.GetResult(people), "--people"), (r.GetResult(computers), "--computers"), (r.GetResult(arena), "--arena") })
                {
                    if (given is { Implicit: false })
                    {
                        r.AddError($"--replay plays the recording's own seed, options and input; {name} can't be combined with it.");
                    }
                }
            }
            else if (r.GetResult(replaySpeed) is { Implicit: false })
            {
                r.AddError("--replay-speed needs --replay FILE.");
            }

            // --autoplay, --seed, --frame-time and --balance-chart are among those not refused;
            // the first picks the player and the last names the output.
            if (r.GetResult(balance) is { Implicit: false })
            {
                // A report plays battles of its own, headless, and writes only its tables and chart: these would go unheeded.
                foreach (var (given, name) in new[] { (r.GetResult(replay), "--replay"), (r.GetResult(record), "--record"), (r.GetResult(screenshot), "--screenshot"), (r.GetResult(versus), "--versus"), (r.GetResult(demo), "--demo"), (r.GetResult(soundCheck), "--sound-check"), (r.GetResult(levels), "--levels"), (r.GetResult(maxFrames), "--max-frames"), (r.GetResult(menu), "--menu") })
                {
                    if (given is { Implicit: false })
                    {
                        r.AddError($"--balance plays its own headless battles and writes only its tables and chart; {name} can't be combined with it.");
                    }
                }
            }

            long? max = ValueOrNull(r, maxFrames);
            int? frame = ValueOrNull(r, screenshotFrame);
            // Frames count from 1 and the limit itself is allowed: frame 10 with --max-frames 10
            // passes, frame 11 does not. When either is absent there is nothing to compare.
            if (max is long m && frame is int f && f > m)
            {
                r.AddError($"--screenshot-frame {f} is past --max-frames {m}; the run would end before the picture.");
            }
        });

        // Filled by the action through capture. It stays null if the action doesn't run, which is
        // how help and version end up returning no options.
        HostOptions? parsed = null;
        root.SetAction(result =>
        {
            // The fallbacks here repeat the defaults HostOptions declares, because assigning in
            // the initializer overrides those. Keep the two in step. An absent arena reaches
            // ArenaNumber as null and comes back as 0, random.
            parsed = new HostOptions
            {
                DataDirectory = result.GetValue(dataDir),
                Seed = result.GetValue(seed),
                Headless = result.GetValue(headless),
                Autoplay = result.GetResult(autoplay) is { Implicit: false },
                AutoplayKind = result.GetValue(autoplay) switch
                {
                    "expert" => AutoplayKind.Expert,
                    "idle" => AutoplayKind.Idle,
                    "novice" => AutoplayKind.Novice,
                    _ => AutoplayKind.Fair,
                },
                Balance = result.GetValue(balance),
                BalanceChart = result.GetValue(balanceChart),
                Demo = result.GetValue(demo),
                Levels = result.GetValue(levels),
                ScreenshotFile = result.GetValue(screenshot),
                ScreenshotFrame = result.GetValue(screenshotFrame),
                MaxFrames = result.GetValue(maxFrames),
                FrameTime = result.GetValue(frameTime),
                RecordFile = result.GetValue(record),
                ReplayFile = result.GetValue(replay),
                ReplaySpeed = result.GetValue(replaySpeed) ?? 1f,
                SoundCheck = result.GetValue(soundCheck),
                Dev = result.GetValue(dev),
                Menu = result.GetValue(menu),
                Versus = result.GetValue(versus),
                VersusPeople = result.GetValue(people) ?? 2,
                VersusComputers = result.GetValue(computers) ?? 0,
                VersusArena = ArenaNumber(result.GetValue(arena)) ?? 0,
            };
            return 0;
        });

        // Parsing runs the validators but not the action, so errors can be examined before
        // anything is invoked.
        ParseResult parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Errors are printed here and Parse returns before Invoke, which keeps the library's
            // own error output out and gives each fault a single prefixed line.
            foreach (var e in parse.Errors)
            {
                error.WriteLine($"whirlbrawl: {e.Message}");
            }

            error.WriteLine("Run with --help to see the options.");
            exitCode = UsageError;
            return null;
        }

        // Invoke runs either the action above or the built-in help or version. Those finish with
        // exit code 0 but leave parsed null, so a caller must test the result for null and not
        // rely on the code alone.
        exitCode = parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return exitCode == 0 ? parsed : null;
    }

    /// <summary>The level arenas, as --arena names them.</summary>
    private static IReadOnlyList<string> ArenaNames => [.. Content.GameContent.BattleNames.Skip(1)];

    /// <summary>An arena's number from 1 for its name (case, spaces and dashes aside), 0 for "random" or none, null for no such arena.</summary>
    internal static int? ArenaNumber(string? name)
    {
        // Tested before the arena names, so an arena whose name squeezed to "random" could not be
        // picked.
        if (string.IsNullOrWhiteSpace(name) || Squeeze(name) == "random")
        {
            return 0;
        }

        // ArenaNames builds a new list on each read, so it is fetched once for the loop.
        var names = ArenaNames;
        for (int i = 0; i < names.Count; i++)
        {
            if (Squeeze(names[i]) == Squeeze(name))
            {
                // The names skip the first entry of BattleNames, so i + 1 is also the index in
                // that full list: the first name here is arena 1, and 0 stays free for random.
                return i + 1;
            }
        }

        return null;
    }

    /// <summary>
    /// Drops everything but letters and digits, then lowers the case without regard to the
    /// machine's culture: "Meadow Ring", "meadow-ring" and "MEADOWRING" all become "meadowring".
    /// </summary>
    private static string Squeeze(string s) => new([.. s.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant)]);

    /// <summary>The option's value, or null when it is absent or didn't parse (that error is reported on its own).</summary>
    private static T? ValueOrNull<T>(SymbolResult r, Option<T> option)
    {
        // GetValue throws when the option's text could not be converted, and a validator may ask
        // for another option's bad value. Catching it lets the remaining checks go on. The
        // fallback is null for the nullable options but false for a plain bool.
        try
        {
            return r.GetValue(option);
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    /// <summary>
    /// Works for the int? and long? options by boxing: a missing value boxes to null and is
    /// skipped, any other is widened to long and compared, so 0 and -3 fail and 1 passes. An
    /// unsigned value above long's range would make the conversion throw, so don't use it for such
    /// an option.
    /// </summary>
    private static void Positive<T>(Option<T> option)
    {
        option.Validators.Add(r =>
        {
            object? value = ValueOrNull(r, option);
            if (value is IConvertible c && Convert.ToInt64(c, System.Globalization.CultureInfo.InvariantCulture) < 1)
            {
                r.AddError($"{option.Name} must be 1 or more (got {value}).");
            }
        });
    }
}
