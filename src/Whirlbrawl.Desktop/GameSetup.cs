using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Autoplay;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Desktop;

/// <summary>The game itself: its scenes and root object, versus beside the run, the battle log, and with --autoplay a built-in player (the fair one unless --autoplay names another; one per person in versus).</summary>
internal sealed class GameSetup : IGameSetup
{
    public string Name => "Whirlbrawl";

    // The music and effects are synthesised while the window opens, not after. A run with no
    // speaker (headless, or no sound device) never makes their samples: nobody would hear them,
    // and the synthesis would only slow the window's start.
    public void SpeakerOpened() => GameContent.PrepareSounds();

    public AutoplayPlayer? Autoplayer { get; private set; }

    public void Configure(HostContext context)
    {
        var world = context.World;
        var options = context.Options;
        GameContent.Register(world, new VersusOptions
        {
            OpenLobby = options.Versus,
            OfferStartMenu = options.OffersStartMenu,
            Computers = options.VersusComputers,
            Arena = options.VersusArena,
        });
        world.AddService(new BattleLog(world, context.Limits));
        world.AddService(new VersusLog(world, context.Limits));
        if (context.Options.SoundCheck)
        {
            GameContent.AddSoundCheck(world);
        }

        if (context.Options.Menu is string menu)
        {
            world.AddService(new MenuOpener(world, menu));
        }

        if (options.Autoplay && options.Versus)
        {
            InputService.For(world).Source = new VersusAutoplay(world, options.VersusPeople, context.InputSeed, PlayerSkill.Of(options.AutoplayKind));
        }
        else if (context.Options.Autoplay)
        {
            long? photo = context.Options.ScreenshotFile != null ? context.Options.ScreenshotFrame : null;
            if (context.Options.AutoplayKind == AutoplayKind.Expert)
            {
                Autoplayer = new AutoplayPlayer(world, context.InputRandom(), photo);
                InputService.For(world).Source = Autoplayer;
            }
            else
            {
                InputService.For(world).Source = Balance.BalanceWorker.Player(world, context.InputRandom(), context.Options.AutoplayKind, photo);
            }
        }
    }
}
