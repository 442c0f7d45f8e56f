using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Demo;

/// <summary>Builds the demo arena's objects.</summary>
internal static class DemoScene
{
    public static void Build(World world)
    {
        world.CreateObject("Arena");
    }
}
