/*
 * Checks when the manager schedules parachute drops, what ends the schedule and where a drop
 * starts. HazardKit.Build returns a battle scene and a kit holding the manager; its configure
 * callback and the store of saved progress are applied before StartBattle, because the decision to
 * schedule is looked at right after that call through IsInvoking("DropPowerup"). Tests that need
 * the drops themselves run frames and read HazardKit.Drops, either directly or through DropTimes.
 * DropPowerup is also called by hand, which needs neither a schedule nor a started battle.
 */
using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Game.Tests.Battle;

namespace Whirlbrawl.Game.Tests.Hazards;

public class PowerupsManagerTests
{
    /// <summary>
    /// A null level leaves CURRENT_LEVEL unwritten instead of storing some default, so the manager
    /// has to cope with a missing key.
    /// </summary>
    private static MemoryStore Progress(int tutorialPassed, int? level)
    {
        var store = new MemoryStore();
        store.SetInt("TUTORIAL_PASSED", tutorialPassed);
        if (level is { } l)
        {
            store.SetInt("CURRENT_LEVEL", l);
        }

        return store;
    }

    /// <summary>Seconds after <paramref name="from"/> at which new parachutes appeared, over the next <paramref name="seconds"/>.</summary>
    private static List<double> DropTimes(BattleScene s, double from, double seconds)
    {
        var times = new List<double>();
        // Parachutes already in the scene go into the set first, so they are not reported as new.
        var seen = HazardKit.Drops(s).ToHashSet();
        // Rounded, since the division can end a hair below a whole number and a plain cast would
        // then lose a frame.
        int frames = (int)Math.Round(seconds / BattleScene.Step);
        for (int i = 0; i < frames; i++)
        {
            s.Run(1);
            foreach (var drop in HazardKit.Drops(s))
            {
                // Add returns true the first time a drop is met, so one that hangs in the scene
                // for many frames still gives a single time.
                if (seen.Add(drop))
                {
                    times.Add(Math.Round(s.World.Time.Time - from, 3));
                }
            }
        }

        return times;
    }

    /// <summary>
    /// The level has to be strictly above the threshold: 2 passes a threshold of 1, while 1 does
    /// not. With no stored level, a threshold of 1 blocks and 0 lets through, so a missing level
    /// counts as 1. The last two rows show that a high level helps neither an unfinished tutorial
    /// nor a manager with spawning switched off.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, true, true)]
    [InlineData(1, 1, 1, true, false)]
    [InlineData(1, null, 1, true, false)]
    [InlineData(1, null, 0, true, true)]
    [InlineData(0, 9, 1, true, false)]
    [InlineData(1, 9, 1, false, false)]
    public void DropsAreScheduledOnlyAfterTheTutorialAboveTheThreshold(int tutorialPassed, int? level, int after, bool spawn, bool scheduled)
    {
        var (s, kit) = HazardKit.Build(configure: (_, k) =>
        {
            k.Manager.spawnAfterLevel = after;
            k.Manager.spawnPowerups = spawn;
        }, store: Progress(tutorialPassed, level));
        s.StartBattle();
        Assert.Equal(scheduled, kit.Manager.IsInvoking("DropPowerup"));
    }

    [Theory]
    [InlineData("no drop points")]
    [InlineData("no templates")]
    [InlineData("zero interval")]
    public void ABattleThatCannotDropSchedulesNothing(string fault)
    {
        var (s, kit) = HazardKit.Build(configure: (_, k) =>
        {
            switch (fault)
            {
                case "no drop points":
                    k.Manager.waypoints.Clear();
                    break;
                case "no templates":
                    k.Manager.powerups.Clear();
                    break;
                default:
                    k.Manager.dropFrequency = new Vector2(0f, 0f);
                    break;
            }
        }, store: Progress(1, 5));
        s.StartBattle();
        Assert.False(kit.Manager.IsInvoking("DropPowerup"));
        // This case ends here because its drop points and templates are still in place, so the
        // check below that nothing falls by hand does not apply to it.
        if (fault == "zero interval")
        {
            return;
        }

        // By hand, too, nothing falls; nor for a template the scene does not have.
        kit.Manager.DropPowerup();
        kit.Manager.DropPowerup(2);
        kit.Manager.DropPowerup(-1);
        s.Run(1);
        Assert.Empty(HazardKit.Drops(s));
    }

