using Whirlbrawl.Desktop.Hosting;

namespace Whirlbrawl.Desktop.Demo;

/// <summary>The built-in demo arena: the renderer's reference battle load, no game rules.</summary>
internal sealed class DemoSetup : IGameSetup
{
    public string Name => "demo arena";

    public void Configure(HostContext context)
    {
        context.World.Scenes.Add("Demo", DemoScene.Build);
    }
}
