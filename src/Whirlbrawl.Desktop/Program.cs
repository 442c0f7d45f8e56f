using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Demo;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Desktop.Replay;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out int exit);
        if (options == null)
        {
            return exit;
        }

        try
        {
            if (options.Balance != null)
            {
                return Balance.BalanceReport.Run(options, Console.Out, Console.Error, errorIsTerminal: !Console.IsErrorRedirected);
            }

            var replay = LoadReplay(ref options);
            return Run(options, ChooseSetup(options), replay);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"whirlbrawl: {e.Message}");
            return HostExit.Failed;
        }
        catch (HostException e)
        {
            Console.Error.WriteLine($"whirlbrawl: {e.Message}");
            return e.ExitCode;
        }
        catch (DataDirectoryException e)
        {
            Console.Error.WriteLine($"whirlbrawl: {e.Message} Pick another with --data-dir DIR.");
            return HostExit.Failed;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The details went to whirlbrawl.log when the log existed; the player gets one line.
            Console.Error.WriteLine($"whirlbrawl: the run failed: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            return HostExit.Failed;
        }
    }

    /// <summary>
    /// What the run plays. The game's content plugs in here: an <see cref="IGameSetup"/> that
    /// registers its scenes, resources and services and wires its battle-end event to
    /// <see cref="RunLimits.BattleEnded"/>; <c>--demo</c> plays the demo arena instead.
    /// </summary>
    private static IGameSetup ChooseSetup(HostOptions options) => options.Demo ? new DemoSetup() : new GameSetup();

    /// <summary>
    /// With <c>--replay</c>: reads and checks the whole recording before anything is written, and
    /// takes its seed and options; null without.
    /// </summary>
    private static ReplayReader? LoadReplay(ref HostOptions options)
    {
        if (options.ReplayFile is not string path)
        {
            return null;
        }

        var replay = ReplayReader.Open(path);
        replay.CheckBuild(BuildId.Current);
        var h = replay.Header;
        options = options with
        {
            Seed = h.Seed, Demo = h.Demo, Levels = h.Levels, MaxFrames = options.MaxFrames ?? h.MaxFrames, SoundCheck = h.SoundCheck,
            StartMenu = h.StartMenu, Versus = h.Versus, VersusComputers = h.VersusComputers, VersusArena = h.VersusArena,
        };
        return replay;
    }

    public static int Run(HostOptions options, IGameSetup setup)
    {
        var replay = LoadReplay(ref options);
        return Run(options, setup, replay);
    }

    private static int Run(HostOptions options, IGameSetup setup, ReplayReader? replay)
    {
        // A replay plays from a folder of its own inside the data directory: it starts from the
        // recording's progress and writes it there, never over the player's.
        string home = options.DataDirectory ?? DataDirectory.Default();
        string dataDir = DataDirectory.Prepare(replay != null ? Path.Combine(home, ReplayFolder) : home, refuseShared: true);
        using var dirLock = DataDirectoryLock.TryAcquire(dataDir)
            ?? throw new HostException($"another Whirlbrawl is already playing from {dataDir}; close it first, or pick another directory with --data-dir DIR.", HostExit.DataDirectoryInUse);

        // The console shows warnings and errors; the log file keeps every line.
        var console = new ConsoleLogSink(LogLevel.Warning);
        console.WriteLine($"Whirlbrawl: progress and log in {dataDir}");
        string logPath = Path.Combine(dataDir, LogFileName);
        using var file = FileLogSink.TryOpen(logPath, console, out string? logProblem);
        var log = file != null ? new Log(console, file) : new Log(console);
        if (file == null)
        {
            console.Minimum = LogLevel.Info;
            log.Warning($"Cannot open the log file {logPath} ({logProblem}); the log goes to the console instead.");
        }

        // With the lock held, every scratch file here belongs to a run that was killed mid-write.
        if (DataDirectory.ClearScratch(dataDir) is int scratch and > 0)
        {
            log.Info($"Removed {scratch} scratch file(s) that a run ended in the middle of a write left in {dataDir}.");
        }

        var store = JsonFileStore.Open(dataDir, log);
        if (replay != null)
        {
            RestoreStore(store, replay.Header.Store);
        }

        // The host may read the real clock; a seeded run replays exactly.
        ulong seed = options.Seed ?? (ulong)DateTime.UtcNow.Ticks;
        options = options with { Seed = seed };
        using var recorder = options.RecordFile is string recordFile
            ? ReplayRecorder.Create(recordFile, new ReplayHeader
            {
                BuildId = BuildId.Current,
                Seed = seed,
                Demo = options.Demo,
                Autoplay = options.Autoplay,
                Levels = options.Levels,
                MaxFrames = options.MaxFrames,
                SoundCheck = options.SoundCheck,
                StartMenu = options.OffersStartMenu,
                Versus = options.Versus,
                VersusComputers = options.VersusComputers,
                VersusArena = options.VersusArena,
                Store = [.. store.Snapshot().OrderBy(e => e.Key, StringComparer.Ordinal)],
            })
            : null;
        var world = new World(new WorldOptions { Seed = seed, Log = log, Store = store, Errors = ErrorPolicy.LogAndContinue });
        world.AddService(new DataDirectoryService(dataDir));
        InputService.For(world).DeveloperKeys = options.Dev;
        world.AddService(new SettingsService(world, SettingsFile.Load(dataDir, log)));
        if (replay != null)
        {
            // A replay is not play: it reports nothing to the analytics or attribution services,
            // and its events stay in memory, so no later run sends them.
            world.AddService(new ServiceConfig(new ServiceSettings()));
            world.AddService(new AnalyticsClient(null, log));
        }
        var limits = world.AddService(new RunLimits(world, options.MaxFrames, options.Levels));
        var context = new HostContext(world, options, dataDir, limits)
        {
            Recorder = recorder,
            Player = replay != null ? new ReplayPlayer(replay) : null,
        };
        file?.Write(LogLevel.Info, $"start: {setup.Name}, seed {seed}, data {dataDir}{(options.Headless ? ", headless" : string.Empty)}");
        if (replay != null)
        {
            log.Info($"replaying {options.ReplayFile}: {replay.FrameCount} frames of input{(replay.Header.Autoplay ? " from the built-in player" : string.Empty)}");
        }

        if (!options.Demo && setup is DemoSetup)
        {
            log.Info("the game's scenes are not built in yet; playing the demo arena");
        }

        using var signals = HostSignals.Listen(limits);
        try
        {
            int exit;
            if (options.Headless)
            {
                exit = HeadlessRun.Run(context, setup);
            }
            else
            {
                RaylibLog.Attach(file ?? (ILogSink)new ConsoleLogSink(LogLevel.Error));
                exit = new DesktopHost(context, setup, () => new Rendering.PresentationDrawer(log)).Run();
            }

            if (limits.FailReason is string failed)
            {
                file?.Write(LogLevel.Error, $"run failed: {failed}");
                throw new HostException(failed, HostExit.Failed);
            }

            return exit;
        }
        catch (Exception e) when (e is not HostException)
        {
            file?.Write(LogLevel.Error, e.ToString());
            throw;
        }
        finally
        {
            // The window is closed by now; events not yet sent get one short try, the rest wait in the outbox.
            ServiceConfig.Shutdown(world, ExitFlush);
            if (recorder != null)
            {
                long bytes = recorder.Finish();
                log.Info($"recorded {recorder.Frames} frames to {recorder.Path} ({bytes} bytes)");
            }

            // A save that failed during play (a full disk) gets its last chance.
            if (!store.Flush() && !store.IsMemoryOnly)
            {
                log.Warning($"Could not save prefs to {store.FilePath} at exit; this run's progress since the disk refused it is lost.");
            }
        }
    }

    /// <summary>Puts the store back as it was when the recording began.</summary>
    private static void RestoreStore(IPersistentStore store, IReadOnlyList<KeyValuePair<string, int>> entries)
    {
        var wanted = entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
        foreach (string key in store.Snapshot().Keys.Order(StringComparer.Ordinal).ToList())
        {
            if (!wanted.ContainsKey(key))
            {
                store.DeleteKey(key);
            }
        }

        foreach (var (key, value) in entries)
        {
            if (!store.HasKey(key) || store.GetInt(key) != value)
            {
                store.SetInt(key, value);
            }
        }
    }

    public const string LogFileName = "whirlbrawl.log";

    /// <summary>The folder of the data directory a replay plays from.</summary>
    public const string ReplayFolder = "replay";

    /// <summary>How long a closing game waits for the analytics and attribution services at most.</summary>
    public static readonly TimeSpan ExitFlush = TimeSpan.FromSeconds(2);
}
