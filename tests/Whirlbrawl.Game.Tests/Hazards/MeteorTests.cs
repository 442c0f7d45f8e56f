/*
 * Fires the meteor of a HazardKit scene through stepped physics and checks what a strike, a
 * relaunch or a stop leaves behind: its position, marker, burst, the camera and the fighters' hit
 * state. Each test builds and settles its own scene, so nothing carries over between them. Most
 * then call FireMeteor and let RunToImpact step until flying turns false; the last one sets up the
 * battle manager to launch the meteor itself.
 */
using System.Numerics;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Game.Tests.Battle;

namespace Whirlbrawl.Game.Tests.Hazards;

public class MeteorTests
{
    /// <summary>Steps until the meteor strikes; the number of impacts seen on the way.</summary>
    private static int RunToImpact(BattleScene s, Meteor m, int maxFrames = 200)
    {
        // Ends at 0 or 1, because the loop stops as soon as flying drops. 0 means the meteor was
        // not flying to begin with or was still in the air after maxFrames.
        int impacts = 0;
        for (int i = 0; i < maxFrames && m.flying; i++)
        {
            s.Run(1);
            if (!m.flying)
            {
                impacts++;
            }
        }

        return impacts;
    }

    [Fact]
    public void ALaunchMarksTheAimAndStrikesOnceWithBurstSoundAndShakeAlsoFarFromEveryone()
    {
        var (s, kit) = HazardKit.Build(configure: (b, k) => k.AddSound(b.World));
        s.Settle();
        var m = kit.Meteor;
        var aim = new Vector3(6f, 0f, 6f);
        m.FireMeteor(aim);
        Assert.Equal(aim, m.hitIndicator!.Position);
        Assert.True(m.hitIndicator.ActiveSelf);
        Assert.True(m.meteorBody!.ActiveSelf);
        Assert.Equal(HazardKit.MeteorStart, m.Node.Position);

        Assert.Equal(1, RunToImpact(s, m));
        // It comes in at a slant, so its 0.4 sphere meets the floor before its centre gets to the
        // aim. From (0, 12, -6) to (6, 0, 6) it goes about 13.4 sideways for 12 down, which leaves
        // it some 0.45 short with its centre 0.4 up.
        Assert.True(Vector2.Distance(new Vector2(m.Node.Position.X, m.Node.Position.Z), new Vector2(aim.X, aim.Z)) < 1.5f, $"struck at {m.Node.Position}");
        Assert.False(m.meteorBody.ActiveSelf);
        Assert.False(m.hitIndicator.ActiveSelf);
        Assert.True(m.onHitVFX!.IsPlaying);
        Assert.Equal(m.Node.Position, m.onHitVFX.Node.Position);
        Assert.NotEqual(Vector3.Zero, kit.ShakenCamera.LocalPosition);
        Assert.Equal("boom", kit.Speaker!.Clip!.Name);
        Assert.True(kit.Speaker.IsPlaying);
        // Still true for both: the blast reached neither fighter. A hit turns it off, as the next
        // test checks.
        Assert.All([s.Player, s.Opponents[0]], c => Assert.True(c.canGetHit));

        // It rests where it struck.
        var struck = m.Node.Position;
        s.RunSeconds(1);
        Assert.Equal(struck, m.Node.Position);
        Assert.Equal(Vector3.Zero, kit.ShakenCamera.LocalPosition);
    }

    [Theory]
    [InlineData(true, 25f, 25f)]
    [InlineData(false, 35f, 35f)]
    public void TheBlastPushesThePlayerAndOpponentsWithTheirOwnForcesAndCreditsNobody(bool player, float force, float up)
    {
        var (s, kit) = HazardKit.Build();
        s.Settle();
        var victim = player ? s.Player : s.Opponents[0];
        // Set beforehand, so that the null checked below shows the blast clearing it and not a
        // field that was never filled.
        victim.lastHitter = player ? s.Opponents[0] : s.Player;
        var m = kit.Meteor;

        // Aimed at the fighter's feet: it strikes the fighter (or the floor beside it) within the blast.
        m.FireMeteor(victim.BodyPosition - new Vector3(0f, 1f, 0f));
        Assert.Equal(1, RunToImpact(s, m));
        var d = Vector3.Normalize(victim.BodyPosition - m.Node.Position);
        // d has length one, so distance does not weaken the push, and up comes on top: a player
        // straight above the strike would get 25 + 25 = 50 upwards. The velocity is read on the
        // impact frame, before gravity and contacts change it much.
        var expected = (d * force) + (Vector3.UnitY * up);
        Assert.True(Vector3.Distance(expected, victim.rb!.Velocity) < 0.5f, $"velocity {victim.rb.Velocity}, expected {expected}");
        Assert.Null(victim.lastHitter);
        Assert.False(victim.canGetHit);
    }

