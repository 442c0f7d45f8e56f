/*
 * Checks the battle's bookkeeping: the roster of living fighters, names and targets dealt from it,
 * the crown, the win or loss sequence and the meteor schedule. Tests build a BattleScene, make
 * fighters hit each other through CharacterTests.TryHit, and end lives with Die or by letting
 * bodies drop into the kill zone. A death takes the fighter off the roster, may move the crown to
 * the last hitter, and finishes the battle when one fighter is left. Scenes built with levelFlow
 * are checked through Outcome, which lists the level and finish events in order. Settings for
 * meteors and the stored level go in before the battle starts.
 */
using System.Numerics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Tests.Battle;

public class BattleManagerTests
{
    [Fact]
    public void TheRosterHoldsEveryFighterFromCreationAndANewRunForgetsTheManager()
    {
        var scene = new BattleScene(opponents: 3);
        var m = scene.Manager;
        Assert.Same(m, BattleManager.Instance);
        // The order matters here: the player comes first and the opponents follow in the order of
        // their creation.
        Assert.Equal([scene.Player, .. scene.Opponents], m.GetAllCharacters());
        Assert.Equal(scene.Opponents.Select(o => o.Node), m.GetAllEnemies());
        Assert.All(m.GetAllCharacters(), c => Assert.Same(m, c.battleManager));

        // Creating another world clears the static Instance, so a test has to read it before it
        // builds a second one.
        _ = new World();
        Assert.Null(BattleManager.Instance);
    }

    [Fact]
    public void IdentitiesAreDealtWithoutRepeatsWhileThePoolLastsAndNeverChangeTheAsset()
    {
        var scene = new BattleScene(opponents: 0);
        var m = scene.Manager;
        var asset = m.aiData!;
        var first = Enumerable.Range(0, 3).Select(_ => m.GetRandomAIName()).ToList();
        // Three draws from three names must yield each once. They are sorted first because the
        // order of drawing is random.
        Assert.Equal(["Ada", "Bo", "Cy"], first.Order());
        Assert.Equal(["Ada", "Bo", "Cy"], asset.GetAllNames());
        for (int i = 0; i < 10; i++)
        {
            // The pool is used up by now, so further draws may repeat but still come from the
            // asset's names.
            Assert.Contains(m.GetRandomAIName(), asset.names);
        }

        // An asset without skins or flags hands out none, without failing.
        Assert.Null(m.GetRandomSkin());
        Assert.Null(m.GetRandomFlag());
    }

    [Fact]
    public void ARandomTargetIsAnyOtherLivingFighterOrNobody()
    {
        var scene = new BattleScene(opponents: 2);
        var m = scene.Manager;
        var p = scene.Player;
        // Sixty draws make it practically certain that both opponents turn up, and the player
        // would show in the set if a fighter could draw itself.
        var drawn = Enumerable.Range(0, 60).Select(_ => m.GetRandomTarget(p)).ToHashSet();
        Assert.Equal(scene.Opponents.ToHashSet<Character?>(), drawn);

        // Asked by a fighter that already left the roster: anyone living, with one left that one.
        scene.Opponents[0].Die();
        Assert.Contains(m.GetRandomTarget(scene.Opponents[0]), new[] { p, scene.Opponents[1] });
        m.characters.Remove(p);
        Assert.Same(scene.Opponents[1], m.GetRandomTarget(scene.Opponents[0]));

        // The only fighter left, and an empty roster, get nobody.
        Assert.Null(m.GetRandomTarget(scene.Opponents[1]));
        m.characters.Clear();
        Assert.Null(m.GetRandomTarget(p));
        Assert.Null(m.GetRandomTarget(null));
        // Nothing is asserted afterwards: the call only has to get through an empty roster without
        // throwing.
        m.FireMeteor();
    }

    [Fact]
    public void TheCrownGoesToEachKillerAndAtTheEndToTheSurvivor()
    {
        var scene = new BattleScene(opponents: 3);
        scene.Settle();
        var (a, b, c) = (scene.Opponents[0], scene.Opponents[1], scene.Opponents[2]);
        var crown = scene.Crown;

        // TryHit records the attacker as the victim's last hitter, and that is who the following
        // death credits.
        Assert.True(CharacterTests.TryHit(b, a));
        b.Die();
        Assert.Same(a.crownParent, crown.Parent);
        Assert.Equal(Vector3.Zero, crown.LocalPosition);

        // A kill without a killer (a meteor's hit last) leaves the crown where it is.
        Assert.True(CharacterTests.TryHit(c, null));
        c.Die();
        Assert.Same(a.crownParent, crown.Parent);

        // The last opponent falls after a meteor's hit: nobody is credited, the survivor wins it.
        Assert.True(scene.Host.RunUntil(() => a.canMove && a.canGetHit, 300));
        Assert.True(CharacterTests.TryHit(a, null));
        a.Die();
        // Two rules meet here: without a killer the crown would stay with a, but the battle's end
        // hands it to the one survivor.
        Assert.Same(scene.Player.crownParent, crown.Parent);
        Assert.True(scene.Manager.playerWon);
    }

