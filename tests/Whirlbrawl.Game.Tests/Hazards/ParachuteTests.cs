/*
 * Follows one parachute from its drop to its landing and after, checking the fall, the canopy's
 * swing and the folding of the cables. Dropped builds the scene with a single drop point and
 * releases the parachute; each test then advances frames and reads the parts' transforms. Tuning
 * must go in through Dropped, because the copies are built before the drop.
 */
using System.Numerics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Game.Tests.Battle;

namespace Whirlbrawl.Game.Tests.Hazards;

public class ParachuteTests
{
    private static readonly Vector3 Point = new(5f, 0f, -5f);

    private static (BattleScene Scene, Parachute Drop) Dropped(Action<Parachute>? tune = null)
    {
        // Tuned as the scene is built: the manager builds its copies ahead at its first run.
        var (s, kit) = HazardKit.Build(dropPoints: [Point], configure: (_, k) => k.TuneParachute = tune);
        kit.Manager.DropPowerup(1);
        // Single also checks that the copies built ahead stay out of the search: a second
        // parachute in the scene would throw here.
        return (s, HazardKit.Drops(s).Single());
    }

    [Fact]
    public void ItLandsOnTheFirstFrameFourSecondsOnExactlyOnThePointAndHandsTheBoxToPhysics()
    {
        var (s, drop) = Dropped();
        double t0 = s.World.Time.Time;
        int landings = 0;
        drop.OnGroundReach.AddListener(() => landings++);
        // Read before any frame runs, so it is the height the fall starts from. The 100 frames
        // that follow are 2 of the 4 seconds.
        var high = drop.Node.Position;
        s.Run(100);

        // Halfway in time, halfway down a straight line.
        Assert.Equal(Vector3.Lerp(high, Point, 0.5f).Y, drop.Node.Position.Y, 3);
        Assert.Equal(Point.X, drop.Node.Position.X, 4);
        Assert.True(drop.box!.IsKinematic);
        Assert.True(s.Host.RunUntil(() => drop.reachedGround, 200));
        double landedAfter = s.World.Time.Time - t0;
        // The window is one frame wide and shifted down by a millionth to absorb rounding, so
        // landing a whole frame late fails.
        Assert.InRange(landedAfter, 4.0 - 1e-6, 4.0 + BattleScene.Step - 1e-6);
        // Compared without tolerance: the landing has to set the exact point, not stop at the last
        // interpolated position.
        Assert.Equal(Point, drop.Node.Position);
        Assert.Equal(1, landings);
        Assert.True(drop.landVFX!.IsPlaying);
        Assert.False(drop.box.IsKinematic);

        // The cables fold to nothing; the box settles on the floor under physics.
        s.RunSeconds(1);
        Assert.Equal(Vector3.Zero, drop.cablesPivot!.LocalScale);
        Assert.Equal(MathUtil.Euler(drop.cablesTargetRotation), drop.cablesPivot.LocalRotation);
        // The solid box is 0.8 high, so at rest on the floor its centre is at 0.4. The root must
        // stay on the point while its child box moves on its own.
        Assert.Equal(0.4f, drop.box.Node.Position.Y, 1);
        Assert.Equal(Point, drop.Node.Position);
    }

    [Fact]
    public void TheCanopySwingsBetweenItsEndsAndStopsWhereTheLandingFindsIt()
    {
        // Swings of 1.5 s end at 1.5 s and 3 s, so the landing at 4 s cuts into a third one.
        var (s, drop) = Dropped(p => p.animationDuration = 1.5f);
        var canopy = drop.parachutePivot!;
        var first = MathUtil.Euler(drop.targetRotation);
        var second = MathUtil.Euler(drop.targetRotation2);
        s.RunSeconds(1.5);
        Assert.True(MathUtil.Angle(canopy.LocalRotation, first) < 0.5f);
        s.RunSeconds(1.5);
        Assert.True(MathUtil.Angle(canopy.LocalRotation, second) < 0.5f);

        // The landing at 4 s comes a third into the third swing, which stops there.
        Assert.True(s.Host.RunUntil(() => drop.reachedGround, 60));
        s.Run(1);
        var atLanding = canopy.LocalRotation;
        // Being over 2° from both ends shows the swing was interrupted, not finished; the
        // unchanged rotation two seconds later shows it does not resume.
        Assert.True(MathUtil.Angle(atLanding, first) > 2f && MathUtil.Angle(atLanding, second) > 2f);
        s.RunSeconds(2);
        Assert.Equal(atLanding, canopy.LocalRotation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WithoutSwingTimeTheCanopyHangsStillAndTheDropStillLands(float swing)
    {
        // A duration of zero or less must mean no swing at all, so the rotation has to match
        // exactly after the landing.
        var (s, drop) = Dropped(p => p.animationDuration = swing);
        var hang = drop.parachutePivot!.LocalRotation;
        s.RunSeconds(4.1);
        Assert.True(drop.reachedGround);
        Assert.Equal(hang, drop.parachutePivot.LocalRotation);
    }

    [Fact]
    public void AnElasticCollapseOvershootsTheTurnButNeverInvertsOrGrowsTheCables()
    {
        var (s, drop) = Dropped(p =>
        {
            p.cablesAnimationDuration = 1f;
            // This easing runs past 1 before it settles. The turn may follow it beyond the target,
            // but a scale shrinking by the same factor would go negative, which the range check in
            // the loop rules out.
            p.cablesMotionType = new EasingType { MotionType = MotionType.EaseOutElastic };
        });
        var cables = drop.cablesPivot!;
        var s0 = cables.LocalScale;
        Assert.True(s.Host.RunUntil(() => drop.reachedGround, 300));
        var from = cables.LocalRotation;
        var to = MathUtil.Euler(drop.cablesTargetRotation);
        float span = MathUtil.Angle(from, to);
        float widest = 0f;
        // Sixty frames are 1.2 s, enough to cover the whole 1 s collapse, including the overshoot
        // and the final zero scale.
        for (int i = 0; i < 60; i++)
        {
            s.Run(1);
            Assert.InRange(cables.LocalScale.X, 0f, s0.X);
            widest = MathF.Max(widest, MathUtil.Angle(from, cables.LocalRotation));
        }

        Assert.True(widest > span + 1f, $"turned {widest}° of {span}°");
        Assert.Equal(Vector3.Zero, cables.LocalScale);
    }
}
