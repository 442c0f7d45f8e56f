namespace Whirlbrawl.Engine.Scene;

/// <summary>A loaded scene: its root objects and its place in the scene list.</summary>
public sealed class GameScene
{
    internal GameScene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the scene list; -1 for the boot scene and the survivors' scene.</summary>
    public int BuildIndex { get; }

    internal List<SceneObject> Roots { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => $"{Name} ({BuildIndex})";
}
