/*
 * Fires delayed method calls once the scaled game clock reaches their due time. Schedule turns the
 * method name into a delegate through a per-component cache and appends an entry; Tick walks the
 * entries, runs the due ones through the world and then sweeps the list. Cancelling only flags an
 * entry and sets a shared holes marker, because a call run by Tick may itself cancel or schedule.
 * The sweep at the end of Tick drops flagged entries and returns them to a pool for Schedule to
 * reuse.
 */
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Runtime;

/// <summary>Deferred calls of a component's method by name, once or repeating; the name is looked up in the component's own table (<see cref="Component.FindInvocable"/>).</summary>
public sealed class InvocationScheduler
{
    private readonly World world;
    // Calls waiting at once in a crowded battle (deaths, meteors, drops, result screens), made
    // with the world: a new high of them later in a run costs no garbage.
    private const int Room = 32;

    /// <summary>
    /// In order of scheduling, not of due time, so calls due in the same frame fire in the order
    /// they were scheduled.
    /// </summary>
    private readonly List<Invocation> pending = new(Room);
    private readonly Stack<Invocation> spare = new(Room);

    // A fighter's "DisableCharacter", a manager's "FireMeteor": bound once per object and name.
    private readonly Dictionary<(Component, string), Action> calls = new();
    /// <summary>
    /// Cache size left by the last purge; the next purge waits until the cache has doubled from
    /// there, and holds at least 64 entries.
    /// </summary>
    private int callsAfterPurge;
    private bool holes;

    internal InvocationScheduler(World world)
    {
        this.world = world;
        for (int i = 0; i < Room; i++)
        {
            spare.Push(new Invocation());
        }
    }

    /// <summary>
    /// Still counts cancelled entries until the sweep in Tick removes them.
    /// </summary>
    public int Count => pending.Count;

    internal void Schedule(Component target, string methodName, float delay, float interval)
    {
        // Bound comes first because it throws on an unknown name, before an entry has left the
        // pool. Below, a negative delay counts as zero, and an interval of zero or less makes a
        // one-shot call.
        var call = Bound(target, methodName);
        var inv = spare.Count > 0 ? spare.Pop() : new Invocation();
        inv.Set(target, methodName, call, world.Time.Time + Math.Max(0f, delay), interval);
        pending.Add(inv);
    }

    /// <summary>Binds the call ahead of its first schedule; it schedules nothing.</summary>
    internal void Prepare(Component target, string methodName) => _ = Bound(target, methodName);

    private Action Bound(Component target, string methodName)
    {
        if (calls.TryGetValue((target, methodName), out var call))
        {
            return call;
        }

        // Doubling keeps the full scan rare: if 40 entries survive a purge the next comes at 80,
        // if 10 survive it comes at 64.
        if (calls.Count >= Math.Max(64, callsAfterPurge * 2))
        {
            // Objects of scenes gone by: let them go.
            foreach (var key in calls.Keys.Where(k => !k.Item1.IsAlive).ToList())
            {
                calls.Remove(key);
            }

            callsAfterPurge = calls.Count;
        }

        call = target.FindInvocable(methodName)
            ?? throw new MissingMethodException($"{target.GetType().Name} lists no method named '{methodName}' to invoke (see {nameof(Component)}.{nameof(Component.FindInvocable)}).");
        calls[(target, methodName)] = call;
        return call;
    }

    internal void Cancel(Component target, string? methodName)
    {
        // A null name cancels every pending call of the target. Entries are flagged, not removed,
        // so the indices of a Tick in progress stay valid, and a flagged entry further along that
        // walk no longer fires.
        for (int i = 0; i < pending.Count; i++)
        {
            var inv = pending[i];
            if (inv.Target == target && !inv.Cancelled && (methodName == null || inv.MethodName == methodName))
            {
                inv.Cancelled = true;
                holes = true;
            }
        }
    }

    internal bool IsPending(Component target, string methodName)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var inv = pending[i];
            if (inv.Target == target && !inv.Cancelled && inv.MethodName == methodName)
            {
                return true;
            }
        }

        return false;
    }

    internal void Tick()
    {
        double now = world.Time.Time;
        // Fixed before the walk, so a call scheduled by a running call waits for the next Tick,
        // even with zero delay.
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var inv = pending[i];
            if (inv.Cancelled)
            {
                continue;
            }

            if (!inv.Target.IsAlive)
            {
                inv.Cancelled = true;
                holes = true;
                continue;
            }

            if (inv.Due > now + World.TimeEpsilon)
            {
                continue;
            }

            if (inv.Interval > 0f)
            {
                // A repeat fires at most once per frame; a long stall doesn't replay a burst.
                inv.Due += inv.Interval;
                // With interval 0.5 and due 1.0, a tick at 1.2 moves due to 1.5 and keeps the
                // rhythm; a tick at 3.0 finds 1.5 already past and restarts from now, at 3.5.
                if (inv.Due <= now - World.TimeEpsilon)
                {
                    inv.Due = now + inv.Interval;
                }
            }
            else
            {
                // Flagged before the call runs, so within its own method IsPending no longer sees
                // this entry, and the method may schedule itself again.
                inv.Cancelled = true;
                holes = true;
            }

            world.Call(inv.Call);
        }

        if (holes)
        {
            int kept = 0;
            // Runs to the current Count, not the earlier one, so entries added during the walk are
            // kept too; survivors keep their order.
            for (int i = 0; i < pending.Count; i++)
            {
                var inv = pending[i];
                if (!inv.Cancelled)
                {
                    pending[kept++] = inv;
                }
                else
                {
                    // Drops the references, so a pooled entry doesn't hold on to its component or
                    // delegate.
                    inv.Set(null!, string.Empty, null!, 0, 0f);
                    spare.Push(inv);
                }
            }

            pending.RemoveRange(kept, pending.Count - kept);
            holes = false;
        }
    }

    private sealed class Invocation
    {
        public Component Target { get; private set; } = null!;

        public string MethodName { get; private set; } = string.Empty;

        public Action Call { get; private set; } = null!;

        public double Due { get; set; }

        public float Interval { get; private set; }

        public bool Cancelled { get; set; }

        public void Set(Component target, string methodName, Action call, double due, float interval)
        {
            Target = target;
            MethodName = methodName;
            Call = call;
            Due = due;
            Interval = interval;
            Cancelled = false;
        }
    }
}
