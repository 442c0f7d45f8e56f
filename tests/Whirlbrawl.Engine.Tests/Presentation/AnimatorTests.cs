/*
 * Runs an Animator through trigger transitions, timed events, speed changes, set-up errors and
 * pose blending, in 0.02 s frames. Most tests take a controller from Fighter and a world already
 * stepped once from Make, then advance the host and compare state, time and the calls EventSink
 * logged. The frame that takes a trigger's transition leaves the new state at time 0, so a frame
 * count after SetTrigger includes one frame that adds no time.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Tests.Core;

namespace Whirlbrawl.Engine.Tests.Presentation;

public class AnimatorTests
{
    /// <summary>Stands in for the game's component that animation events call.</summary>
    private sealed class EventSink : Component, IAnimationEventTarget
    {
        /// <summary>
        /// Filled in firing order, so comparing it with an expected array checks order and count
        /// together.
        /// </summary>
        public List<string> Calls { get; } = new();

        public List<double> StepTimes { get; } = new();

        public void Step() => StepTimes.Add(World.Time.Time);

        public void FireEventIndex(int index) => Calls.Add($"index {index}");

        public void FireEventId(string id) => Calls.Add($"id {id}");

        /// <summary>
        /// Binds the event's own parameter into the returned delegate. A name outside the two cases
        /// gives null; Step is such a name and is found through FindInvocable instead.
        /// </summary>
        public Action? FindAnimationEvent(AnimationEvent ev) => ev.FunctionName switch
        {
            nameof(FireEventIndex) => () => FireEventIndex(ev.IntParameter),
            nameof(FireEventId) => () => FireEventId(ev.StringParameter ?? string.Empty),
            _ => null,
        };

        protected internal override Action? FindInvocable(string methodName) => methodName == nameof(Step) ? Step : base.FindInvocable(methodName);
    }

    /// <summary>
    /// Builds a fresh controller per call, so a test may alter its own, as the misspelt event test
    /// does. Idle and Run loop, Wave plays once and falls back to the default state, and Falling
    /// plays once and stays.
    /// </summary>
    private static AnimatorController Fighter()
    {
        var c = new AnimatorController("Fighter") { DefaultState = "Idle" };
        c.AddState("Idle", 1f, loop: true);
        // Times keep off the 0.02 s frame grid so float drift cannot move a crossing.
        c.AddState("Run", 0.405f, loop: true).AddEvent(0.105f, "Step").SpeedParameter = "MovementSpeed";
        // The 0.21 s event is added before the 0 s one, so the expected order of calls holds only
        // if events fire by time and not by the order added.
        c.AddState("Wave", 0.51f)
            .AddEvent(new AnimationEvent(0.21f, "FireEventIndex") { IntParameter = 2 })
            .AddEvent(new AnimationEvent(0f, "FireEventId") { StringParameter = "hello" });
        c.AddState("Falling", 0.3f).HoldAtEnd = true;
        c.AddTransition("Idle", "Idle").AddTransition("Run", "Run").AddTransition("Wave", "Wave").AddTransition("Falling", "Falling");
        return c;
    }

    /// <summary>
    /// Assigns the controller and runs one frame, so a test starts with Idle entered. A faulty
    /// controller throws from inside this method, which is why the failure tests wrap the whole
    /// call.
    /// </summary>
    private static (TestWorld T, Animator Anim, EventSink Sink) Make(AnimatorController controller)
    {
        var t = new TestWorld(); // 0.02 s frames
        var obj = t.World.CreateObject("Fighter");
        var sink = obj.AddComponent<EventSink>();
        var anim = obj.AddComponent<Animator>();
        anim.Controller = controller;
        t.Host.Step();
        return (t, anim, sink);
    }

    [Fact]
    public void TriggersMoveTheStateAndAOneShotReturnsToIdle()
    {
        var (t, anim, sink) = Make(Fighter());
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetTrigger("Wave");
        Assert.True(anim.IsTriggerSet("Wave"));
        t.Host.Step();
        Assert.Equal("Wave", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("Wave"));
        Assert.Equal(0f, anim.StateTime);

        // 25 frames bring Wave to 0.5 s, just short of its 0.51 s length, so normalized time is
        // about 0.98; the next frame reaches 0.52 s and ends it.
        t.Host.RunFrames(25);
        Assert.Equal("Wave", anim.CurrentStateName);
        Assert.Equal(0.5f / 0.51f, anim.NormalizedTime, 3);
        t.Host.Step(); // passes 0.51 s
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(new[] { "id hello", "index 2" }, sink.Calls); // each once, in time order

        anim.SetTrigger("Falling");
        // One frame enters Falling and 39 add 0.78 s, well past its 0.3 s length, yet normalized
        // time stops at 1.
        t.Host.RunFrames(40);
        Assert.Equal("Falling", anim.CurrentStateName); // holds its end
        Assert.Equal(1f, anim.NormalizedTime);

        // Transitions are taken in the host's step, not inside SetTrigger, so a trigger withdrawn
        // before the next step must have no effect.
        anim.SetTrigger("Idle");
        anim.ResetTrigger("Idle");
        t.Host.Step();
        Assert.Equal("Falling", anim.CurrentStateName);
    }

    [Fact]
    public void LoopEventsFireEachRunFollowingSpeedAndTheSpeedParameter()
    {
        var (t, anim, sink) = Make(Fighter());
        anim.SetTrigger("Run");
        t.Host.Step();
        double entered = t.World.Time.Time;
        t.Host.RunFrames(50);              // 1 s: runs start at +0, +0.405, +0.81; each step once, in the frame passing +0.105
        Assert.Equal(3, sink.StepTimes.Count);
        // Crossings at 0.105, 0.51 and 0.915 s fall in the frames ending at 0.12, 0.52 and 0.92 s;
        // a fourth would come at 1.32 s, after the 50 frames. The times also show that Run plays
        // at rate 1 while MovementSpeed is not set.
        foreach (var (at, expected) in sink.StepTimes.Zip(new[] { 0.12, 0.52, 0.92 }))
        {
            Assert.Equal(entered + expected, at, 3);
        }

        anim.Speed = 0f;                   // frozen
        float before = anim.StateTime;
        t.Host.RunFrames(50);
        Assert.Equal(3, sink.StepTimes.Count);
        Assert.Equal(before, anim.StateTime);

        anim.Speed = 1f;
        anim.SetFloat("MovementSpeed", 2f);
        Assert.Equal(2f, anim.GetFloat("MovementSpeed"));
        t.Host.RunFrames(10);              // 0.2 s at twice the rate
        // About 0.19 s into the third run plus 0.4 s is 0.59 s, which wraps at 0.405 s to about
        // 0.185 s.
        Assert.Equal((before + 0.4f) % 0.405f, anim.StateTime, 3);
    }

    [Fact]
    public void UnknownTriggersWarnOnceAndMisspeltEventsFailAtSetUp()
    {
        var (t, anim, _) = Make(Fighter());
        anim.SetTrigger("Walk");
        t.Host.Step();
        anim.SetTrigger("Walk");
        t.Host.Step();
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Single(t.Log.Lines, l => l.Message.Contains("no trigger 'Walk'", StringComparison.Ordinal));

        // Wave is not entered here, so the exception shows that event names are resolved before
        // their state plays. The message must name both the event and the state.
        var bad = Fighter();
        bad.GetState("Wave").AddEvent(0.1f, "FireEventIdd");
        var ex = Assert.Throws<MissingMethodException>(() => Make(bad));
        Assert.Contains("FireEventIdd", ex.Message, StringComparison.Ordinal);
        Assert.Contains("Wave", ex.Message, StringComparison.Ordinal);

        // The missing DefaultState is not what fails, since other tests here run without one; the
        // transition's target was never added as a state.
        var broken = new AnimatorController("Broken");
        broken.AddState("Idle", 1f, loop: true);
        broken.AddTransition("Go", "Nowhere");
        Assert.Throws<InvalidOperationException>(() => Make(broken));
    }

    [Fact]
    public void FightersSharingAControllerKeepTheirOwnParametersAndCallTheirOwnComponents()
    {
        var t = new TestWorld();
        var controller = Fighter();
        // Both instances get the same controller object, so parameters, triggers and bound event
        // delegates must belong to each Animator and not to the controller.
        var fighter = new Template<Animator>("Fighter", obj =>
        {
            obj.AddComponent<EventSink>();
            var animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            return animator;
        });
        var anim = t.World.Instantiate(fighter);
        var other = t.World.Instantiate(fighter);
        t.Host.Step();
        anim.SetFloat("MovementSpeed", 3f);
        other.SetFloat("MovementSpeed", 5f);
        Assert.Equal(3f, anim.GetFloat("MovementSpeed"));

        other.SetTrigger("Wave");
        t.Host.RunFrames(30);
        Assert.Equal(new[] { "id hello", "index 2" }, other.GetComponent<EventSink>()!.Calls);
        Assert.Empty(anim.GetComponent<EventSink>()!.Calls);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// Changes the set of enabled animators from inside an event, while that set is still being
    /// walked. It is no IAnimationEventTarget, so the event reaches Sabotage by name through
    /// FindInvocable.
    /// </summary>
    private sealed class Saboteur : Component
    {
        public SceneObject? Victim;
        public AnimatorController? Controller;
        public Animator? Spawned;

        public void Sabotage()
        {
            Victim!.SetActive(false);
            var obj = World.CreateObject("Late");
            Spawned = obj.AddComponent<Animator>();
            Spawned.Controller = Controller;
        }

        protected internal override Action? FindInvocable(string methodName) => methodName == nameof(Sabotage) ? Sabotage : base.FindInvocable(methodName);
    }

    [Fact]
    public void AnEventThatSwitchesAnimatorsOnAndOffLeavesTheOthersSound()
    {
        var t = new TestWorld();
        var c = new AnimatorController("Plain");
        c.AddState("Idle", 1f, loop: true).AddEvent(0.51f, "Sabotage");
        var quiet = new AnimatorController("Quiet");
        quiet.AddState("Idle", 1f, loop: true);

        // Walk order B, A, C: A switches off B, which the walk has already passed.
        var b = t.World.CreateObject("B").AddComponent<Animator>();
        b.Controller = quiet;
        var a = t.World.CreateObject("A");
        var saboteur = a.AddComponent<Saboteur>();
        a.AddComponent<Animator>().Controller = c;
        var third = t.World.CreateObject("C").AddComponent<Animator>();
        third.Controller = quiet;
        saboteur.Victim = b.Node;
        saboteur.Controller = quiet;

        t.Host.RunFrames(26); // A's event fires in the 26th frame, the one passing 0.51 s
        var animators = PresentationService.Of(t.World).Animators;
        Assert.Equal(3, animators.Count); // A, C and the late one; B has gone, no holes left
        Assert.DoesNotContain(b, animators);
        Assert.Contains(saboteur.Spawned!, animators);
        Assert.Equal(0.52f, third.StateTime, 3);          // C, after the removed B, was not skipped
        Assert.Equal(0f, saboteur.Spawned!.StateTime);    // one enabled mid-walk starts next frame

        t.Host.Step();
        Assert.Equal(0.52f, b.StateTime, 3);              // B stays where it was switched off
        Assert.Equal(0.54f, third.StateTime, 3);
    }

    [Fact]
    public void TheStatesPoseMovesTheBodyAndBlendsAtAChange()
    {
        var t = new TestWorld(); // 0.02 s frames
        var c = new AnimatorController("Body");
        var idle = c.AddState("Idle", 1f, loop: true);
        idle.BobHeight = 0.4f;
        var fall = c.AddState("Fall", 1f, loop: true);
        fall.LeanDegrees = -30f;
        c.AddTransition("Fall", "Fall");

        var fighter = t.World.CreateObject("Fighter");
        var anim = fighter.AddComponent<Animator>();
        anim.Controller = c;
        var skin = t.World.CreateObject("Body", fighter).AddComponent<SkinnedMeshRenderer>();

        t.Host.RunFrames(25);                                      // half a bob: at the top
        Assert.Equal(0.4f, skin.PoseOffset.Y, 3);
        t.Host.RunFrames(25);                                      // a whole bob: down again
        Assert.Equal(0f, skin.PoseOffset.Y, 3);
        Assert.Equal(0f, MathUtil.Angle(Quaternion.Identity, skin.PoseRotation), 2);

        anim.SetTrigger("Fall");
        t.Host.RunFrames(3);                                       // 0.04 s into a 0.1 s blend
        float midway = MathUtil.Angle(Quaternion.Identity, skin.PoseRotation);
        // A linear blend would give 30 × 0.04 / 0.1 = 12 degrees. The range also admits an eased
        // curve, but rules out a jump to 30 or no movement at all.
        Assert.InRange(midway, 5f, 20f);
        t.Host.RunFrames(10);
        Assert.Equal(30f, MathUtil.Angle(Quaternion.Identity, skin.PoseRotation), 1);
        Assert.True(Vector3.Transform(Vector3.UnitZ, skin.PoseRotation).Y > 0f); // leans back: forward tips up

        // With DrivePose off, a rotation set by hand must survive the step; otherwise the animator
        // would write the 30 degree lean back.
        anim.DrivePose = false;
        skin.PoseRotation = Quaternion.Identity;
        t.Host.Step();
        Assert.Equal(Quaternion.Identity, skin.PoseRotation);
    }
}
