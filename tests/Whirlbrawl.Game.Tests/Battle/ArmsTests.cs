/*
 * Checks ArmsRotator and the CharacterForceApplier blocks it carries inside a BattleScene: whom a
 * block may hit, how the pair follows and spins, and where the frenzy effects are attached. A test
 * builds the scene, calls Settle where fighters must have landed, then steps the world and reads
 * fighters and arms. The first step matters, because a new pair hands its fighter to its blocks by
 * then.
 */
using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Tests.Battle;

public class ArmsTests
{
    [Fact]
    public void TwoBlocksTouchingOneVictimInOneStepLandOneHitWithTheOwnersCurrentForces()
    {
        var scene = new BattleScene();
        var p = scene.Player;
        scene.Settle();
        p.playerArms!.Node.SetActive(false);
        var arms = BattleScene.Arms(scene.World, "Long", p, null, leftBlocks: 2, rightBlocks: 1);
        // Cleared so that the check after one step proves the blocks are given their fighter and
        // do not merely keep it.
        foreach (var a in arms.forceAppliers)
        {
            a.character = null;
        }

        scene.Run(1);
        Assert.All(arms.forceAppliers, a => Assert.Same(p, a.character));

        p.IncreaseHitForce(9f, 3f, 10f);
        var o = scene.Opponents[0];
        var v0 = o.rb!.Velocity;

        // Both left blocks (1.4 and 1.7 out along −x) end up inside the victim.
        BattleScene.Place(o, p.Node.Position + new Vector3(-1.55f, 0f, 0f));
        scene.Run(1);
        Assert.Same(p, o.lastHitter);
        Assert.False(o.canGetHit);
        var dv = o.rb.Velocity - v0;
        // One push of about 9 from the raised force; the fighter's first hitForce of 6, or two
        // pushes added up, would fall outside the range.
        Assert.InRange(dv.X, -9.5f, -8f);
        Assert.True(dv.Y > 1f, $"no lift: {dv}");
    }

    [Theory]
    [InlineData("owner", false)]
    [InlineData("floor", false)]
    [InlineData("opponent", true)]
    [InlineData("ownerless", false)]
    public void ABlockHitsOnlyAnotherFighter(string touched, bool hits)
    {
        var scene = new BattleScene();
        scene.Settle();
        var p = scene.Player;
        var o = scene.Opponents[0];
        var block = p.playerArms!.forceAppliers[0];
        // Cleared only after Settle, with no step before OnEnter, because a pair's first step
        // fills in an empty character.
        if (touched == "ownerless")
        {
            block.character = null;
        }

        // The ownerless case takes the last arm too: it touches a valid victim, so the missing
        // owner is the only reason for no hit.
        var other = touched switch
        {
            "owner" => p.Node.GetComponent<Collider>()!,
            "floor" => scene.World.FindObjectsOfType<BoxCollider>().First(b => b.Node.Name == "Floor"),
            _ => o.Node.GetComponent<Collider>()!,
        };

        // Called directly, so the touch needs no overlap in the physics world.
        block.OnEnter(other);
        Assert.Equal(hits, o.lastHitter == p);
        Assert.Equal(!hits, o.canGetHit);
        Assert.True(p.canGetHit);
        Assert.Null(p.lastHitter);
    }

    [Fact]
    public void APairFollowsItsFighterAndSpinsByItsCurrentSpeed()
    {
        var scene = new BattleScene();
        var arms = scene.Player.playerArms!;
        arms.EulerAngles = new Vector3(0f, 1f, 0f);
        scene.Settle();
        Assert.Equal(200f, arms.curSpeed);

        var yaw = arms.Node.EulerAngles.Y;
        scene.Run(1);
        Assert.Equal(scene.Player.body!.Position, arms.Node.Position);
        // 200 degrees a second over a 0.02 s step is 4 degrees; Wrap keeps a turn from 358 to 2
        // from looking like a jump.
        Assert.Equal(Wrap(yaw + (200f * BattleScene.Step)), Wrap(arms.Node.EulerAngles.Y), 2);

        arms.FlipRotation();
        Assert.Equal(-200f, arms.curSpeed);
        arms.FlipRotation();
        Assert.Equal(200f, arms.curSpeed);
        arms.SetSpeed(-50f);
        // The sign comes back along with the size: from -50 to +200.
        arms.ResetToDefaultSpeed();
        Assert.Equal(200f, arms.curSpeed);
    }

    /// <summary>Notes the pair's pose at every fixed step as that step's hits meet it (it runs after the scene's own components).</summary>
    private sealed class PoseProbe : Component
    {
        public ArmsRotator? arms;

        public List<(Quaternion Turn, Vector3 Offset)> Poses { get; } = new();

        /// <summary>
        /// The offset is taken from the body, so the distance walked cancels out and two runs can
        /// be compared.
        /// </summary>
        protected override void OnFixedStep() => Poses.Add((arms!.Node.Rotation, arms.Node.Position - arms.character!.body!.Position));
    }

