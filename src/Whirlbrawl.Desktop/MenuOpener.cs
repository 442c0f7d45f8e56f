using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Desktop;

/// <summary>--menu: opens the pause menu or the settings screen once, as soon as the first level is on screen.</summary>
internal sealed class MenuOpener(World world, string menu) : IWorldService
{
    private bool done;

    void IWorldService.FrameEnded()
    {
        if (done || PauseMenu.Instance is not { } pause || world.Scenes.ActiveScene.BuildIndex == 0 || !pause.CanPause())
        {
            return;
        }

        done = true;
        world.Log.Info($"menu: {menu} opened at frame {world.Time.FrameCount}");
        pause.Pause();
        if (menu == "settings")
        {
            pause.OpenSettings();
        }
    }
}