    [Fact]
    public void ASecondLaunchInFlightStartsAfreshAndOnlyItStrikes()
    {
        var (s, kit) = HazardKit.Build();
        s.Settle();
        var m = kit.Meteor;
        m.targetPositionShiftX = new Vector2(0f, 0f);
        m.FireMeteor(new Vector3(-7f, 0f, 7f));
        s.Run(15);
        var second = s.Opponents[0].BodyPosition;
        m.FireMeteor(second);
        // No frame has run since the second call, so FireMeteor itself puts the meteor back and
        // moves the marker.
        Assert.Equal(HazardKit.MeteorStart, m.Node.Position);
        Assert.Equal(second, m.hitIndicator!.Position);
        Assert.Equal(1, RunToImpact(s, m));
        Assert.True(Vector3.Distance(m.Node.Position, second) < 2f, $"struck at {m.Node.Position}");
        Assert.Null(s.Opponents[0].lastHitter);
        Assert.False(s.Opponents[0].canGetHit);
    }

    [Fact]
    public void AStopInFlightSendsItHomeWithoutAnImpact()
    {
        var (s, kit) = HazardKit.Build();
        s.Settle();
        var m = kit.Meteor;
        m.FireMeteor(s.Player.BodyPosition);
        s.Run(20);
        m.StopMeteor();
        // Time enough for a meteor that was merely hidden to drift on or strike.
        s.RunSeconds(2);
        Assert.Equal(HazardKit.MeteorStart, m.Node.Position);
        Assert.False(m.meteorBody!.ActiveSelf);
        Assert.False(m.hitIndicator!.ActiveSelf);
        Assert.False(m.onHitVFX!.IsPlaying);
        Assert.Equal(Vector3.Zero, m.rb!.Velocity);
        Assert.True(s.Player.canGetHit);

        // Its next launch strikes as usual.
        m.FireMeteor(s.Player.BodyPosition);
        Assert.Equal(1, RunToImpact(s, m));
    }

    [Fact]
    public void TheBattleFiresAtLivingFightersFromItsThresholdAndStopsTheMeteorAtTheFinish()
    {
        // The stored level 3 lies past the spawnAfterLevel of 2 set below, with the tutorial
        // passed.
        var store = new Engine.Storage.MemoryStore();
        store.SetInt("TUTORIAL_PASSED", 1);
        store.SetInt("CURRENT_LEVEL", 3);
        var (s, kit) = HazardKit.Build(opponents: 1, configure: (b, _) =>
        {
            b.Manager.spawnMeteors = true;
            b.Manager.spawnAfterLevel = 2;
            b.Manager.startAfter = 0.5f;
        }, store: store);
        s.Settle();
        s.StartBattle();
        // One 0.02 s frame past startAfter: launched, but still on its way down.
        s.RunSeconds(0.52);
        Assert.True(kit.Meteor.flying);
        var aim = kit.Meteor.hitIndicator!.Position;
        // The marker stays where a fighter stood at the launch; 0.2 allows for what that fighter
        // has moved since.
        Assert.Contains(new[] { s.Player, s.Opponents[0] }, c => Vector3.Distance(c.BodyPosition, aim) < 0.2f);

        // The only opponent's death ends the battle and stops the meteor within this call, as no
        // frame runs before the checks.
        s.Opponents[0].Die();
        Assert.False(kit.Meteor.flying);
        Assert.Equal(HazardKit.MeteorStart, kit.Meteor.Node.Position);
    }
}
