using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Game.Tests.Battle;

namespace Whirlbrawl.Game.Tests.Hazards;

public class PowerupTests
{
    private const int Frenzy = 0;
    private const int Freeze = 1;

    /// <summary>A settled battle in progress (opponents armed) with hazards.</summary>
    private static (BattleScene Scene, HazardKit Kit) Battle(int opponents = 2, Vector3[]? dropPoints = null)
    {
        var (s, kit) = HazardKit.Build(opponents, dropPoints);
        s.Settle();
        s.StartBattle();
        s.Run(1);
        return (s, kit);
    }

    /// <summary>Drops a box of <paramref name="kind"/> and lets it run once, so its sensor listens.</summary>
    private static Powerup Drop(BattleScene s, HazardKit kit, int kind)
    {
        kit.Manager.DropPowerup(kind);
        s.Run(1);
        return HazardKit.Drops(s)[^1].GetComponentInChildren<Powerup>()!;
    }

    /// <summary>The box's sensor reports the fighter's collider.</summary>
    private static void Touch(Powerup box, Character fighter) => box.trigger!.OnEnter.Invoke(fighter.GetComponent<Collider>()!);

    [Fact]
    public void ABoxTakenOnTheWayDownIsGoneYetItsParachuteStillLands()
    {
        var point = new Vector3(-3f, 0f, -3f);
        var (s, kit) = Battle(opponents: 1, dropPoints: [point]);
        var p = s.Player;
        var box = Drop(s, kit, Frenzy);
        var drop = HazardKit.Drops(s)[^1];
        int landings = 0;
        drop.OnGroundReach.AddListener(() => landings++);

        // The player waits under the drop point, out of the opponent's reach: the box comes down on its head.
        BattleScene.Place(p, point + Vector3.UnitY);
        Assert.True(s.Host.RunUntil(() => box.activated, 250), "never taken");
        double takenAt = s.World.Time.Time;
        Assert.False(drop.reachedGround);
        Assert.False(box.visuals!.ActiveSelf);
        Assert.False(box.collider!.Enabled);
        Assert.True(box.rb!.IsKinematic);
        Assert.True(box.powerupTakenVFX!.IsPlaying);
        Assert.Null(box.powerupTakenVFX.Node.Parent);
        Assert.Equal(p.hitForce + 5f, p.GetHitForce());

        Assert.True(s.Host.RunUntil(() => drop.reachedGround, 250));
        Assert.Equal(1, landings);
        Assert.True(drop.landVFX!.IsPlaying);
        Assert.False(box.rb.IsKinematic);

        // Two seconds after the effect, parachute and burst leave the scene for the manager's spares.
        s.RunSeconds(takenAt + HazardKit.EffectDuration + 1.9 - s.World.Time.Time);
        Assert.True(drop.Node.ActiveInHierarchy);
        s.RunSeconds(0.2);
        Assert.False(drop.Node.ActiveInHierarchy);
        Assert.False(box.powerupTakenVFX.Node.ActiveInHierarchy);
        Assert.Empty(HazardKit.Drops(s));
    }

