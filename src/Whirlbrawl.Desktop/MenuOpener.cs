using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Records;
using Whirlbrawl.Game.Wardrobe;

namespace Whirlbrawl.Desktop;

/// <summary>--menu: opens the pause menu, the settings, the controls, the wardrobe or the records once, as soon as the first level is on screen.</summary>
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
        switch (menu)
        {
            case "wardrobe":
                pause.Node.GetComponent<WardrobeScreen>()?.Open();
                return;
            case "records":
                pause.Node.GetComponent<RecordsScreen>()?.Open();
                return;
        }

        pause.Pause();
        if (menu is "settings" or "controls")
        {
            pause.OpenSettings();
        }

        if (menu == "controls")
        {
            pause.Node.GetComponent<ControlsScreen>()?.Open();
        }
    }
}
