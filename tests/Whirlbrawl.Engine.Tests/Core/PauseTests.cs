/*
 * Proves that pausing freezes a world completely by running two worlds with the same seed and
 * comparing them. Both run 20 frames, one then sits through 150 paused frames, and both run 60
 * more. `Busy` records what the loop did to it, while `Menu` counts the frames that still arrive
 * during the pause. Any time, step or random draw leaking into the pause would make the two
 * records differ at the end.
 */
using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Tests.Core;

public class PauseTests
{
    /// <summary>Everything the loop drives: frames, fixed steps, a timed routine, deferred calls and the random source.</summary>
    private sealed class Busy : Component
    {
        /// <summary>
        /// Entries carry the clock and, for repeats, a random draw, so comparing two lists checks
        /// order, timing and random stream together.
        /// </summary>
        public readonly List<string> Seen = new();
        public int Frames;
        public int FixedSteps;

        protected internal override void OnFirstRun()
        {
            StartRoutine(Ticking());
            InvokeRepeating(nameof(Repeat), 0.1f, 0.25f);
            // Due at 0.7 s, between the pause at about 0.4 s (20 frames of 0.02 s) and the end at
            // about 1.6 s, so it has to survive the pause.
            Invoke(nameof(Once), 0.7f);
        }

        protected internal override void OnFrame()
        {
            Frames++;
            Node.Position += new Vector3(World.Time.DeltaTime, 0f, 0f);
        }

        protected internal override void OnFixedStep() => FixedSteps++;

        private void Repeat() => Seen.Add($"repeat {World.Time.Time:F2} {World.Random.Range(0, 1000)}");

        private void Once() => Seen.Add($"once {World.Time.Time:F2}");

        protected internal override Action? FindInvocable(string methodName) => methodName switch
        {
            nameof(Repeat) => Repeat,
            nameof(Once) => Once,
            _ => base.FindInvocable(methodName),
        };

        private IEnumerator Ticking()
        {
            // Endless on purpose: even turns wait one frame and odd turns 0.13 s, so both kinds of
            // wait are pending at some point.
            for (int i = 0; ; i++)
            {
                Seen.Add($"routine {i} {World.Time.Time:F2}");
                yield return i % 2 == 0 ? null : new WaitForSeconds(0.13f);
            }
        }
    }

    private sealed class Menu : Component
    {
        public int Frames;

        public override bool RunsWhilePaused => true;

        protected internal override void OnFrame() => Frames++;
    }

    private static (TestWorld Run, Busy Busy, Menu Menu) Start()
    {
        // Filled by the scene builder, which must have run by the time the `TestWorld` constructor
        // returns.
        Busy? busy = null;
        Menu? menu = null;
        var run = new TestWorld(w =>
        {
            var o = w.CreateObject("Busy");
            busy = o.AddComponent<Busy>();
            menu = o.AddComponent<Menu>();
        });
        return (run, busy!, menu!);
    }

    [Fact]
    public void Paused_world_stands_still_and_resumes_exactly_where_it_stopped()
    {
        var (plain, plainBusy, _) = Start();
        var (paused, busy, menu) = Start();
        plain.Host.RunFrames(20);
        paused.Host.RunFrames(20);

        paused.World.Paused = true;
        // Takes the count of `Seen`, not the list, because the same list compared with itself
        // would always match.
        var before = (paused.World.Time.Time, busy.Frames, busy.FixedSteps, busy.Seen.Count, busy.Node.Position, paused.World.Time.FixedStepCount);
        int menuFrames = menu.Frames;
        paused.Host.RunFrames(150);

        // Nothing moved for 3 s of real time, but the menu got its frames.
        Assert.Equal(before, (paused.World.Time.Time, busy.Frames, busy.FixedSteps, busy.Seen.Count, busy.Node.Position, paused.World.Time.FixedStepCount));
        Assert.Equal(menuFrames + 150, menu.Frames);
        Assert.Equal(0f, paused.World.Time.FrameDeltaTime);

        paused.World.Paused = false;
        plain.Host.RunFrames(60);
        paused.Host.RunFrames(60);

        Assert.Equal(plain.World.Time.Time, paused.World.Time.Time);
        Assert.Equal(plainBusy.Seen, busy.Seen);
        Assert.Equal((plainBusy.Frames, plainBusy.FixedSteps, plainBusy.Node.Position), (busy.Frames, busy.FixedSteps, busy.Node.Position));
        Assert.Contains(busy.Seen, s => s.StartsWith("once", StringComparison.Ordinal));
    }
}
