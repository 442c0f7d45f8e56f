using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Demo;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Services;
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
                return Balance.BalanceReport.Run(options, Console.Out, Console.Error);
            }

            return Run(options, ChooseSetup(options));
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

    public static int Run(HostOptions options, IGameSetup setup)
    {
        string dataDir = DataDirectory.Prepare(options.DataDirectory ?? DataDirectory.Default());
        using var file = new FileLogSink(Path.Combine(dataDir, "whirlbrawl.log"));
        var log = new Log(new ConsoleLogSink(), file);
        var store = JsonFileStore.Open(dataDir, log);

        // The host may read the real clock; a seeded run replays exactly.
        ulong seed = options.Seed ?? (ulong)DateTime.UtcNow.Ticks;
        var world = new World(new WorldOptions { Seed = seed, Log = log, Store = store, Errors = ErrorPolicy.LogAndContinue });
        world.AddService(new DataDirectoryService(dataDir));
        var limits = world.AddService(new RunLimits(world, options.MaxFrames, options.Levels));
        var context = new HostContext(world, options, dataDir, limits);
        file.Write(LogLevel.Info, $"start: {setup.Name}, seed {seed}, data {dataDir}{(options.Headless ? ", headless" : string.Empty)}");

        if (!options.Demo && setup is DemoSetup)
        {
            log.Info("the game's scenes are not built in yet; playing the demo arena");
        }

        try
        {
            if (options.Headless)
            {
                return HeadlessRun.Run(context, setup);
            }

            RaylibLog.Attach(file);
            return new DesktopHost(context, setup, () => new Rendering.PresentationDrawer(log)).Run();
        }
        catch (Exception e) when (e is not HostException)
        {
            file.Write(LogLevel.Error, e.ToString());
            throw;
        }
        finally
        {
            // The window is closed by now; events not yet sent get one short try, the rest wait in the outbox.
            ServiceConfig.Shutdown(world, ExitFlush);
        }
    }

    /// <summary>How long a closing game waits for the analytics and attribution services at most.</summary>
    public static readonly TimeSpan ExitFlush = TimeSpan.FromSeconds(2);
}