    [Fact]
    public void ThePoseThatHitsIsTheSameAtAnyFrameRateAndTheDrawnOneKeepsToTheClock()
    {
        // The player walks and spins; the same fifty steps are met at 30 and at 144 frames a second.
        List<(Quaternion Turn, Vector3 Offset)> Walk(float frameTime)
        {
            var scene = new BattleScene();
            var arms = scene.Player.playerArms!;
            arms.EulerAngles = new Vector3(0f, 1f, 0f);
            scene.Settle();
            scene.StartBattle();
            scene.Stick = new Vector2(1f, 0.3f);
            scene.Run(3);
            var probe = scene.World.CreateObject("Probe").AddComponent<PoseProbe>();
            probe.arms = arms;
            scene.Run(1);
            // The step above lets the probe start running. Up to here both walks used the scene's
            // own frame time, so clearing the notes makes them count from the same state.
            probe.Poses.Clear();

            var start = arms.Node.Rotation;
            double t0 = scene.World.Time.Time;
            scene.Host.FrameTime = frameTime;
            // Counts steps and not frames: a frame of 1/30 s holds one or two steps of 0.02 s, a
            // frame of 1/144 s one or none. The last slow frame can overshoot, hence Take(50).
            while (probe.Poses.Count < 50)
            {
                scene.Host.Step();
                var drawn = start * MathUtil.Euler(0f, 200f * (float)(scene.World.Time.Time - t0), 0f);
                // A quaternion and its negative are the same turn, hence the absolute value. The
                // limit allows about half a degree, well under the 4 degrees of one step.
                Assert.True(MathF.Abs(Quaternion.Dot(drawn, arms.Node.Rotation)) > 0.99999f, $"drawn {arms.Node.EulerAngles.Y:0.00}° at {scene.World.Time.Time - t0:0.000} s");
                Assert.Equal(scene.Player.body!.Position, arms.Node.Position);
            }

            return probe.Poses.Take(50).ToList();
        }

        var slow = Walk(1f / 30f);
        var fast = Walk(1f / 144f);
        for (int k = 0; k < 50; k++)
        {
            Assert.True(MathF.Abs(Quaternion.Dot(slow[k].Turn, fast[k].Turn)) > 0.99999f, $"step {k}: the arms stand {slow[k].Turn} at 30 frames a second, {fast[k].Turn} at 144");
            Assert.True(Vector3.Distance(slow[k].Offset, fast[k].Offset) < 1e-4f, $"step {k}: the arms stand {slow[k].Offset} off their fighter at 30 frames a second, {fast[k].Offset} at 144");
        }
    }

    [Fact]
    public void FrenzyEffectsAreBuiltOnceOnTheMiddleAndLastBlockOfEachArm()
    {
        var scene = new BattleScene();
        var w = scene.World;
        var arms = BattleScene.Arms(w, "Frenzied", scene.Player, null, leftBlocks: 5, rightBlocks: 1);
        arms.frenzyVFX = new Template<ParticleEffect>("Frenzy", fx => fx.AddComponent<ParticleEffect>());
        scene.Run(1);

        arms.SetFrenzyVFX(false);
        Assert.Equal(4, arms.frenzyVFXList.Count);
        Assert.All(arms.frenzyVFXList, e => Assert.False(e.IsPlaying));
        // Five blocks have their middle at index 2 and their last at 4. A single block is both, so
        // Right0 carries two effects.
        string[] expected = ["Left2", "Left4", "Right0", "Right0"];
        Assert.Equal(expected, arms.frenzyVFXList.Select(e => e.Node.Parent!.Name));
        Assert.All(arms.frenzyVFXList, e => Assert.Equal(Vector3.Zero, e.Node.LocalPosition));

        arms.SetFrenzyVFX(true);
        // The repeated call must find the four effects in the list and add none.
        arms.SetFrenzyVFX(true);
        Assert.Equal(4, arms.frenzyVFXList.Count);
        Assert.All(arms.frenzyVFXList, e => Assert.True(e.IsPlaying));
    }

    [Fact]
    public void FrenzyFlamesMadeAheadSitAsFreshCopiesWouldAndEachPairGetsItsOwn()
    {
        var scene = new BattleScene();
        var w = scene.World;
        // A turn other than zero, so that an effect left at identity or carried round by the arms
        // fails the comparison.
        var made = MathUtil.Euler(0f, 30f, 0f);
        var flames = new Template<ParticleEffect>("Frenzy", fx =>
        {
            fx.Rotation = made;
            return fx.AddComponent<ParticleEffect>();
        });
        var arms = BattleScene.Arms(w, "Frenzied", scene.Player, null, leftBlocks: 3, rightBlocks: 2);
        var twin = BattleScene.Arms(w, "Twin", scene.Player, null, leftBlocks: 3, rightBlocks: 2);
        foreach (var pair in new[] { arms, twin })
        {
            pair.frenzyVFX = flames;
            pair.EulerAngles = new Vector3(0f, 90f, 0f);
        }

        scene.Run(1);

        // The arms turn a while before the first Frenzy: the flames must not keep the turn they were made at.
        scene.Run(40);
        arms.SetFrenzyVFX(true);
        twin.SetFrenzyVFX(true);

        foreach (var pair in new[] { arms, twin })
        {
            Assert.Equal(4, pair.frenzyVFXList.Count);
            Assert.All(pair.frenzyVFXList, e =>
            {
                Assert.True(e.IsPlaying);
                Assert.True(e.Node.ActiveInHierarchy);
                Assert.True(e.Node.IsChildOf(pair.Node), $"{e.Node.Name} is not on its own pair");
                Assert.Equal(Vector3.Zero, e.Node.LocalPosition);
                Assert.True(MathF.Abs(Quaternion.Dot(e.Node.Rotation, made)) > 0.9999f, $"turned: {e.Node.Rotation}");
            });
        }

        Assert.Empty(arms.frenzyVFXList.Intersect(twin.frenzyVFXList));
    }

    /// <summary>
    /// The remainder keeps the sign of its left operand, so 360 is added before the second one: -90
    /// gives 270 and 725 gives 5.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