    [Fact]
    public void OneIntervalIsDrawnPerBattleAndTheFinishStopsTheDropsAtOnce()
    {
        var (s, kit) = HazardKit.Build(configure: (_, k) => k.Manager.dropFrequency = new Vector2(5f, 12f), store: Progress(1, 5));
        s.StartBattle();
        double t0 = s.World.Time.Time;
        var times = DropTimes(s, t0, 40);
        // Even the longest interval fits four drops into 40 seconds: 3, 15, 27 and 39.
        Assert.True(times.Count >= 4, $"drops at {string.Join(", ", times)}");
        Assert.Equal(3.0, times[0], 2);
        // The interval is random, so it is recovered from the drops: n drops span n - 1 gaps.
        // Averaging over them spreads out the error of up to a frame in the observed times.
        double interval = (times[^1] - times[0]) / (times.Count - 1);
        Assert.InRange(interval, 5.0 - BattleScene.Step, 12.0 + BattleScene.Step);
        for (int i = 1; i < times.Count; i++)
        {
            // Each on the first frame at or past its time.
            Assert.InRange(times[i] - (times[0] + (i * interval)), -BattleScene.Step, BattleScene.Step);
        }

        // A drop in the air when the battle ends still lands.
        kit.Manager.DropPowerup(0);
        var last = HazardKit.Drops(s)[^1];
        kit.Manager.OnBattleFinish(false);
        Assert.False(kit.Manager.IsInvoking("DropPowerup"));
        // Two intervals are long enough for a surviving schedule to show itself, and they also
        // give the last parachute time to come down. DropTimes ignores that one, as it was in the
        // scene beforehand.
        Assert.Empty(DropTimes(s, t0, 2 * interval));
        Assert.True(last.reachedGround);
    }

    [Fact]
    public void TheDeveloperKeysDropTheirKindAnywhenAndLeaveTheScheduleAlone()
    {
        // Level 1 after the tutorial: no schedule of its own, yet the keys work.
        var (s, kit) = HazardKit.Build(store: Progress(1, 1));
        s.StartBattle();
        Assert.False(kit.Manager.IsInvoking("DropPowerup"));
        Press(s, Key.F1);
        Press(s, Key.F2);
        var kinds = HazardKit.Drops(s).Select(p => p.GetComponentInChildren<Powerup>()!.GetType()).ToList();
        Assert.Equal([typeof(FrenzyPowerup), typeof(FreezePowerup)], kinds);

        // F3 in a scheduled battle adds one drop between the scheduled ones, which keep their times.
        var (t, kit2) = HazardKit.Build(store: Progress(1, 5));
        t.StartBattle();
        double t0 = t.World.Time.Time;
        t.RunSeconds(5);
        Press(t, Key.F3);
        // One scheduled drop, at 3 seconds, plus the one from the key.
        Assert.Equal(2, HazardKit.Drops(t).Count);
        // Drops at 3, 11 and 19 are 8 seconds apart. The window runs from just past 5 to just past
        // 20 seconds, so it holds the second and third; had the key restarted the schedule, these
        // times would have moved.
        Assert.Equal([11.0, 19.0], DropTimes(t, t0, 15));
        Assert.True(kit2.Manager.IsInvoking("DropPowerup"));
    }

    [Fact]
    public void ADropStartsStraightAboveItsPointAtTheManagersHeight()
    {
        // The point's own height differs from zero and from the manager's, so a drop that started
        // at the point would be noticed.
        var point = new Vector3(-3f, 0.25f, 4f);
        var (s, kit) = HazardKit.Build(dropPoints: [point]);
        kit.Manager.DropPowerup(1);
        var drop = Assert.Single(HazardKit.Drops(s));

        // The first descent step has already run: at the manager's height, above the point.
        Assert.Equal(new Vector3(point.X, HazardKit.ManagerHeight, point.Z), drop.Node.Position);
        Assert.Same(kit.Manager, PowerupsManager.Instance);
        Assert.Same(kit.Manager, kit.Manager.GetMono());
    }

    /// <summary>
    /// Feeds the key once and then runs two frames. Callers count one drop per press, so the second
    /// frame must not repeat it.
    /// </summary>
    internal static void Press(BattleScene s, Key key)
    {
        Engine.Input.InputService.For(s.World).Feed(f => f.SetKey(key));
        s.Run(1);
        s.Run(1);
    }
}
