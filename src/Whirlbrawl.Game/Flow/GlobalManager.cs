using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Flow;

/// <summary>
/// The persistent root object's manager. The root carries the game-wide managers (level flow,
/// screens, currencies, analytics, attribution) and survives every scene load; put this
/// component first on the root so a duplicate is switched off before its managers wake.
/// </summary>
public sealed class GlobalManager : Component
{
    public const string ResourceName = "GlobalManager";

    public static GlobalManager? Instance => World.Current?.Published<GlobalManager>();

    /// <summary>Runs once per run before the first scene: copies the root object from its resource.</summary>
    public static void SpawnGlobalManager(World world)
    {
        var template = world.Scenes.LoadResource(ResourceName);
        if (template == null)
        {
            world.Log.Error("Global Manager Prefab is Null, Check the (Resources) folder!");
            return;
        }

        world.Instantiate(template);
    }

    protected override void OnCreated()
    {
        if (World.Published<GlobalManager>() is { IsAlive: true } first && first != this)
        {
            // A second root: gone at once, so its managers never take over from the first.
            Node.SetActive(false);
            World.Destroy(Node);
            return;
        }

        World.Publish(this);
        Node.DontDestroyOnLoad();
    }
}
