using Whirlbrawl.Desktop.Hosting;

namespace Whirlbrawl.Desktop.Demo;

/// <summary>The built-in demo arena: the renderer's reference battle load, no game rules.</summary>
internal sealed class DemoSetup(bool extras = true) : IGameSetup
{
    public string Name => extras ? "demo arena" : "reference load";

    public void Configure(HostContext context)
    {
        context.World.Scenes.Add("Demo", world => DemoScene.Build(world, extras));
    }
}
