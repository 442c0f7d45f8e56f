/*
 * Exercises the battle `Character` on a running scene: steering, hits and stun, knock-back, force
 * boosts, death, freezing and the end of a battle. Each test builds its own `BattleScene` and
 * settles it before measuring, then acts on a fighter directly or through `scene.Stick`, and steps
 * time forward where the effect needs it. Stun and freeze tests go through `TryHit`, which judges
 * a hit by the velocity change across one `Hit` call and checks `lastHitter` at the same time. No
 * step runs between the two velocity readings, so gravity cannot enter the difference.
 */
using System.Numerics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Tests.Battle;

public class CharacterTests
{
    /// <summary>
    /// Serves two purposes: the error allowed in the knock-back comparison, and the smallest
    /// velocity change `TryHit` counts as a landed hit.
    /// </summary>
    private const float Tolerance = 1e-3f;

    [Fact]
    public void ThePlayerSteersWorldAlignedAndTinyInputsMoveWithoutTurningOrRunning()
    {
        var scene = new BattleScene();
        scene.Settle();
        var p = scene.Player;
        var start = p.Node.Position;

        scene.Stick = new Vector2(1f, 0f);
        scene.Run(25);
        Assert.Equal(Character.AnimationTriggers.Run, p.currAnimationTrigger);
        Assert.True(p.Node.Position.X - start.X > 1.5f, $"ran to {p.Node.Position}");
        Assert.InRange(MathF.Abs(p.Node.Position.Z - start.Z), 0f, 0.05f);
        Assert.Equal(1f, p.animator!.GetFloat(Character.MovementSpeedFloat), 3);

        // The body has turned toward +x.
        var facing = p.body!.Forward;
        Assert.True(facing.X > 0.95f, $"facing {facing}");

        scene.Stick = new Vector2(0.005f, -0.008f);
        // One step passes under the tiny input before position and heading are sampled, so the
        // change from running is not measured.
        scene.Run(1);
        var before = p.Node.Position;
        var heading = p.body.Rotation;
        scene.Run(10);
        Assert.Equal(heading, p.body.Rotation);
        Assert.Equal(Character.AnimationTriggers.Idle, p.currAnimationTrigger);
        var moved = p.Node.Position - before;
        // Speed 4 scaled by the stick's own length, with no dead zone: 0.005 × 4 = 0.02 units per
        // second, over ten steps.
        Assert.Equal(0.005f * 4f * BattleScene.Step * 10f, moved.X, 4);
        Assert.Equal(-0.008f * 4f * BattleScene.Step * 10f, moved.Z, 4);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void AStickPushedInAFrameMovesTheFighterInThatFramesSteps(float frameTime)
    {
        var scene = new BattleScene();
        scene.Settle();
        scene.StartBattle();
        var p = scene.Player;
        scene.Host.FrameTime = frameTime;
        var start = p.Node.Position;
        scene.Stick = new Vector2(1f, 0f);

        // However long the frames, the distance walked is one step's walk per step taken.
        long steps = scene.World.Time.FixedStepCount;
        // Counts physics steps, not frames: a frame may take none or several, so the loop can end
        // past 3. The expected distance therefore uses the steps really taken.
        while (scene.World.Time.FixedStepCount - steps < 3)
        {
            scene.Host.Step();
        }

        int taken = (int)(scene.World.Time.FixedStepCount - steps);
        Assert.Equal(4f * BattleScene.Step * taken, p.Node.Position.X - start.X, 3);
    }

    [Theory]
    [InlineData("frozen")]
    [InlineData("dead")]
    [InlineData("finished")]
    public void AFighterOutOfTheFightNeitherReadsTheStickNorMoves(string why)
    {
        var scene = new BattleScene(opponents: 2);
        scene.Settle();
        var p = scene.Player;
        scene.Stick = new Vector2(0f, 1f);
        // Leaves (0, 1) in `movement` and a running speed in the animator; both must survive the
        // different stick given after the fighter is out.
        scene.Run(3);
        float speed = p.animator!.GetFloat(Character.MovementSpeedFloat);
        switch (why)
        {
            case "frozen":
                p.Freeze();
                break;
            case "dead":
                p.Die();
                break;
            // "finished" tells this one fighter directly that the battle is over; the manager's
            // own finish is not involved.
            default:
                p.OnBattleFinish(false);
                break;
        }

        scene.Stick = new Vector2(1f, 0f);
        var at = p.Node.Position;
        scene.Run(10);
        Assert.Equal(new Vector2(0f, 1f), p.movement);
        Assert.Equal(speed, p.animator.GetFloat(Character.MovementSpeedFloat));
        Assert.InRange(Vector3.Distance(at, p.Node.Position), 0f, 0.02f);
    }

    [Fact]
    public void OnlyAFighterInControlTakesAHitThroughStunLandingAndRecovery()
    {
        var scene = new BattleScene();
        var o = scene.Opponents[0];
        // Long enough to outlast the flight, so landing comes first and `canMove` returns while
        // `canGetHit` is still false. The next test uses 0.3 s for the opposite order.
        o.stunDuration = 3f;
        scene.Settle();

        Assert.True(TryHit(o, scene.Player));
        Assert.Same(scene.Player, o.lastHitter);
        Assert.False(o.canMove);
        Assert.False(o.canGetHit);

        // Stunned and airborne.
        scene.Run(10);
        Assert.False(TryHit(o, null));

        // Stunned on the ground: control is back, the stun still protects.
        Assert.True(scene.Host.RunUntil(() => o.canMove, 200));
        Assert.False(o.canGetHit);
        Assert.False(TryHit(o, null));

        // The stun's end: in control again, and a meteor's hit credits nobody.
        Assert.True(scene.Host.RunUntil(() => o.canGetHit, 200));
        Assert.True(o.canMove);
        Assert.True(TryHit(o, null));
        Assert.Null(o.lastHitter);
    }

    [Fact]
    public void AFighterWhoseStunEndsInTheAirCannotBeHitUntilItLands()
    {
        var scene = new BattleScene();
        var o = scene.Opponents[0];
        o.stunDuration = 0.3f;
        scene.Settle();

        Assert.True(TryHit(o, scene.Player, up: 8f));
        // The stun is over but the fighter is still airborne: `canGetHit` alone does not admit a
        // hit, `canMove` must be true as well.
        Assert.True(scene.Host.RunUntil(() => o.canGetHit, 100));
        Assert.False(o.canMove);
        Assert.False(TryHit(o, null));

        Assert.True(scene.Host.RunUntil(() => o.canMove, 200));
        Assert.True(TryHit(o, null));
    }

    /// <summary>
    /// With a hitter the height is dropped and the hit point ignored: offset (3, 5, -4) points away
    /// as (-3, 0, 4), length 5, giving (-0.6, 0, 0.8). Without one, the direction runs from the hit
    /// point and keeps its height. A hitter straight overhead, or a hit point at the body's centre,
    /// leaves no direction, so zero is expected rather than NaN.
    /// </summary>
    public static TheoryData<Vector3?, Vector3, Vector3> KnockBacks => new()
    {
        // hitter relative to the victim (null: no hitter), hit point relative, expected direction
        { new Vector3(-2f, 0f, 0f), new Vector3(0f, 3f, 5f), new Vector3(1f, 0f, 0f) },
        { new Vector3(3f, 5f, -4f), Vector3.Zero, new Vector3(-0.6f, 0f, 0.8f) },
        { new Vector3(0f, 3f, 0f), new Vector3(1f, 0f, 0f), Vector3.Zero },
        { null, new Vector3(0f, -1f, -1f), Vector3.Normalize(new Vector3(0f, 1f, 1f)) },
        { null, Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(KnockBacks))]
    public void KnockBackPointsAwayFromTheHitterHorizontallyOrAwayFromTheHitPoint(Vector3? hitter, Vector3 point, Vector3 direction)
    {
        var scene = new BattleScene();
        scene.Settle();
        var o = scene.Opponents[0];
        var p = scene.Player;
        var at = o.BodyPosition;
        if (hitter is { } offset)
        {
            p.Node.Position = at + offset;
        }

        var v0 = o.rb!.Velocity;
        o.Hit(at + point, 5f, 2f, hitter.HasValue ? p : null);
        var dv = o.rb.Velocity - v0;
        // Push and lift add up separately: the second row expects (-3, 2, 4), and a zero direction
        // still gives the lift (0, 2, 0).
        var expected = (direction * 5f) + new Vector3(0f, 2f, 0f);
        Assert.True(Vector3.Distance(expected, dv) < Tolerance, $"expected {expected}, got {dv}");
    }

    [Fact]
    public void ALaterBoostReplacesARunningOneAndTheFirstOnesEndNeverFires()
    {
        var scene = new BattleScene();
        scene.Settle();
        var p = scene.Player;
        Assert.Equal((6f, 4f), (p.GetHitForce(), p.GetUpForce()));

        p.IncreaseHitForce(10f, 7f, 3f);
        scene.RunSeconds(2);
        Assert.Equal((10f, 7f), (p.GetHitForce(), p.GetUpForce()));
        // Starts at 2 s and runs to 4 s, while the first boost would end at 3 s. The check at 3.5
        // s lies past that end, so a leftover timer would show there as the base forces; at 4.1 s
        // they are due.
        p.IncreaseHitForce(20f, 9f, 2f);
        scene.RunSeconds(1.5);
        Assert.Equal((20f, 9f), (p.GetHitForce(), p.GetUpForce()));
        scene.RunSeconds(0.6);
        Assert.Equal((6f, 4f), (p.GetHitForce(), p.GetUpForce()));
    }

    [Fact]
    public void DyingTwiceReportsOneDeathAndTheRootGoesTwoSecondsLater()
    {
        var scene = new BattleScene(opponents: 3);
        scene.Settle();
        var o = scene.Opponents[1];
        var arrow = o.pointingArrow;
        int deaths = 0;
        int reports = 0;
        o.OnCharacterDeath.AddListener(() => deaths++);
        scene.Manager.OnPlayerDeath.AddListener(() => reports++);
        // Taken before the death so that the drop by one at the end shows the dead fighter has
        // unsubscribed from the manager.
        int finishListeners = scene.Manager.OnBattleFinish.ListenerCount;

        o.Die();
        o.Die();
        Assert.Equal(1, deaths);
        Assert.Equal(3, scene.Manager.characters.Count);
        Assert.DoesNotContain(o, scene.Manager.characters);
        Assert.DoesNotContain(o.Node, scene.Manager.enemies);
        Assert.False(o.canMove);

        // 1.9 s and then 0.2 s more bracket the two-second delay; the arrow must be gone before
        // the root is switched off.
        scene.RunSeconds(1.9);
        Assert.True(o.Node.Parent!.ActiveSelf);
        Assert.False(arrow.IsLive());
        scene.RunSeconds(0.2);
        Assert.False(o.Node.Parent.ActiveSelf);
        Assert.Equal(finishListeners - 1, scene.Manager.OnBattleFinish.ListenerCount);
        // `OnPlayerDeath` stays silent because the dead fighter is an opponent.
        Assert.Equal(0, reports);
    }

    [Fact]
    public void AFrozenFighterStopsHidesItsArmsAndStillTakesHits()
    {
        var scene = new BattleScene();
        scene.Settle();
        scene.StartBattle();
        var p = scene.Player;
        // Gives the fighter speed to lose, so the zero velocity after freezing proves something.
        p.rb!.Velocity = new Vector3(3f, 0f, 0f);

        p.Freeze();
        Assert.True(p.isFreezed);
        Assert.Equal(Vector3.Zero, p.rb.Velocity);
        Assert.False(p.GetArms()!.Node.ActiveSelf);
        Assert.True(p.freezeCube!.ActiveSelf);
        Assert.Equal(0f, p.animator!.Speed);
        Assert.True(TryHit(p, scene.Opponents[0]));

        p.UnFreeze();
        Assert.False(p.isFreezed);
        Assert.True(p.GetArms()!.Node.ActiveSelf);
        Assert.False(p.freezeCube.ActiveSelf);
        Assert.Equal(1f, p.animator.Speed);

        // Without arms in use it only stops, shows the cube and pauses.
        var o = scene.Opponents[0];
        o.curArm = null;
        o.Freeze();
        Assert.True(o.freezeCube!.ActiveSelf);
        Assert.Equal(0f, o.animator!.Speed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFinishStopsOnlyTheFightersLeftStandingOnTheWinningSide(bool won)
    {
        var scene = new BattleScene(opponents: 2);
        scene.Settle();
        scene.StartBattle();
        var (first, second) = (scene.Opponents[0], scene.Opponents[1]);
        // Dies in both cases and leaves the battle open, one opponent still standing; the next
        // death decides it. The losing side thus includes a fighter who fell earlier.
        first.Die();
        if (won)
        {
            second.Die();
        }
        else
        {
            scene.Player.Die();
        }

        Assert.True(scene.Manager.IsBattleFinished());
        Assert.All([scene.Player, first, second], c => Assert.True(c.roundFinish));
        // After a win the player is the one left; after a loss it is the second opponent, the
        // first being dead already.
        var stopped = won ? scene.Player : second;
        Assert.True(stopped.rb!.IsKinematic);
        Assert.Equal(Vector3.Zero, stopped.rb.Velocity);
        Assert.Equal(Character.AnimationTriggers.Falling, stopped.currAnimationTrigger);
        // The dead are told the round is over too, but keep their dynamic bodies and are not
        // switched to the falling animation.
        foreach (var other in new[] { scene.Player, first, second }.Where(c => c != stopped))
        {
            Assert.False(other.rb!.IsKinematic);
            Assert.NotEqual(Character.AnimationTriggers.Falling, other.currAnimationTrigger);
        }

        // Nobody steers any more.
        scene.Stick = new Vector2(1f, 0f);
        var at = scene.Player.Node.Position;
        scene.Run(10);
        Assert.InRange(scene.Player.Node.Position.X - at.X, -0.02f, 0.02f);
    }

    /// <summary>Hits the fighter from just beside it; true when the hit landed (an impulse and a new last hitter).</summary>
    internal static bool TryHit(Character c, Character? hitter, float up = 6f)
    {
        var v0 = c.rb!.Velocity;
        var last = c.lastHitter;
        c.Hit(c.BodyPosition + new Vector3(-0.5f, 0f, 0f), 2f, up, hitter);
        bool landed = Vector3.Distance(c.rb.Velocity, v0) > Tolerance;
        if (!landed)
        {
            // A refused hit must not change the credit either: the previous hitter stays.
            Assert.Same(last, c.lastHitter);
        }
        else
        {
            Assert.Same(hitter, c.lastHitter);
        }

        return landed;
    }
}
