/*
 * Checks the order and timing of the hooks, routines and delayed calls a world gives its
 * components. Small private components and hand-written enumerators write to a journal or a
 * counter; the tests step the host and compare the result. A frame is 0.02 s and holds one fixed
 * step, which comes before the frame hook. Several tests clear the journal after a first step, so
 * that only the change under test is left in it. Two tests also count the bytes allocated when a
 * routine handle is used again.
 */
using System.Collections;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Writes each hook down under the label it has at that moment, so a hook that runs before
    /// Label is set leaves an entry like ".created".
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Journal = new();
        public Recorder? Peer;
        public string Label = "";
        public bool PeerSeenAtCreation;

        protected internal override void OnCreated()
        {
            Journal.Add($"{Label}.created");
            // Noted inside the hook, because Peer is set by the time a test looks and would prove
            // nothing then.
            PeerSeenAtCreation = Peer != null;
        }

        protected internal override void OnEnabled() => Journal.Add($"{Label}.enabled");

        protected internal override void OnFirstRun() => Journal.Add($"{Label}.first");

        protected internal override void OnFrame() => Journal.Add($"{Label}.frame");

        protected internal override void OnFixedStep() => Journal.Add($"{Label}.fixed");

        protected internal override void OnDisabled() => Journal.Add($"{Label}.disabled");

        protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
    }

    [Fact]
    public void SceneComponentsAreAllCreatedBeforeAnyFirstRunAndFirstRunPrecedesFrames()
    {
        var journal = new List<string>();
        // Hooks of components added in this callback wait until it has finished, which is why the
        // labels, the shared journal and the peer are in place when they run.
        var t = new TestWorld(w =>
        {
            var a = w.CreateObject("A").AddComponent<Recorder>();
            a.Journal = journal;
            a.Label = "a";
            var b = w.CreateObject("B").AddComponent<Recorder>();
            b.Journal = journal;
            b.Label = "b";
            a.Peer = b; // set after AddComponent, as a designer would: creation must still see it
        });

        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled" }, journal);
        // This has to find a, the only one of the two with a Peer.
        Assert.True(t.World.FindObjectOfType<Recorder>()!.PeerSeenAtCreation);

        t.Host.Step(); // 0.02 s frame: exactly one fixed step
        // The step goes phase by phase over both components, not component by component.
        Assert.Equal(
            new[] { "a.created", "a.enabled", "b.created", "b.enabled", "a.first", "b.first", "a.fixed", "b.fixed", "a.frame", "b.frame" },
            journal);
    }

    [Fact]
    public void ComponentAddedAtRunTimeIsCreatedAtOnceAndRunsFirstBeforeItsNextFrame()
    {
        var t = new TestWorld();
        var obj = t.World.CreateObject("Late");
        var r = obj.AddComponent<Recorder>();
        // Outside scene set-up AddComponent runs both hooks before it returns, so the label is
        // still empty.
        Assert.Equal(new[] { ".created", ".enabled" }, r.Journal); // at once, before the caller sets fields
        r.Label = "late";
        t.Host.Step();
        Assert.Equal(new[] { ".created", ".enabled", "late.first", "late.fixed", "late.frame" }, r.Journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivationEnablesWithoutASecondFirstRun()
    {
        var t = new TestWorld();
        var parent = t.World.CreateObject("Parent");
        var child = t.World.CreateObject("Child", parent);
        var r = child.AddComponent<Recorder>();
        var journal = r.Journal;
        r.Label = "c";
        t.Host.Step();
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; only its effective state follows the parent.
        Assert.True(child.ActiveSelf);
        t.Host.Step();
        parent.SetActive(true);
        t.Host.Step();
        // The step taken while inactive left nothing, and "c.first" does not come a second time.
        Assert.Equal(new[] { "c.disabled", "c.enabled", "c.fixed", "c.frame" }, journal);
    }

    [Fact]
    public void DestroyHappensAtTheEndOfTheFrameAndCascades()
    {
        var t = new TestWorld();
        var parent = t.World.CreateObject("Parent");
        var child = t.World.CreateObject("Child", parent);
        var r = child.AddComponent<Recorder>();
        var journal = r.Journal;
        r.Label = "c";
        t.Host.Step();
        journal.Clear();

        t.World.Destroy(parent);
        // Destroy only marks the object: the child stays live, gets one more fixed step and frame,
        // and is then disabled and destroyed.
        Assert.True(child.IsLive());
        t.Host.Step();
        Assert.Equal(new[] { "c.fixed", "c.frame", "c.disabled", "c.destroyed" }, journal);
        Assert.False(child.IsLive());
        Assert.False(r.IsLive());
        Assert.Empty(t.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void DelayedDestroyWaitsGameTime()
    {
        var t = new TestWorld();
        var obj = t.World.CreateObject("Doomed");
        t.World.Destroy(obj, 1f);
        // 0.9 s is short of the 1 s delay and 1.1 s is past it, with room for frame rounding on
        // both sides.
        t.Host.RunSeconds(0.9);
        Assert.True(obj.IsLive());
        t.Host.RunSeconds(0.2);
        Assert.False(obj.IsLive());
    }

    private sealed class Waiter : Component
    {
        public List<string> Journal = new();

        /// <summary>
        /// Notes the game time at each resumption, to tell a wait in seconds from a wait of one
        /// frame.
        /// </summary>
        public IEnumerator C_Wait()
        {
            Journal.Add($"start {World.Time.Time:0.00}");
            yield return new WaitForSeconds(0.5f);
            Journal.Add($"half {World.Time.Time:0.00}");
            yield return null;
            Journal.Add($"frame {World.Time.Time:0.00}");
        }

        public IEnumerator C_Forever()
        {
            while (true)
            {
                Journal.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void RoutineRunsItsFirstStepAtOnceThenWaitsGameTimeAndFrames()
    {
        var t = new TestWorld();
        var w = t.World.CreateObject("W").AddComponent<Waiter>();
        t.Host.Step(); // time 0.02
        var handle = w.StartRoutine(w.C_Wait());
        // StartRoutine runs the body up to its first yield before it returns, so this entry needs
        // no step.
        Assert.Equal(new[] { "start 0.02" }, w.Journal);
        t.Host.RunFrames(30);
        // 0.5 s from 0.02 is due at 0.52, and the null yield takes one frame more, to 0.54. The 30
        // frames reach 0.62, so the routine is over.
        Assert.Equal(new[] { "start 0.02", "half 0.52", "frame 0.54" }, w.Journal);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void RoutinesStopByHandleAndDieWithTheirObject()
    {
        var t = new TestWorld();
        var obj = t.World.CreateObject("W");
        var w = obj.AddComponent<Waiter>();
        var h = w.StartRoutine(w.C_Forever());
        t.Host.RunFrames(2);
        w.StopRoutine(h);
        t.Host.RunFrames(2);
        // One tick from the start and two from the frames; the two frames after the stop add none.
        Assert.Equal(3, w.Journal.Count);

        w.Journal.Clear();
        var h2 = w.StartRoutine(w.C_Forever());
        obj.SetActive(false);
        t.Host.RunFrames(2);
        obj.SetActive(true);
        t.Host.RunFrames(2);
        // Only the starting tick: switching the object off ends the routine, and switching it on
        // again does not bring it back.
        Assert.Single(w.Journal);
        Assert.False(h2.IsRunning);
    }

    /// <summary>A two-step routine that can be wound back, as a fighter's stun is.</summary>
    private sealed class Rewindable(List<string> journal) : System.Collections.IEnumerator
    {
        private int step;

        public object? Current => null;

        /// <summary>
        /// Step 0 notes "begin" and goes on. Step 1 notes "end" and returns false, as Note returns
        /// true and is negated. Later calls return false and note nothing until Reset.
        /// </summary>
        public bool MoveNext() => step++ switch
        {
            0 => Note("begin"),
            1 => !Note("end"),
            _ => false,
        };

        /// <summary>
        /// Written by hand for this: the Reset of a C# iterator method throws
        /// NotSupportedException.
        /// </summary>
        public void Reset() => step = 0;

        private bool Note(string what)
        {
            journal.Add(what);
            return true;
        }
    }

    [Fact]
    public void A_finished_handle_runs_its_routine_again_and_a_running_one_is_left_alone()
    {
        var t = new TestWorld();
        var w = t.World.CreateObject("W").AddComponent<Waiter>();
        // Room made beforehand, so a growing list is not counted among the bytes measured below.
        w.Journal.Capacity = 32;
        var body = new Rewindable(w.Journal);
        // A handle that has run nothing yet, so the first RestartRoutine can already take it over.
        var idle = w.IdleRoutineHandle();
        Assert.False(idle.IsRunning);

        var h = w.RestartRoutine(idle, body);
        Assert.Same(idle, h);
        // Marks that "begin" was written before RestartRoutine returned.
        w.Journal.Add("|");
        var second = w.RestartRoutine(h, w.C_Forever());  // still running: a handle of its own
        Assert.NotSame(h, second);
        w.StopRoutine(second);
        t.Host.RunFrames(2);
        Assert.False(h.IsRunning);

        long bytes = 0;
        for (int round = 0; round < 3; round++)
        {
            // Without this the body would stay past its last step and end at once, noting nothing.
            body.Reset();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = w.RestartRoutine(h, body);
            // Overwritten in each round, so only the third is judged and the earlier ones may bear
            // one-time costs.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(h, again);
            t.Host.RunFrames(2);
        }

        Assert.Equal(0, bytes);
        Assert.Equal(new[] { "begin", "|", "tick", "end", "begin", "end", "begin", "end", "begin", "end" }, w.Journal);

        // Another component's handle is never borrowed.
        var other = t.World.CreateObject("O").AddComponent<Waiter>();
        body.Reset();
        // h has finished and would be free for w, but it belongs to w, so other gets a different
        // handle.
        Assert.NotSame(h, other.RestartRoutine(h, body));
    }

    /// <summary>Notes its name at every step, for ever.</summary>
    private sealed class Ticker(List<string> journal, string name) : System.Collections.IEnumerator
    {
        public object? Current => null;

        /// <summary>
        /// Never returns false, so a routine on it runs until it is stopped.
        /// </summary>
        public bool MoveNext()
        {
            journal.Add(name);
            return true;
        }

        public void Reset()
        {
        }
    }

    [Fact]
    public void A_routine_stopped_and_started_again_in_one_frame_keeps_its_handle_and_steps_after_the_others()
    {
        var t = new TestWorld();
        var w = t.World.CreateObject("W").AddComponent<Waiter>();
        w.Journal.Capacity = 32;
        var a = new Ticker(w.Journal, "a");
        var handle = w.StartRoutine(a);
        w.StartRoutine(new Ticker(w.Journal, "b"));
        t.Host.Step();

        w.StopRoutine(handle);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The restart steps a at once and places it behind b. The journal reads a b from the
        // starts, a b from the first frame, a from the restart, then b a from the next frame.
        var again = w.RestartRoutine(handle, a);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        t.Host.Step();

        Assert.Same(handle, again);
        Assert.Equal(0, bytes);

        // As a routine started now would: after the ones already running, and once a frame.
        Assert.Equal(new[] { "a", "b", "a", "b", "a", "b", "a" }, w.Journal);
        w.StopRoutine(again);
        // Two frames add b twice and a not at all, so the stop left no earlier entry of a running.
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "a", "b", "a", "b", "a", "b", "a", "b", "b" }, w.Journal);
    }

    /// <summary>
    /// Overrides no hook, so it must not appear in the frame list.
    /// </summary>
    private sealed class Quiet : Component
    {
    }

    private class Framed : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Has OnFrame only through its base, which must count as taking frames.
    /// </summary>
    private sealed class FramedChild : Framed
    {
    }

    /// <summary>
    /// Stepped&lt;int&gt; and Stepped&lt;string&gt; are separate types at run time, so the hook has
    /// to be found for each.
    /// </summary>
    private sealed class Stepped<T> : Component
    {
        public int Steps;

        protected internal override void OnFixedStep() => Steps++;
    }

    [Fact]
    public void TheLoopCallsOnlyTheHooksATypeOverridesItselfOrThroughItsBase()
    {
        var t = new TestWorld();
        var obj = t.World.CreateObject("O");
        obj.AddComponent<Quiet>();
        var framed = obj.AddComponent<Framed>();
        var child = obj.AddComponent<FramedChild>();
        var stepped = obj.AddComponent<Stepped<int>>();
        var other = obj.AddComponent<Stepped<string>>();

        // Only the two that take frames are listed for them; the generic ones still get their steps.
        Assert.Equal(2, t.World.FrameComponentCount);
        t.Host.RunFrames(3); // 0.02 s frames: one fixed step each
        Assert.Equal((3, 3), (framed.Frames, child.Frames));
        Assert.Equal((3, 3), (stepped.Steps, other.Steps));
    }

    private sealed class Invoked : Component
    {
        public int Calls;

        private void Ping() => Calls++;

        /// <summary>
        /// Turns a name into a delegate. Names other than Ping go to the base, and for "Pong" that
        /// ends in the exception the last test expects.
        /// </summary>
        protected internal override Action? FindInvocable(string methodName) => methodName == nameof(Ping) ? Ping : base.FindInvocable(methodName);
    }

    [Fact]
    public void InvocationsFireOnceOrRepeatAndCancelByName()
    {
        var t = new TestWorld();
        var c = t.World.CreateObject("I").AddComponent<Invoked>();
        c.Invoke("Ping", 0.1f);
        // 0.08 s is short of the 0.1 s delay; the 0.5 s after it would show a second call if
        // Invoke repeated.
        t.Host.RunSeconds(0.08);
        Assert.Equal(0, c.Calls);
        t.Host.RunSeconds(0.5);
        Assert.Equal(1, c.Calls);

        c.Calls = 0;
        c.InvokeRepeating("Ping", 0.1f, 0.2f);
        t.Host.RunSeconds(0.52); // fires at 0.1, 0.3, 0.5
        Assert.Equal(3, c.Calls);
        Assert.True(c.IsInvoking("Ping"));
        c.CancelInvoke("Ping");
        // Uncancelled, this second would bring five more calls, at 0.7, 0.9, 1.1, 1.3 and 1.5.
        t.Host.RunSeconds(1);
        Assert.Equal(3, c.Calls);
        Assert.False(c.IsInvoking("Ping"));
    }

    [Fact]
    public void AMisspeltInvocationFailsAtTheCall()
    {
        var t = new TestWorld();
        var c = t.World.CreateObject("I").AddComponent<Invoked>();
        // No frame is stepped here, so the exception comes from Invoke itself and not from the
        // call falling due.
        var ex = Assert.Throws<MissingMethodException>(() => c.Invoke("Pong", 1f));
        Assert.Contains("Pong", ex.Message);
    }
}
