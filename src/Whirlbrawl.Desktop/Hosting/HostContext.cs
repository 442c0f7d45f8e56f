using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Replay;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>What a setup may use while it configures the run.</summary>
public sealed class HostContext
{
    public HostContext(World world, HostOptions options, string dataDirectory, RunLimits limits)
    {
        World = world;
        Options = options;
        DataDirectory = dataDirectory;
        Limits = limits;
    }

    public World World { get; }

    public HostOptions Options { get; }

    public Log Log => World.Log;

    public string DataDirectory { get; }

    /// <summary>The run's frame and battle limits; the game calls <see cref="RunLimits.BattleEnded"/> when a battle is over.</summary>
    public RunLimits Limits { get; }

    public bool Headless => Options.Headless;

    /// <summary>
    /// A random source for a built-in player, seeded from the run's seed but apart from the
    /// game's: the bot is an input device, and its recorded input replays without it.
    /// </summary>
    public RandomSource InputRandom() => new(InputSeed);

    /// <summary>The seed of <see cref="InputRandom"/>; several built-in players (versus) each mix their own from it.</summary>
    public ulong InputSeed => (Options.Seed ?? 0) ^ 0xB07_5EED_B07_5EEDUL;

    /// <summary>With <c>--record</c>: takes each frame's length, screen and input.</summary>
    internal ReplayRecorder? Recorder { get; init; }

    /// <summary>With <c>--replay</c>: gives each frame's length, screen and input.</summary>
    internal ReplayPlayer? Player { get; init; }

    /// <summary>
    /// Puts the recorder between the input service and whatever source the host and the setup
    /// chose, or the player in place of it. Called once the setup has configured the run.
    /// </summary>
    internal void AttachReplay()
    {
        var input = InputService.For(World);
        if (Recorder != null)
        {
            Recorder.Inner = input.Source;
            Recorder.DropDeveloperKeys = !input.DeveloperKeys;
            input.Source = Recorder;
        }

        if (Player != null)
        {
            // The recording holds what reached the game, developer keys included when they did.
            input.DeveloperKeys = true;
            input.Source = Player;
            var (w, h) = Player.FirstScreen;
            if (w > 0 && h > 0)
            {
                Engine.Presentation.PresentationService.Of(World).Screen.SetSize(w, h);
            }
        }
    }

    /// <summary>The length of the next frame to step: the recorded one when replaying, else <paramref name="live"/>; null when the recording is played out.</summary>
    internal float? NextFrame(float live, int screenWidth, int screenHeight)
    {
        if (Player != null)
        {
            if (!Player.HasNext)
            {
                Limits.Stop($"replay played out{(Player.Complete ? string.Empty : " (the recording stops without its end mark: the recorded run did not finish)")}");
                return null;
            }

            return Player.Advance(World);
        }

        Recorder?.BeginFrame(live, screenWidth, screenHeight);
        return live;
    }
}
