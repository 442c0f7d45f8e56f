using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Scene;

/// <summary>A scene of the scene list: a name and the builder that makes its objects.</summary>
public sealed record SceneEntry(string Name, Action<World> Build);

/// <summary>An asynchronous scene load. Progress stops at 0.9 until the scene is swapped in.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }
}

/// <summary>The scene list, the active scene, the survivors of scene loads, and named resources.</summary>
public sealed class SceneManager
{
    /// <summary>Frames a load spends before the swap, so loading screens get to show progress.</summary>
    public const int LoadFrames = 3;

    private readonly World world;
    private readonly List<SceneEntry> entries = new();
    private readonly Dictionary<string, Template> resources = new();
    private readonly List<Action<World>> beforeFirstScene = new();
    private SceneLoadOperation? pending;
    private int pendingFrames;
    private bool firstSceneHooksRan;

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new GameScene("Boot", -1);
        Persistent = new GameScene("Persistent", -1);
    }

    public GameScene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public GameScene Persistent { get; }

    public int SceneCount => entries.Count;

    public IReadOnlyList<SceneEntry> Entries => entries;

    public bool IsLoading => pending != null;

    public event Action<GameScene>? SceneLoaded;

    public int Add(string name, Action<World> build)
    {
        entries.Add(new SceneEntry(name, build));
        return entries.Count - 1;
    }

    /// <summary>Registers a hook that runs once, before the first scene of the run is loaded.</summary>
    public void RunBeforeFirstScene(Action<World> hook) => beforeFirstScene.Add(hook);

    public void AddResource(string name, Template template) => resources[name] = template;

    /// <summary>The named resource, or null when there is none.</summary>
    public Template? LoadResource(string name) => resources.GetValueOrDefault(name);

    /// <summary>Loads a scene at once, replacing the current one (used for the first scene).</summary>
    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        RunFirstSceneHooks();
        Swap(buildIndex);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        if (pending != null)
        {
            throw new InvalidOperationException($"A load of scene {pending.BuildIndex} is under way.");
        }

        pending = new SceneLoadOperation(buildIndex);
        pendingFrames = 0;
        return pending;
    }

    internal void RunFirstSceneHooks()
    {
        if (firstSceneHooksRan)
        {
            return;
        }

        firstSceneHooksRan = true;
        foreach (var hook in beforeFirstScene)
        {
            hook(world);
        }
    }

    /// <summary>Advances a pending load by one frame; the swap happens at the start of a frame.</summary>
    internal void Tick()
    {
        if (pending == null)
        {
            return;
        }

        pendingFrames++;
        if (pendingFrames < LoadFrames)
        {
            pending.Progress = 0.9f * pendingFrames / LoadFrames;
            return;
        }

        var op = pending;
        pending = null;
        op.Progress = 0.9f;
        Swap(op.BuildIndex);
        op.Progress = 1f;
        op.IsDone = true;
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= entries.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The scene list has {entries.Count} scenes.");
        }
    }

    private void Swap(int buildIndex)
    {
        var old = ActiveScene;
        foreach (var service in world.Services)
        {
            service.SceneUnloading(old);
        }

        foreach (var root in old.Roots.ToArray())
        {
            world.DestroyImmediate(root);
        }

        var entry = entries[buildIndex];
        var scene = new GameScene(entry.Name, buildIndex);
        ActiveScene = scene;
        world.Lifecycle.BeginDeferral();
        try
        {
            entry.Build(world);
        }
        finally
        {
            world.Lifecycle.EndDeferral();
        }

        SceneLoaded?.Invoke(scene);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent)
        {
            return;
        }

        root.Scene?.Roots.Remove(root);
        root.SetSceneRecursive(Persistent);
        Persistent.Roots.Add(root);
    }
}