    [Fact]
    public void AFighterKnockedOffTheArenaDiesInTheKillZoneAndItsHitterWins()
    {
        var scene = new BattleScene(opponents: 1, levelFlow: true);
        scene.Settle();
        var o = scene.Opponents[0];

        o.Hit(o.BodyPosition, 25f, 5f, scene.Player);
        Assert.True(scene.Host.RunUntil(() => o.isDead, 300), $"still alive at {o.Node.Position}");
        Assert.True(o.Node.Position.Y < 0f);
        Assert.Same(scene.Player.crownParent, scene.Crown.Parent);
        Assert.Equal(["level won", "finish won"], scene.Outcome);
        Assert.False(scene.Joystick.Node.ActiveSelf);
        Assert.True(scene.Manager.winVFX!.IsPlaying);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void WhenThePlayerDiesTheLevelHearsAtOnceButTheBattleEndsWithTheLastOpponent(int opponentsLeft)
    {
        var store = new MemoryStore();
        // Tutorial passed and level 4 above the threshold of 2 make the meteors start, so that the
        // test can watch them stop.
        store.SetInt("TUTORIAL_PASSED", 1);
        store.SetInt("CURRENT_LEVEL", 4);
        var scene = new BattleScene(opponentsLeft, s =>
        {
            s.Manager.spawnMeteors = true;
            s.Manager.spawnAfterLevel = 2;
        }, store, levelFlow: true);
        var m = scene.Manager;
        scene.Settle();
        scene.StartBattle();
        Assert.True(m.IsInvoking(nameof(BattleManager.FireMeteor)));

        scene.Player.Die();
        // Only the first two entries are compared, because with one opponent left the player's
        // death also finishes the battle and a third has already been added.
        Assert.Equal(["player died", "level lost"], scene.Outcome.Take(2));
        Assert.True(m.playerDied);
        Assert.False(m.playerWon);
        Assert.False(scene.Joystick.Node.ActiveSelf);

        // Leaves one opponent standing. With three, two die here and the finish may come only
        // after the second; with one, the loop does not run.
        for (int i = 0; i < opponentsLeft - 1; i++)
        {
            Assert.Equal(2, scene.Outcome.Count);
            Assert.False(m.IsBattleFinished());
            Assert.True(m.IsInvoking(nameof(BattleManager.FireMeteor)));
            scene.Opponents[i].Die();
        }

        Assert.Equal(["player died", "level lost", "finish lost"], scene.Outcome);
        Assert.True(m.IsBattleFinished());
        Assert.False(m.IsInvoking(nameof(BattleManager.FireMeteor)));
        Assert.Same(scene.Opponents[^1].crownParent, scene.Crown.Parent);
    }

    [Fact]
    public void HitsAndDeathsAfterTheFinishChangeNothing()
    {
        var scene = new BattleScene(opponents: 1, levelFlow: true);
        var m = scene.Manager;
        scene.Settle();
        scene.StartBattle();
        var o = scene.Opponents[0];
        Assert.True(CharacterTests.TryHit(o, scene.Player));
        o.Die();
        Assert.Equal(["level won", "finish won"], scene.Outcome);

        // The winner stands still: a stray hit neither stuns it nor credits anybody.
        Assert.False(CharacterTests.TryHit(scene.Player, o));
        Assert.Null(scene.Player.lastHitter);

        scene.Player.Die();
        Assert.Equal(["level won", "finish won"], scene.Outcome);
        Assert.True(m.playerWon);
        Assert.False(m.playerDied);
        Assert.Same(scene.Player.crownParent, scene.Crown.Parent);
        // The winner's late death still empties the roster, although the result and the crown no
        // longer change.
        Assert.Empty(m.characters);
        Assert.Null(m.GetRandomTarget(o));
    }

    [Fact]
    public void AfterTheFinishOnlyTheStoppedWinnerIsSparedAndTheDeadOnTheFloorStillFly()
    {
        var scene = new BattleScene(opponents: 2, levelFlow: true);
        scene.Settle();
        scene.StartBattle();
        var (a, b) = (scene.Opponents[0], scene.Opponents[1]);
        a.Die();
        b.Die();
        Assert.True(scene.Manager.IsBattleFinished());

        // Lying on the floor, the dead get control back by touching it and take a blast.
        Assert.True(scene.Host.RunUntil(() => a.canMove && a.canGetHit, 100));
        Assert.True(CharacterTests.TryHit(a, null));
        Assert.False(CharacterTests.TryHit(scene.Player, b));
        Assert.Null(scene.Player.lastHitter);
    }

    [Fact]
    public void AKillCreditedToAFighterWhoDiedSinceLeavesTheCrownWithItsHolder()
    {
        var scene = new BattleScene(opponents: 3);
        scene.Settle();
        var (a, b, c) = (scene.Opponents[0], scene.Opponents[1], scene.Opponents[2]);

        // c wears the crown; a hits b, a dies, then b dies: a's credit is void.
        Assert.True(CharacterTests.TryHit(a, c));
        a.Die();
        Assert.Same(c.crownParent, scene.Crown.Parent);
        Assert.True(CharacterTests.TryHit(b, a));
        // Lets a's parent object be switched off first. A crown handed to a would then vanish with
        // it, which the ActiveInHierarchy check would catch.
        scene.Host.RunUntil(() => !a.Node.Parent!.ActiveSelf, 200);
        b.Die();
        Assert.Same(c.crownParent, scene.Crown.Parent);
        Assert.True(scene.Crown.ActiveInHierarchy);
    }

    [Fact]
    public void TwoLastFightersFallingIntoTheKillZoneTogetherEndTheBattleOnce()
    {
        var scene = new BattleScene(opponents: 1, levelFlow: true);
        var order = new List<Character>();
        // The listeners note who dies first, because the test does not fix that order and the
        // expected outcome depends on it.
        scene.Player.OnCharacterDeath.AddListener(() => order.Add(scene.Player));
        scene.Opponents[0].OnCharacterDeath.AddListener(() => order.Add(scene.Opponents[0]));
        scene.Settle();
        BattleScene.Place(scene.Player, new Vector3(15f, BattleScene.KillZoneY + 3f, 0f));
        BattleScene.Place(scene.Opponents[0], new Vector3(18f, BattleScene.KillZoneY + 3f, 0f));

        Assert.True(scene.Host.RunUntil(() => order.Count == 2, 200));
        // The first death decides: if it is the player's, the battle is lost even though the
        // opponent follows, and if the opponent's, it is won and the player's later fall adds
        // nothing.
        string[] expected = order[0] == scene.Player
            ? ["player died", "level lost", "finish lost"]
            : ["level won", "finish won"];
        Assert.Equal(expected, scene.Outcome);
        Assert.Empty(scene.Manager.characters);
    }

    /// <summary>
    /// The level must be strictly above the threshold, so 3 against 3 brings no meteors and 4
    /// against 3 does. A missing level passes a threshold of 0 but not of 1, so it counts as level
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, true, false)]
    [InlineData(1, 4, 3, true, true)]
    [InlineData(0, 4, 3, true, false)]
    [InlineData(1, 4, 3, false, false)]
    [InlineData(1, null, 0, true, true)]
    [InlineData(1, null, 1, true, false)]
    public void MeteorsFallOnlyAfterTheTutorialInLevelsAboveTheThreshold(int tutorialPassed, int? level, int after, bool spawn, bool falls)
    {
        var store = new MemoryStore();
        store.SetInt("TUTORIAL_PASSED", tutorialPassed);
        if (level is { } l)
        {
            store.SetInt("CURRENT_LEVEL", l);
        }

        var scene = new BattleScene(1, s =>
        {
            s.Manager.spawnMeteors = spawn;
            s.Manager.spawnAfterLevel = after;
            s.Manager.startAfter = 0.5f;
        }, store);
        scene.StartBattle();
        // Asked straight after the start, before the 0.5 s delay has passed, so it tells whether
        // the call is scheduled and not whether a meteor has fallen.
        Assert.Equal(falls, scene.Manager.IsInvoking(nameof(BattleManager.FireMeteor)));

        // Without a meteor in the scene the schedule runs harmlessly.
        scene.RunSeconds(4);
        Assert.Empty(scene.Log.Errors);
    }
}
