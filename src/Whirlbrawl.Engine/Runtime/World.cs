using System.Numerics;
using System.Runtime.CompilerServices;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Runtime;

public enum ErrorPolicy
{
    /// <summary>A component that throws stops the run (tests want to see it).</summary>
    Rethrow,

    /// <summary>A component that throws is logged and the loop goes on (a player's game).</summary>
    LogAndContinue,
}

/// <summary>A service the loop calls at fixed points of each frame (input, physics, presentation).</summary>
public interface IWorldService
{
    /// <summary>Before anything else of the frame (the input snapshot).</summary>
    void FrameStarted()
    {
    }

    /// <summary>After the components' fixed-step calls, once per fixed step (physics).</summary>
    void FixedStep(float dt)
    {
    }

    /// <summary>After frame calls, routines and invocations, before destruction (presentation).</summary>
    void FrameEnded()
    {
    }

    void SceneUnloading(GameScene scene)
    {
    }
}

public sealed class WorldOptions
{
    public ulong Seed { get; init; } = 1;

    public Log? Log { get; init; }

    public IPersistentStore? Store { get; init; }

    public ErrorPolicy Errors { get; init; } = ErrorPolicy.Rethrow;

    public float FixedDeltaTime { get; init; } = 0.02f;
}

/// <summary>
/// One run of the game: the clock, the random source, the scene graph, the loop and the
/// services. Everything a run keeps is its world's, so worlds on several threads play at once.
/// </summary>
public sealed partial class World
{
    private readonly List<IWorldService> services = new();
    private readonly Dictionary<Type, object?> serviceByType = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();

    // The destroys being carried out; kept, so a death or a spent crate costs no garbage here.
    private readonly List<SceneObject> objectBatch = new();
    private readonly List<Component> componentBatch = new();
    private readonly List<(SceneObject Obj, double At)> delayedDestroys = new();
    private double accumulator;