    [Fact]
    public void ASpentCopyComesDownAgainAsAFreshOneAndIsTakenAgain()
    {
        var point = new Vector3(-3f, 0f, -3f);
        var (s, kit) = Battle(opponents: 1, dropPoints: [point]);
        var p = s.Player;
        kit.Manager.DropPowerup(Frenzy);
        var drop = HazardKit.Drops(s)[^1];
        var box = drop.GetComponentInChildren<Powerup>()!;
        var pivotAtDrop = drop.parachutePivot!.LocalRotation;
        var cablesAtDrop = (drop.cablesPivot!.LocalRotation, drop.cablesPivot.LocalScale);
        var boxAtDrop = (box.Node.LocalPosition, box.Node.LocalRotation);
        var burstAtDrop = (box.powerupTakenVFX!.Node.Parent, box.powerupTakenVFX.Node.LocalPosition);

        // Landed, pushed about as a dynamic body, taken, then spent.
        Assert.True(s.Host.RunUntil(() => drop.reachedGround, 300));
        s.RunSeconds(1);
        BattleScene.Place(p, box.Node.Position + Vector3.UnitY);
        Assert.True(s.Host.RunUntil(() => box.activated, 100), "never taken");
        s.RunSeconds(HazardKit.EffectDuration + 2.1);
        Assert.False(drop.Node.ActiveInHierarchy);

        // Dropped again, the spent copy itself comes back, last in the scene, as it was made.
        BattleScene.Place(p, new Vector3(6f, 1f, 6f));
        var spareCount = s.World.FindObjectsOfType<Parachute>(includeInactive: true).Count;
        kit.Manager.DropPowerup(Frenzy);
        Assert.Equal(spareCount, s.World.FindObjectsOfType<Parachute>(includeInactive: true).Count);
        Assert.Same(drop, HazardKit.Drops(s).Single());
        Assert.Same(drop.Node, s.World.Scenes.ActiveScene.RootObjects[^1]);
        Assert.False(drop.reachedGround);
        Assert.False(box.activated);
        Assert.True(box.visuals!.ActiveSelf);
        Assert.True(box.collider!.Enabled);
        Assert.True(box.rb!.IsKinematic);
        Assert.Equal(Vector3.Zero, box.rb.Velocity);
        Assert.Equal(cablesAtDrop, (drop.cablesPivot.LocalRotation, drop.cablesPivot.LocalScale));
        Assert.Equal(boxAtDrop, (box.Node.LocalPosition, box.Node.LocalRotation));
        Assert.Equal(burstAtDrop, (box.powerupTakenVFX.Node.Parent, box.powerupTakenVFX.Node.LocalPosition));
        Assert.False(box.powerupTakenVFX.IsPlaying);
        Assert.Equal(new Vector3(point.X, HazardKit.ManagerHeight, point.Z), drop.Node.Position);
        Assert.Equal(pivotAtDrop, drop.parachutePivot.LocalRotation);

        // It lands on its point again and the player under it takes it again.
        BattleScene.Place(p, point + Vector3.UnitY);
        Assert.True(s.Host.RunUntil(() => box.activated, 300), "the reused box was never taken");
        Assert.Equal(p.hitForce + 5f, p.GetHitForce());
        Assert.True(s.Host.RunUntil(() => drop.reachedGround, 300));
        Assert.Equal(point, drop.Node.Position);
    }

    [Fact]
    public void WithEveryCopyOfAKindInUseADropMakesAFreshOneAndTheEffectsKeepRunning()
    {
        var (s, kit) = Battle(opponents: 2);
        var p = s.Player;
        int copies = s.World.FindObjectsOfType<Parachute>(includeInactive: true).Count;

        // More Frenzy drops in a row than there are spares: each is its own box, every take counts.
        int drops = kit.Manager.sparesPerKind + 2;
        var boxes = new List<Powerup>();
        for (int i = 0; i < drops; i++)
        {
            var box = Drop(s, kit, Frenzy);
            Assert.DoesNotContain(box, boxes);
            boxes.Add(box);
            Touch(box, p);
        }

        Assert.Equal(copies + 2, s.World.FindObjectsOfType<Parachute>(includeInactive: true).Count);
        Assert.Equal(p.hitForce + (5f * drops), p.GetHitForce());

        // All spent, the next drops reuse them and make nothing new.
        s.RunSeconds(HazardKit.EffectDuration + 2.5);
        Assert.Empty(HazardKit.Drops(s));
        Assert.Equal(p.hitForce, p.GetHitForce());
        for (int i = 0; i < drops; i++)
        {
            Assert.Contains(Drop(s, kit, Frenzy), boxes);
        }

        Assert.Equal(copies + 2, s.World.FindObjectsOfType<Parachute>(includeInactive: true).Count);
    }

    [Fact]
    public void OnlyAFighterTakesABoxAndOfTwoInOneStepOnlyTheFirst()
    {
        var (s, kit) = Battle(opponents: 1);
        var box = Drop(s, kit, Frenzy);
        var drop = HazardKit.Drops(s)[^1];
        Assert.True(s.Host.RunUntil(() => drop.reachedGround, 250));
        s.RunSeconds(0.5);

        // The floor under it and a loose crate beside it touch the sensor and take nothing.
        var crate = s.World.CreateObject("Crate");
        crate.Position = box.Node.Position + new Vector3(0f, 0f, 0.75f);
        crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        s.Run(10);
        Assert.False(box.activated);

        var (p, o) = (s.Player, s.Opponents[0]);
        var at = box.Node.Position;
        BattleScene.Place(p, new Vector3(at.X - 0.9f, 1f, at.Z));
        BattleScene.Place(o, new Vector3(at.X + 0.9f, 1f, at.Z));
        s.Run(1);
        Assert.True(box.activated);
        int boosted = new[] { p, o }.Count(c => c.GetHitForce() == c.hitForce + 5f);
        Assert.Equal(1, boosted);
    }

