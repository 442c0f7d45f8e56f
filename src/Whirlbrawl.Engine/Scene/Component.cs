using System.Collections;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Scene;

/// <summary>
/// The two loop calls most components leave alone, a level below <see cref="Component"/>: there
/// a delegate to a component's own <see cref="OnFrame"/> is told from one to these empty ones,
/// so the loop knows which types to call without reflection. Game code derives from
/// <see cref="Component"/>.
/// </summary>
public abstract class ComponentLoopCalls
{
    private protected ComponentLoopCalls()
    {
    }

    /// <summary>Once a frame, after the fixed steps; while paused only if <see cref="Component.RunsWhilePaused"/>.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Once per fixed physics step, before the simulation.</summary>
    protected internal virtual void OnFixedStep()
    {
    }
}

/// <summary>
/// A piece of behaviour on a scene object, driven by the loop. Override only the hooks that
/// are needed: the loop skips types that leave a hook alone.
/// Order: created, enabled, first run (before the first frame), frame / fixed step, disabled,
/// destroyed.
/// </summary>
public abstract class Component : ComponentLoopCalls
{
    private bool enabled = true;

    // Life-cycle bookkeeping.
    internal bool created;
    internal bool enabledCalled;
    internal bool firstRunDone;
    internal bool firstRunQueued;
    internal bool destroyed;
    internal int frameSlot = -1;
    internal int fixedSlot = -1;

    /// <summary>The object this component sits on (its transform as well).</summary>
    public SceneObject Node { get; internal set; } = null!;

    public World World => Node.World;

    public string Name => Node.Name;

    public string Tag => Node.Tag;

    public bool IsAlive => !destroyed && Node is { IsAlive: true };

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (Node != null)
            {
                World.Lifecycle.EnabledChanged(this);
            }
        }
    }

    /// <summary>
    /// Gets its frame calls while the world is paused (the pause menu and the screens that run
    /// it); everything else waits, its routines and deferred calls with it.
    /// </summary>
    public virtual bool RunsWhilePaused => false;

    /// <summary>Enabled and on an object active in the hierarchy: the loop is calling it.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && Node is { ActiveInHierarchy: true };

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnFirstRun()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Which loop calls this component's type overrides: a bound delegate compared with one to the empty call.</summary>
    internal ComponentHooks FindHooks()
    {
        Action frame = OnFrame, fixedStep = OnFixedStep;
        Action noFrame = base.OnFrame, noFixedStep = base.OnFixedStep;
        return new ComponentHooks(!frame.Equals(noFrame), !fixedStep.Equals(noFixedStep));
    }

    // ----- shortcuts ------------------------------------------------------------------

    public T? GetComponent<T>()
        where T : class => Node.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => Node.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    // ----- timed routines -------------------------------------------------------------

    /// <summary>Starts a timed routine on this component; its first step runs now.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Starts <paramref name="routine"/> on the finished <paramref name="handle"/> of an earlier
    /// run, or on a new handle while that one is still going; returns the handle it runs on.
    /// With a routine object that can be reset, starting it again allocates nothing.
    /// </summary>
    public RoutineHandle RestartRoutine(RoutineHandle? handle, IEnumerator routine) => World.Routines.Restart(this, handle, routine);

    /// <summary>A handle that runs nothing yet: made ahead, so the first <see cref="RestartRoutine"/> allocates nothing either.</summary>
    public RoutineHandle IdleRoutineHandle() => RoutineScheduler.Idle(this);

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null)
        {
            World.Routines.Stop(handle);
        }
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ----- deferred invocation --------------------------------------------------------

    /// <summary>
    /// The component's table of methods that may be called by name: the parameterless method
    /// named <paramref name="methodName"/>, or null. A component that invokes itself (or is
    /// invoked) by name lists those methods here, keyed by <c>nameof</c>, and asks its base for
    /// the rest:
    /// <code>protected override Action? FindInvocable(string methodName) => methodName switch
    /// {
    ///     nameof(Fire) => Fire,
    ///     _ => base.FindInvocable(methodName),
    /// };</code>
    /// Looked up once per object and name; animation events without a parameter find their
    /// methods here too.
    /// </summary>
    protected internal virtual Action? FindInvocable(string methodName) => null;

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Invocations.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        if (interval <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "A repeating invocation needs an interval above zero.");
        }

        World.Invocations.Schedule(this, methodName, delay, interval);
    }

    /// <summary>Binds <paramref name="methodName"/> for a later <see cref="Invoke"/> now, so the first one costs no garbage mid-battle.</summary>
    public void PrepareInvoke(string methodName) => World.Invocations.Prepare(this, methodName);

    public void CancelInvoke(string methodName) => World.Invocations.Cancel(this, methodName);

    public void CancelInvoke() => World.Invocations.Cancel(this, null);

    public bool IsInvoking(string methodName) => World.Invocations.IsPending(this, methodName);

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}
