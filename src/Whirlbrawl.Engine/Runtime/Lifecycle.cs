/*
 * Moves components through their states and calls the matching hook at each change, using flags
 * and list slots stored on the component itself. Activation leads to Create and then Enable, which
 * enters the component in the frame and fixed-step lists its type needs and queues its first run.
 * FlushFirstRuns must have run for a component before RunFrame or RunFixedStep will call it.
 * Disable leaves a null in the lists instead of removing the entry, so hooks may disable or
 * destroy components during a walk; the nulls are squeezed out after it.
 */
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Runtime;

/// <summary>
/// Drives every component through created → enabled → first run → frame / fixed step →
/// disabled → destroyed. While a scene or a copy is being assembled, creation waits until
/// the whole tree is there, so components see their designer-set fields and siblings.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World world;
    /// <summary>
    /// In order of enabling. A component's frameSlot is its index here, which lets Disable clear
    /// the entry without a search.
    /// </summary>
    private readonly List<Component?> frameList = new();
    private readonly List<Component?> fixedList = new();
    private readonly List<Component> firstRunQueue = new();
    private readonly List<Component> firstRunBatch = new();
    private readonly List<Component> deferred = new();
    /// <summary>
    /// Deferrals nest; only the end of the outermost one creates what was collected.
    /// </summary>
    private int deferDepth;
    private bool frameHoles;
    private bool fixedHoles;

    public Lifecycle(World world) => this.world = world;

    /// <summary>
    /// Counts live entries only, while frameList.Count includes the nulls left by Disable.
    /// </summary>
    public int FrameComponentCount { get; private set; }

    public void BeginDeferral() => deferDepth++;

    public void EndDeferral()
    {
        if (--deferDepth > 0)
        {
            return;
        }

        // Creation may add more components (and defer nothing, depth is 0 now).
        var batch = deferred.ToArray();
        deferred.Clear();
        foreach (var c in batch)
        {
            // Checked again because the component may have been destroyed or deactivated since it
            // was deferred, also by a hook of an earlier one in this batch. An inactive one is
            // created when its object is next activated.
            if (c.IsAlive && c.Node.ActiveInHierarchy)
            {
                Create(c);
                Enable(c);
            }
        }
    }

    public void ComponentAdded(Component c)
    {
        if (c.Node.ActiveInHierarchy)
        {
            ObjectActivated(c);
        }
    }

    /// <summary>
    /// May be called repeatedly: Create and Enable both return at once if their step is already
    /// done.
    /// </summary>
    public void ObjectActivated(Component c)
    {
        if (deferDepth > 0)
        {
            if (!deferred.Contains(c))
            {
                deferred.Add(c);
            }

            return;
        }

        Create(c);
        Enable(c);
    }

    public void ObjectDeactivated(Component c)
    {
        Disable(c);
        // Deactivating the object stops the component's routines; switching off only the
        // component, through EnabledChanged, does not.
        world.Routines.StopAll(c);
    }

    public void EnabledChanged(Component c)
    {
        if (c.Enabled)
        {
            if (c.Node.ActiveInHierarchy)
            {
                ObjectActivated(c);
            }
        }
        else
        {
            Disable(c);
        }
    }

    /// <summary>
    /// Doesn't look at Enabled, so a disabled component on an active object still gets OnCreated.
    /// The flag is set before the hook, so activation from inside it can't run it twice.
    /// </summary>
    private void Create(Component c)
    {
        if (c.created || c.destroyed)
        {
            return;
        }

        c.created = true;
        world.Call(c, static x => x.OnCreated());
    }

    private void Enable(Component c)
    {
        // OnCreated has just run and may have disabled, deactivated or destroyed the component, so
        // its state is tested again here.
        if (c.enabledCalled || !c.Enabled || !c.IsAlive || !c.Node.ActiveInHierarchy || !c.created)
        {
            return;
        }

        // The flag and slots are set before OnEnabled, so that a Disable from inside the hook
        // finds them and undoes them.
        c.enabledCalled = true;
        var hooks = ComponentHooks.Of(c);
        if (hooks.Frame)
        {
            c.frameSlot = frameList.Count;
            frameList.Add(c);
            FrameComponentCount++;
        }

        if (hooks.FixedStep)
        {
            c.fixedSlot = fixedList.Count;
            fixedList.Add(c);
        }

        world.Call(c, static x => x.OnEnabled());
        // OnEnabled may have disabled the component again, hence the last test. The queued flag
        // keeps a component switched off and on before the flush from entering the queue twice.
        if (!c.firstRunDone && !c.firstRunQueued && c.enabledCalled)
        {
            c.firstRunQueued = true;
            firstRunQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        // OnDisabled runs only to match an earlier Enable, so disabling twice does nothing.
        if (!c.enabledCalled)
        {
            return;
        }

        c.enabledCalled = false;
        if (c.frameSlot >= 0)
        {
            frameList[c.frameSlot] = null;
            c.frameSlot = -1;
            frameHoles = true;
            FrameComponentCount--;
        }

        if (c.fixedSlot >= 0)
        {
            fixedList[c.fixedSlot] = null;
            c.fixedSlot = -1;
            fixedHoles = true;
        }

        world.Call(c, static x => x.OnDisabled());
    }

    public void Destroy(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        // Disabled first, so OnDisabled comes before OnDestroyed and runs while the component
        // isn't yet marked destroyed. One that was never created gets neither hook.
        Disable(c);
        world.Routines.StopAll(c);
        bool wasCreated = c.created;
        c.destroyed = true;
        if (wasCreated)
        {
            world.Call(c, static x => x.OnDestroyed());
        }
    }

    /// <summary>Runs the first-run call of every component enabled since the last flush.</summary>
    public void FlushFirstRuns()
    {
        // Loops because a first run may enable further components; they get theirs in this same
        // flush. Working on a copy leaves the queue free to grow meanwhile.
        while (firstRunQueue.Count > 0)
        {
            firstRunBatch.Clear();
            firstRunBatch.AddRange(firstRunQueue);
            firstRunQueue.Clear();
            for (int i = 0; i < firstRunBatch.Count; i++)
            {
                var c = firstRunBatch[i];
                // Cleared even when the component is skipped, so one disabled before the flush is
                // queued again when it is next enabled.
                c.firstRunQueued = false;
                if (!c.firstRunDone && c.IsActiveAndEnabled && c.enabledCalled)
                {
                    c.firstRunDone = true;
                    world.Call(c, static x => x.OnFirstRun());
                }
            }
        }

        firstRunBatch.Clear();
    }

    public void RunFrame(bool paused = false)
    {
        // Components enabled during the walk land beyond this count and wait for the next frame.
        int count = frameList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = frameList[i];
            if (c != null && c.firstRunDone && (!paused || c.RunsWhilePaused))
            {
                world.Call(c, static x => x.OnFrame());
            }
        }

        // Squeezing only after the walk keeps entries from shifting under the loop index.
        if (frameHoles)
        {
            Compact(frameList, fixedSlots: false);
            frameHoles = false;
        }
    }

    /// <summary>
    /// Walks like RunFrame but has no paused case of its own.
    /// </summary>
    public void RunFixedStep()
    {
        int count = fixedList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = fixedList[i];
            if (c != null && c.firstRunDone)
            {
                world.Call(c, static x => x.OnFixedStep());
            }
        }

        if (fixedHoles)
        {
            Compact(fixedList, fixedSlots: true);
            fixedHoles = false;
        }
    }

    /// <summary>
    /// Moves live entries forward in order and rewrites their slots: in [A, null, C], C goes from
    /// slot 2 to 1. A stale slot would make Disable clear another component's entry.
    /// </summary>
    private static void Compact(List<Component?> list, bool fixedSlots)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c == null)
            {
                continue;
            }

            list[write] = c;
            if (fixedSlots)
            {
                c.fixedSlot = write;
            }
            else
            {
                c.frameSlot = write;
            }

            write++;
        }

        list.RemoveRange(write, list.Count - write);
    }
}

/// <summary>Which loop hooks a component type overrides, so the loop skips the rest.</summary>
internal readonly record struct ComponentHooks(bool Frame, bool FixedStep)
{
    // Facts about types, the same in every world: found once per type for the whole process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> Known = new();

    public static ComponentHooks Of(Component c)
    {
        var type = c.GetType();
        // Threads that miss together may both work out the hooks; TryAdd keeps the first result.
        if (!Known.TryGetValue(type, out var hooks))
        {
            hooks = c.FindHooks();
            Known.TryAdd(type, hooks);
        }

        return hooks;
    }
}