    [Fact]
    public void TwoFrenzyTakesAddTheIncreaseTwiceUntilTheSecondRunsOut()
    {
        var (s, kit) = Battle();
        kit.AddSound(s.World);
        var p = s.Player;
        var arms = p.GetArms()!;
        Touch(Drop(s, kit, Frenzy), p);
        Assert.Equal("take", kit.Speaker!.Clip!.Name);
        Assert.Equal(900f, arms.curSpeed);
        Assert.All(arms.frenzyVFXList, fx => Assert.True(fx.IsPlaying));
        s.RunSeconds(2);
        Touch(Drop(s, kit, Frenzy), p);
        Assert.Equal(p.hitForce + 10f, p.GetHitForce());
        Assert.Equal(p.upForce + 10f, p.GetUpForce());

        // Past the first take's end the second one still holds.
        s.RunSeconds(2);
        Assert.Equal(p.hitForce + 10f, p.GetHitForce());
        Assert.Equal(900f, arms.curSpeed);
        s.RunSeconds(1.1);
        Assert.Equal(p.hitForce, p.GetHitForce());
        Assert.Equal(p.upForce, p.GetUpForce());
        Assert.Equal(arms.speed, arms.curSpeed);
        Assert.All(arms.frenzyVFXList, fx => Assert.False(fx.IsPlaying));
    }

    [Fact]
    public void AFrenzyTakenFromAnotherFighterSendsTheEarlierTakersArmsBackToTheirOwnSpeed()
    {
        var (s, kit) = Battle();
        var (p, o) = (s.Player, s.Opponents[0]);
        Touch(Drop(s, kit, Frenzy), o);
        Assert.Equal(900f, o.GetArms()!.curSpeed);
        s.RunSeconds(1);
        Touch(Drop(s, kit, Frenzy), p);
        Assert.Equal(o.GetArms()!.speed, o.GetArms()!.curSpeed);
        Assert.All(o.GetArms()!.frenzyVFXList, fx => Assert.False(fx.IsPlaying));
        Assert.Equal(900f, p.GetArms()!.curSpeed);

        // A Freeze meanwhile leaves the Frenzy running.
        Touch(Drop(s, kit, Freeze), s.Opponents[1]);
        Assert.Equal(900f, p.GetArms()!.curSpeed);
        Assert.True(p.isFreezed);
    }

    [Fact]
    public void AnOpponentsFreezeFreezesThePlayerAndThawsEveryoneItFroze()
    {
        var (s, kit) = Battle(opponents: 3);
        var (p, a, b, c) = (s.Player, s.Opponents[0], s.Opponents[1], s.Opponents[2]);

        // Dead before the take: not in it.
        c.Die();
        Touch(Drop(s, kit, Freeze), a);
        Assert.True(p.isFreezed);
        Assert.True(p.freezeCube!.ActiveSelf);
        Assert.True(b.isFreezed);
        Assert.False(a.isFreezed);
        Assert.False(c.isFreezed);

        // Dying during the freeze does not keep b frozen at the end.
        s.RunSeconds(1);
        b.Die();
        s.RunSeconds(HazardKit.EffectDuration);
        Assert.All([p, a, b, c], f => Assert.False(f.isFreezed));
        Assert.False(p.freezeCube.ActiveSelf);
    }

    [Fact]
    public void AFreezeTakenByAFrozenFighterThawsItAndRestartsTheFreezeForTheOthers()
    {
        var (s, kit) = Battle(opponents: 2);
        var (p, a, b) = (s.Player, s.Opponents[0], s.Opponents[1]);
        Touch(Drop(s, kit, Freeze), a);
        s.RunSeconds(2);

        // The frozen player still touches a box that lands on it.
        Touch(Drop(s, kit, Freeze), p);
        Assert.False(p.isFreezed);
        Assert.True(a.isFreezed);
        Assert.True(b.isFreezed);

        // The first freeze's end passes without a thaw; the second's thaws everybody.
        s.RunSeconds(2);
        Assert.True(a.isFreezed);
        s.RunSeconds(1.1);
        Assert.All([p, a, b], f => Assert.False(f.isFreezed));
    }
}
