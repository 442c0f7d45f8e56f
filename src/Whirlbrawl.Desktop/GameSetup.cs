using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Autoplay;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Desktop;

/// <summary>The game itself: its scenes and root object, the battle log, and with --autoplay a built-in player (the fair one unless --autoplay names another).</summary>
internal sealed class GameSetup : IGameSetup
{
    // The music and effects are synthesised while the window opens, not after; a headless
    // run has no speaker to hear them and never makes their samples.
    public GameSetup(bool speaker)
    {
        if (speaker)
        {
            GameContent.PrepareSounds();
        }
    }

    public string Name => "Whirlbrawl";

    public AutoplayPlayer? Autoplayer { get; private set; }

    public void Configure(HostContext context)
    {
        var world = context.World;
        GameContent.Register(world);
        world.AddService(new BattleLog(world, context.Limits));
        if (context.Options.SoundCheck)
        {
            GameContent.AddSoundCheck(world);
        }

        if (context.Options.Menu is string menu)
        {
            world.AddService(new MenuOpener(world, menu));
        }

        if (context.Options.Autoplay)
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
