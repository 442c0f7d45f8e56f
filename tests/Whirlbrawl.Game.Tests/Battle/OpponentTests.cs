/*
 * Checks how computer-driven fighters choose a target, move towards it, let go of a dead one, show
 * the arrow to an off-screen opponent and start walking. Each test builds an OpponentScene, sets
 * targets by hand where the case needs them, calls Release where the opponent has to act at once,
 * and steps the host. Decisions involve chance, so tests either repeat them or accept each
 * permitted outcome. A chase ties together enemy, targetWaypoint and a listener on the enemy's
 * OnCharacterDeath, and the tests check that these agree.
 */
using System.Numerics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Tests.Battle;

public class OpponentTests
{
    /// <summary>
    /// Leaves out Y, so a point straight overhead is at distance 0 here although its 3D distance is
    /// not.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void ArrivingWithinReachInThreeDimensionsDecidesAgainInThatStepWithoutMoving()
    {
        var s = new OpponentScene([new Vector3(0f, 0f, 6f)]);
        var o = s.Opponents[0];
        var w = s.Waypoint(new Vector3(0.5f, 0.6f, 6.3f)); // 3D distance 0.85, within reach 1
        o.waypoints.Add(w);
        o.targetWaypoint = w;
        OpponentScene.Release(o);

        // Each arrival is a new decision: the waypoint again (standing still) or the player.
        var start = o.body!.Position;
        int still = 0;
        // How many decisions it takes to pick the player is left to chance. The bound of 100 ends
        // the loop if that never happens, and the check after it then fails.
        while (o.targetWaypoint == w && still < 100)
        {
            s.Host.Step();
            Assert.Equal(start, o.body.Position);
            still++;
        }

        Assert.Same(s.Player!.Node, o.targetWaypoint);
        Assert.Same(s.Player, o.enemy);
        s.Host.Step();
        Assert.True(o.body.Position.Z < start.Z, "the opponent should head for the player");
    }