    /// <summary>Frame times are floats; waits that end within this of now count as due, so 25 × 0.02 s is 0.5 s.</summary>
    internal const double TimeEpsilon = 1e-5;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        current = this;
        Time = new GameClock { FixedDeltaTime = options.FixedDeltaTime };
        Random = new RandomSource(options.Seed);
        Log = options.Log ?? new Log(new ConsoleLogSink());
        Store = options.Store ?? new MemoryStore();
        Errors = options.Errors;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        Scenes = new SceneManager(this);
    }

    public GameClock Time { get; }

    public RandomSource Random { get; }

    public Log Log { get; }

    public IPersistentStore Store { get; }

    public ErrorPolicy Errors { get; set; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public InvocationScheduler Invocations { get; }

    internal Lifecycle Lifecycle { get; }

    public IReadOnlyList<IWorldService> Services => services;

    /// <summary>Components that get a frame call right now.</summary>
    public int FrameComponentCount => Lifecycle.FrameComponentCount;

    /// <summary>Set by the host when the player asked to quit (or a run limit was reached).</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// The game is paused: game time stands still, no fixed steps, scene loads, timed routines
    /// or deferred invocations run, and only components that <see cref="Component.RunsWhilePaused"/>
    /// get their frame calls. Input, the UI's clicks and the presentation go on, so a menu can
    /// be driven. Unpausing carries on exactly where the game stopped.
    /// </summary>
    public bool Paused { get; set; }

    public T AddService<T>(T service)
        where T : IWorldService
    {
        services.Add(service);
        serviceByType.Clear();
        return service;
    }

    public T? GetService<T>()
        where T : class
    {
        // Asked many times a frame (every component's service lookup); the answer only changes when a service is added.
        if (serviceByType.TryGetValue(typeof(T), out object? known))
        {
            return Unsafe.As<T>(known);
        }

        T? found = null;
        foreach (var s in services)
        {
            if (s is T t)
            {
                found = t;
                break;
            }
        }

        serviceByType[typeof(T)] = found;
        return found;
    }

    public T RequireService<T>()
        where T : class => GetService<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).Name}.");

    // ----- the loop -------------------------------------------------------------------

    /// <summary>One rendered frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Step(float frameSeconds)
    {
        current = this;
        bool paused = Paused;
        Time.BeginFrame(frameSeconds, paused);
        for (int i = 0; i < services.Count; i++)
        {
            services[i].FrameStarted();
        }

        if (paused)
        {
            Time.FixedStepsThisFrame = 0;
            Lifecycle.RunFrame(paused: true);
            EndFrame();
            return;
        }

        Scenes.Tick();
        Lifecycle.FlushFirstRuns();

        accumulator += Time.FrameDeltaTime;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (accumulator >= fixedDt - 1e-9 && steps < Time.MaxFixedStepsPerFrame)
        {
            accumulator -= fixedDt;
            steps++;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedStep();
                for (int i = 0; i < services.Count; i++)
                {
                    services[i].FixedStep(fixedDt);
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }

            Time.CountFixedStep();
            Lifecycle.FlushFirstRuns();
        }

        if (accumulator > fixedDt)
        {
            // Past the catch-up bound the backlog is dropped: game time slows instead of spiralling.
            accumulator = 0;
        }

        Time.FixedStepsThisFrame = steps;

        Lifecycle.RunFrame();
        Routines.Tick();
        Invocations.Tick();
        EndFrame();
    }

    private void EndFrame()
    {
        for (int i = 0; i < services.Count; i++)
        {
            services[i].FrameEnded();
        }

        ProcessDestroys();
    }

    internal void Call(Component c, Action<Component> hook)
    {
        if (Errors == ErrorPolicy.Rethrow)
        {
            hook(c);
            return;
        }

        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{c}: {ex}");
        }
    }

    internal void Call(Action action)
    {
        if (Errors == ErrorPolicy.Rethrow)
        {
            action();
            return;
        }

        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }

    // ----- objects --------------------------------------------------------------------

    /// <summary>Creates an empty named object in the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        // Under an object a builder is making, the new one waits with it until it is placed.
        var node = new SceneObject(this, name, parent != null ? parent.Scene : Scenes.ActiveScene);
        if (parent != null)
        {
            parent.AddChildUnchecked(node);
        }
        else
        {
            node.Scene!.Roots.Add(node);
        }

        node.RefreshActivation();
        return node;
    }

    /// <summary>
    /// Builds a copy of <paramref name="template"/> in the active scene, or under <paramref name="parent"/>.
    /// The copy keeps the local pose its builder gave it; with <paramref name="worldPositionStays"/>
    /// under a parent, that pose is its world pose instead.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null, bool worldPositionStays = false) =>
        Build(template, parent, worldPositionStays, out _);

    /// <summary>Builds a copy of <paramref name="template"/> at a world pose, in the active scene or under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Build(template, parent, position, rotation, out _);

    /// <summary>Builds a copy of <paramref name="template"/> and hands back the component its builder names.</summary>
    public T Instantiate<T>(Template<T> template, SceneObject? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        Build(template, parent, worldPositionStays, out var built);
        return (T)built!;
    }

    /// <summary>As <see cref="Instantiate{T}(Template{T}, SceneObject?, bool)"/>, at a world pose.</summary>
    public T Instantiate<T>(Template<T> template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
        where T : Component
    {
        Build(template, parent, position, rotation, out var built);
        return (T)built!;
    }

    private SceneObject Build(Template template, SceneObject? parent, Vector3 position, Quaternion rotation, out Component? built)
    {
        // Placed before anything of it is created, so its components wake where they stand.
        Lifecycle.BeginDeferral();
        try
        {
            var copy = Build(template, parent, worldPositionStays: false, out built);
            copy.SetPositionAndRotation(position, rotation);
            return copy;
        }
        finally
        {
            Lifecycle.EndDeferral();
        }
    }

    private SceneObject Build(Template template, SceneObject? parent, bool worldPositionStays, out Component? built)
    {
        Lifecycle.BeginDeferral();
        try
        {
            // Built out of any scene: nothing of it is active, and its creation waits until it is placed.
            var copy = new SceneObject(this, template.Name, scene: null);
            built = template.Build(copy);
            if (built != null && built.Node.Root != copy)
            {
                throw new InvalidOperationException($"The builder of {template} handed back a component that is not on the copy.");
            }

            if (parent != null)
            {
                var pose = (copy.LocalPosition, copy.LocalRotation);
                parent.AddChildUnchecked(copy);
                copy.SetSceneRecursive(parent.Scene);
                copy.MarkDirty();
                if (worldPositionStays)
                {
                    copy.SetPositionAndRotation(pose.LocalPosition, pose.LocalRotation);
                }
            }
            else
            {
                var scene = Scenes.ActiveScene;
                copy.SetSceneRecursive(scene);
                scene.Roots.Add(copy);
            }

            copy.RefreshActivation();
            return copy;
        }
        finally
        {
            Lifecycle.EndDeferral();
        }
    }

    /// <summary>Destroys an object and its children at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || !obj.IsAlive)
        {
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.Time + delay));
            return;
        }

        if (!obj.DestroyPending)
        {
            obj.DestroyPending = true;
            destroyQueue.Add(obj);
        }
    }

    public void Destroy(Component? component)
    {
        if (component == null || !component.IsAlive)
        {
            return;
        }

        componentDestroyQueue.Add(component);
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At <= Time.Time + TimeEpsilon)
                {
                    var obj = delayedDestroys[i].Obj;
                    delayedDestroys.RemoveAt(i);
                    Destroy(obj);
                }
            }
        }

        if (componentDestroyQueue.Count > 0)
        {
            // The batch is taken out first: a destroy may queue more for the next frame.
            componentBatch.AddRange(componentDestroyQueue);
            componentDestroyQueue.Clear();
            try
            {
                foreach (var c in componentBatch)
                {
                    Lifecycle.Destroy(c);
                    c.Node.RemoveComponent(c);
                }
            }
            finally
            {
                componentBatch.Clear();
            }
        }

        while (destroyQueue.Count > 0)
        {
            objectBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            try
            {
                foreach (var obj in objectBatch)
                {
                    DestroyImmediate(obj);
                }
            }
            finally
            {
                objectBatch.Clear();
            }
        }
    }

    internal void DestroyImmediate(SceneObject obj)
    {
        if (!obj.IsAlive)
        {
            return;
        }

        obj.ForceInactive();
        DestroyTree(obj);
        obj.DetachForDestroy();
    }

    private void DestroyTree(SceneObject obj)
    {
        // By index: a foreach over the read-only views boxes an enumerator per object destroyed.
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Lifecycle.Destroy(comps[i]);
        }

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i]);
        }

        obj.IsAlive = false;
    }

    // ----- lookups --------------------------------------------------------------------

    /// <summary>Every component of the type in the active scene and among the survivors, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/>, into <paramref name="results"/> (cleared first): a look every few frames costs no garbage.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        results.Clear();
        AddComponentsOf(Scenes.Persistent, results, includeInactive);
        AddComponentsOf(Scenes.ActiveScene, results, includeInactive);
    }

    private static void AddComponentsOf<T>(GameScene scene, List<T> results, bool includeInactive)
        where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsAlive)
            {
                roots[i].GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>The first of <see cref="FindObjectsOfType{T}(bool)"/>, found without making the list.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
        => FirstComponentOf<T>(Scenes.Persistent, includeInactive) ?? FirstComponentOf<T>(Scenes.ActiveScene, includeInactive);

    private static T? FirstComponentOf<T>(GameScene scene, bool includeInactive)
        where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsAlive && roots[i].GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
