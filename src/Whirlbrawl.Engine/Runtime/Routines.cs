using System.Collections;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Runtime;

/// <summary>Yield this from a timed routine to wait seconds of game time. Immutable, so it can be cached and shared.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield this to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine. Yield a handle from another routine to wait for it to end.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; set; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Held in the scheduler's list (a stopped handle stays there until the end of the tick).</summary>
    internal bool listed;

    internal long resumeFrame;
    internal double wakeTime = double.NegativeInfinity;
    internal RoutineHandle? waitingOn;
    internal Func<bool>? until;
}

/// <summary>Timed routines: C# iterators resumed once per frame after their wait.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<RoutineHandle> running = new();
    private bool holes;

    // Takes the slot of a handle stopped and started again before the sweep: never runs.
    private readonly RoutineHandle standIn = new(null!, EmptyRoutine.Instance) { IsRunning = false };

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var handle = new RoutineHandle(owner, body);
        if (!owner.IsAlive || !owner.Node.ActiveInHierarchy)
        {
            // A routine lives with its object; on an inactive object it cannot run at all.
            handle.IsRunning = false;
            world.Log.Warning($"Routine not started: '{owner.Node.Name}' is inactive.");
            return handle;
        }

        return Run(handle);
    }

    /// <summary>
    /// Starts <paramref name="body"/> on <paramref name="handle"/> again when that routine is over
    /// (or stopped); otherwise on a new handle. A routine a component runs over and over (a
    /// stun, a Frenzy that replaces a running one) then costs no garbage.
    /// </summary>
    internal RoutineHandle Restart(Component owner, RoutineHandle? handle, IEnumerator body)
    {
        if (handle == null || handle.IsRunning || handle.Owner != owner || !owner.IsAlive || !owner.Node.ActiveInHierarchy)
        {
            return Start(owner, body);
        }

        ArgumentNullException.ThrowIfNull(body);
        if (handle.listed)
        {
            // Stopped but not swept yet: a stand-in keeps its slot, and the handle runs again
            // from the end of the list, where a new one would have gone.
            for (int i = 0; i < running.Count; i++)
            {
                if (ReferenceEquals(running[i], handle))
                {
                    running[i] = standIn;
                    holes = true;
                    break;
                }
            }
        }

        handle.Body = body;
        handle.IsRunning = true;
        handle.resumeFrame = 0;
        return Run(handle);
    }

    /// <summary>A handle for <paramref name="owner"/> that runs nothing yet, for <see cref="Restart"/> to use the first time.</summary>
    internal static RoutineHandle Idle(Component owner) => new(owner, EmptyRoutine.Instance) { IsRunning = false };

    private sealed class EmptyRoutine : IEnumerator
    {
        public static readonly EmptyRoutine Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }

    private RoutineHandle Run(RoutineHandle handle)
    {
        handle.listed = true;
        running.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning)
        {
            handle.IsRunning = false;
            holes = true;
        }
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner && running[i].IsRunning)
            {
                running[i].IsRunning = false;
                holes = true;
            }
        }
    }

    internal void Tick()
    {
        long frame = world.Time.FrameCount;
        double now = world.Time.Time;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var h = running[i];
            if (!h.IsRunning)
            {
                continue;
            }

            if (!h.Owner.IsAlive || !h.Owner.Node.ActiveInHierarchy)
            {
                Stop(h);
                continue;
            }

            if (frame < h.resumeFrame || now < h.wakeTime - World.TimeEpsilon)
            {
                continue;
            }

            if (h.waitingOn is { IsRunning: true })
            {
                continue;
            }

            if (h.until != null && !h.until())
            {
                continue;
            }

            Advance(h);
        }

        if (holes)
        {
            int kept = 0;
            for (int i = 0; i < running.Count; i++)
            {
                var h = running[i];
                if (h.IsRunning)
                {
                    running[kept++] = h;
                }
                else
                {
                    h.listed = false;
                }
            }

            running.RemoveRange(kept, running.Count - kept);
            holes = false;
        }
    }

    private void Advance(RoutineHandle h)
    {
        h.waitingOn = null;
        h.until = null;
        h.wakeTime = double.NegativeInfinity;
        bool more;
        try
        {
            more = h.Body.MoveNext();
        }
        catch (Exception ex) when (world.Errors == ErrorPolicy.LogAndContinue)
        {
            world.Log.Error($"Routine on {h.Owner} failed: {ex}");
            more = false;
        }

        if (!more || !h.IsRunning)
        {
            Stop(h);
            return;
        }

        h.resumeFrame = world.Time.FrameCount + 1;
        switch (h.Body.Current)
        {
            case WaitForSeconds w:
                h.wakeTime = world.Time.Time + w.Seconds;
                h.resumeFrame = 0;
                break;
            case RoutineHandle other:
                h.waitingOn = other;
                break;
            case WaitUntil u:
                h.until = u.Condition;
                h.resumeFrame = 0;
                break;
            case IEnumerator nested:
                h.waitingOn = Start(h.Owner, nested);
                break;
        }
    }
}