    [Fact]
    public void AWaypointFurtherAboveThanTheReachIsWalkedUnderButNeverReached()
    {
        var s = new OpponentScene([new Vector3(0f, 0f, 6f)]);
        var o = s.Opponents[0];
        // With a reach of 1, a height of 1.2 keeps the 3D distance at 1.2 or more from the ground,
        // even at flat distance 0, so arrival can't be reported.
        var w = s.Waypoint(new Vector3(3f, 1.2f, 6f));
        o.waypoints.Add(w);
        o.targetWaypoint = w;
        OpponentScene.Release(o);

        s.Host.RunSeconds(5);

        // Right under it, closer than the reach on the ground, and still heading there.
        Assert.True(Flat(o.body!.Position, w.Position) < 0.1f, $"opponent at {o.body.Position}");
        Assert.Same(w, o.targetWaypoint);
        Assert.Equal(Character.AnimationTriggers.Run, o.currAnimationTrigger);

        // Exactly under it there is no direction to turn to: the heading stays as it was.
        o.Node.Position = new Vector3(w.Position.X, 0f, w.Position.Z);
        o.body.Rotation = MathUtil.Euler(0f, 90f, 0f);
        s.Host.RunFrames(3);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 90f, 0f), o.body.Rotation) < 0.01f, $"body turned to {o.body.EulerAngles}");
        Assert.Equal(new Vector3(w.Position.X, 0f, w.Position.Z), o.body.Position);
    }

    [Fact]
    public void WhenTheTargetDiesEveryOpponentAfterItDropsItAndDecidesAgain()
    {
        // Opponent 0 chases; opponent 1 roams to a waypoint but still listens to its target;
        // opponent 2 has finished and only lets go.
        var s = new OpponentScene([new(5f, 0f, 0f), new(-5f, 0f, 0f), new(0f, 0f, 5f), new(0f, 0f, -5f)]);
        var victim = s.Opponents[3];
        var roamTo = s.Waypoint(new Vector3(9f, 0f, 9f));
        foreach (var o in s.Opponents.Take(3))
        {
            // Drops the subscription left by the decision made when the scene started, so the
            // three listeners counted below come from Retarget alone.
            o.enemy?.OnCharacterDeath.RemoveListener(o.OnTargetDeath);
            Retarget(o, victim);
        }

        // Set after Retarget, so this opponent walks to the waypoint while enemy and the death
        // listener still belong to the victim.
        s.Opponents[1].targetWaypoint = roamTo;
        s.Opponents[2].roundFinish = true;
        Assert.Equal(3, victim.OnCharacterDeath.ListenerCount);

        victim.Die();

        Assert.Equal(0, victim.OnCharacterDeath.ListenerCount);
        foreach (var o in s.Opponents.Take(2))
        {
            Assert.NotSame(victim.Node, o.targetWaypoint);
            // An opponent that ended up roaming has no chase to check. One that chases must have a
            // new enemy, walk to that enemy's node and listen for its death.
            if (o.targetWaypoint != roamTo)
            {
                Assert.NotSame(victim, o.enemy);
                Assert.Same(o.enemy!.Node, o.targetWaypoint);
                Assert.True(o.enemy.OnCharacterDeath.ListenerCount > 0);
            }
        }

        // The finished opponent has unsubscribed like the others, but it makes no new decision, so
        // its old target stays.
        Assert.Same(victim.Node, s.Opponents[2].targetWaypoint);
    }

    /// <summary>Points <paramref name="o"/> at <paramref name="target"/> the way a decision does.</summary>
    private static void Retarget(Character o, Character target)
    {
        o.enemy = target;
        o.targetWaypoint = target.Node;
        target.OnCharacterDeath.AddListener(o.OnTargetDeath);
    }

    /// <summary>
    /// Without a player, the single opponent has no other fighter to pick, so the waypoint alone
    /// settles the outcome: with none the target is null and it stands, with one it roams.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnOpponentWithNobodyToChaseSubscribesToNothingAndRoamsOrStands(bool withWaypoint, bool stands)
    {
        var s = new OpponentScene([new Vector3(0f, 0f, 4f)], withPlayer: false, configure: sc =>
        {
            if (withWaypoint)
            {
                sc.Opponents[0].waypoints.Add(sc.Waypoint(new Vector3(3f, 0f, 4f)));
            }
        });
        var o = s.Opponents[0];
        Assert.Null(o.enemy);

        // Whichever way each decision goes, it never ends on a missing fighter.
        for (int i = 0; i < 20; i++)
        {
            o.SetRandomWayPoint();
            Assert.Null(o.enemy);
            Assert.Equal(stands, o.targetWaypoint == null);
        }

        OpponentScene.Release(o);
        var start = o.body!.Position;
        s.Host.RunSeconds(0.5);
        Assert.Equal(stands, o.body.Position == start);
        Assert.Equal(stands, o.currAnimationTrigger != Character.AnimationTriggers.Run);
    }

    /// <summary>
    /// The numbers are view coordinates in which the borders lie at -1 and 1. A point exactly on a
    /// border counts as outside, so -1 shows the arrow and -0.999 does not.
    /// </summary>
    public static TheoryData<string, float, float, bool> ArrowCases => new()
    {
        { "left border", -1f, 0f, true },
        { "right border", 1f, 0f, true },
        { "bottom border", 0f, -1f, true },
        { "top border", 0f, 1f, true },
        { "just inside the left border", -0.999f, 0f, false },
        { "centre", 0f, 0f, false },
        { "behind the camera", 0f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(ArrowCases))]
    public void TheArrowShowsWhileTheOpponentIsNotStrictlyInsideTheView(string where, float ndcX, float ndcY, bool shown)
    {
        var s = new OpponentScene([new Vector3(0f, 0f, 10f)]);
        var o = s.Opponents[0];
        var arrow = o.pointingArrow!;
        Assert.Same(s.Player!.compass, arrow.Parent);
        Assert.Equal(Vector3.Zero, arrow.LocalPosition);

        // The camera sits at the origin unturned, so these coordinates project exactly.
        float depth = where == "behind the camera" ? -10f : 10f;
        // Half the view's height at depth 10 is 10 × tan(half the field of view), and the aspect
        // scales that to half the width. So ndcX = 1 lands exactly on the right border. The case
        // behind the camera keeps x and y at 0, which leaves depth as the one reason for the
        // arrow.
        float tan = MathF.Tan(s.Camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var at = new Vector3(ndcX * (10f * tan) * s.Camera.Aspect, ndcY * (10f * tan), depth);
        o.Node.Position = at;
        s.Host.Step();

        Assert.Equal(!shown, o.isVisible);
        Assert.Equal(shown, arrow.ActiveInHierarchy);
        if (shown)
        {
            var flat = Vector3.Normalize(new Vector3(at.X, 0f, at.Z) - new Vector3(s.Player.Node.Position.X, 0f, s.Player.Node.Position.Z));
            Assert.True(Vector3.Distance(flat, arrow.Forward) < 1e-4f, $"arrow faces {arrow.Forward}, expected {flat}");
        }
    }

    [Fact]
    public void AtTheBattleStartAnOpponentTakesOneArmPairAndWalksAfterItsDelay()
    {
        var s = new OpponentScene([new Vector3(0f, 0f, 4f)], configure: sc =>
        {
            var o = sc.Opponents[0];
            o.crownParent = sc.World.CreateObject("CrownAnchor", o.Node);
            for (int i = 0; i < 3; i++)
            {
                var pair = sc.World.CreateObject($"Arms{i}", o.Node);
                o.predefinedArms.Add(pair.AddComponent<ArmsRotator>());
                pair.SetActive(false);
            }

            // Both components are equal, which pins the delay to 0.3 s. The checks below fall on
            // either side of it, at 0.26 s and 0.32 s in total.
            o.startAfter = new Vector2(0.3f, 0.3f);
        });
        var o = s.Opponents[0];

        s.Manager.OnBattleStart.Invoke();

        // All pairs were switched off during setup, so the single active one is the pair taken at
        // the battle start. The crown anchor must have moved under that same pair.
        var active = Assert.Single(o.predefinedArms, a => a.Node.ActiveSelf);
        Assert.Same(active, o.curArm);
        Assert.Same(active.Node, o.crownParent!.Parent);
        Assert.False(o.canAIMove);
        s.Host.RunSeconds(0.26);
        Assert.False(o.canAIMove);
        s.Host.RunSeconds(0.06);
        Assert.True(o.canAIMove);
    }
}
