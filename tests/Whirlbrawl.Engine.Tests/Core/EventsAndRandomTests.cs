using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Tests.Core;

public class EventsAndRandomTests
{
    [Fact]
    public void ARaiseCallsExactlyTheListenersPresentWhenItBegan()
    {
        var ev = new GameEvent<int>();
        var calls = new List<string>();
        Action<int>? late = null;
        Action<int> second = v => calls.Add($"second {v}");
        Action<int> self = null!;
        self = v =>
        {
            calls.Add($"self {v}");
            ev.RemoveListener(self);           // removing itself mid-raise
            ev.RemoveListener(second);         // and a later one: it is still called this time
            late = v2 => calls.Add($"late {v2}");
            ev.AddListener(late);              // added mid-raise: not called this time
        };
        ev.AddListener(self);
        ev.AddListener(second);

        ev.Invoke(1);
        ev.Invoke(2);
        Assert.Equal(new[] { "self 1", "second 1", "late 2" }, calls);

        ev.RemoveListener(_ => { }); // absent: nothing happens
        Assert.Equal(1, ev.ListenerCount);
    }

    [Fact]
    public void ChangesMidRaiseLeaveTheRunningRaiseAloneAndComingAndGoingMakesNoGarbage()
    {
        var ev = new GameEvent<int>();
        var calls = new List<int>();
        Action<int> a = v => calls.Add(v), b = v => calls.Add(v * 10);
        Action<int> outer = null!;
        outer = v =>
        {
            if (v == 1)
            {
                ev.RemoveListener(a);
                ev.Invoke(2);          // a nested raise sees the change...
                ev.AddListener(a);
            }
        };
        ev.AddListener(outer);
        ev.AddListener(a);
        ev.AddListener(b);

        ev.Invoke(1);                  // ...the outer one still calls a and b as they were
        Assert.Equal(new[] { 20, 1, 10 }, calls);

        // An arm switched off and on: its blocks' listeners leave and come back, in place.
        var quiet = new GameEvent<int>();
        int heard = 0;
        Action<int> count = _ => heard++;
        quiet.AddListener(count);
        quiet.AddListener(_ => { });

        long Churn()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                quiet.RemoveListener(count);
                quiet.AddListener(count);
                quiet.Invoke(0);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Churn(); // the first round pays for compiling the loop
        Assert.Equal(0, Churn());
        Assert.Equal(200, heard);
    }

    [Fact]
    public void ListenersLeavingFromInsideARaiseReuseTheArrayAnEarlierRaiseLeftAndNestedRaisesStillSeeTheirOwn()
    {
        // A death: the fallen fighter's listener leaves from inside the raise, and comes back next battle.
        var ev = new GameEvent<int>();
        var calls = new List<int>();
        Action<int> fighter = v => calls.Add(v);
        Action<int> judge = null!;
        judge = v =>
        {
            ev.RemoveListener(fighter);
            if (v == 1)
            {
                ev.Invoke(2);      // nested: fighter already gone
                ev.AddListener(v2 => calls.Add(v2 * 100));
            }
        };
        ev.AddListener(judge);
        ev.AddListener(fighter);
        ev.Invoke(1);
        Assert.Equal(new[] { 1 }, calls); // the outer raise still calls fighter; the nested one and the late listener are not called
        ev.Invoke(3);
        Assert.Equal(new[] { 1, 300 }, calls);

        long Deaths()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                ev.AddListener(fighter);
                ev.Invoke(0);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Deaths();
        calls.Clear();
        Assert.Equal(0, Deaths());
        Assert.Equal(200, calls.Count); // each raise: the fighter once and the late listener once
        Assert.Equal(2, ev.ListenerCount);
    }

    [Fact]
    public void ListenersLeavingOneRaiseShareOneCopyAReservedEventMakesNoneAndANestedRaiseKeepsItsOwn()
    {
        // A death: everyone after the fallen fighter stops listening from inside its one raise.
        long Death(List<int> calls)
        {
            var ev = new GameEvent();
            var leavers = new Action[5];
            for (int i = 0; i < leavers.Length; i++)
            {
                int k = i;
                leavers[k] = () =>
                {
                    calls.Add(k);
                    ev.RemoveListener(leavers[k]);
                };
            }

            ev.Reserve(8);
            foreach (var l in leavers)
            {
                ev.AddListener(l);
            }

            ev.AddListener(() => calls.Add(-1));
            long before = GC.GetAllocatedBytesForCurrentThread();
            ev.Invoke();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1, ev.ListenerCount);
            return bytes;
        }

        var heard = new List<int>(32);
        Death(heard);
        heard.Clear();
        Assert.Equal(0, Death(heard));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, -1 }, heard);

        // A raise begun on the copy walks it: a change from inside that raise copies again.
        var ev2 = new GameEvent<int>();
        var seen = new List<string>();
        Action<int> a = null!, b = null!;
        a = v =>
        {
            seen.Add($"a{v}");
            if (v == 1)
            {
                ev2.RemoveListener(a);
                ev2.Invoke(2);
            }
        };
        b = v =>
        {
            seen.Add($"b{v}");
            if (v == 2)
            {
                ev2.RemoveListener(b);
            }
        };
        ev2.AddListener(a);
        ev2.AddListener(b);
        ev2.AddListener(v => seen.Add($"c{v}"));
        ev2.Invoke(1);
        Assert.Equal(new[] { "a1", "b2", "c2", "b1", "c1" }, seen);
        Assert.Equal(1, ev2.ListenerCount);
    }

    [Fact]
    public void RemoveTakesOneRegistrationOfADuplicate()
    {
        var ev = new GameEvent();
        int n = 0;
        Action a = () => n++;
        ev.AddListener(a);
        ev.AddListener(a);
        ev.RemoveListener(a);
        ev.Invoke();
        Assert.Equal(1, n);
    }

    [Fact]
    public void IntegerRangeExcludesTheTopAndReachesEveryValue()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(0, 4);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
        }

        Assert.Equal(4, seen.Count);
        Assert.Equal(5, r.Range(5, 5)); // empty range: the lower bound
        Assert.Equal(-3, r.Range(-3, -2));
    }

    [Fact]
    public void FloatRangeIncludesBothBoundsAndCirclePointsStayInside()
    {
        var r = new RandomSource(3);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float v = r.Range(2f, 3f);
            Assert.InRange(v, 2f, 3f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            Assert.True(r.InsideUnitCircle().LengthSquared() <= 1f);
        }

        Assert.True(min < 2.0001f && max > 2.9999f);
    }

    [Fact]
    public void TheSameSeedRepeatsTheSameSequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var seqA = Enumerable.Range(0, 16).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 16).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(seqA, Enumerable.Range(0, 16).Select(_ => c.Range(0, 1000)));
    }
}
