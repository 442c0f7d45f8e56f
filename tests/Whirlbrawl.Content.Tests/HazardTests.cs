using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Desktop;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Content.Tests;

/// <summary>The hazards as each arena holds them, and a long autoplay run that meets them all.</summary>
public partial class HazardTests
{
    /// <summary>
    /// Yields build indices, not positions in the level list, so a new arena in SceneList gets its
    /// own test case without a change here.
    /// </summary>
    public static TheoryData<int> Arenas()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < SceneList.Levels().Count; i++)
        {
            data.Add(SceneList.FirstLevelIndex + i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Every_arena_drops_both_power_ups_on_its_floor_and_has_one_meteor(int buildIndex)
    {
        var run = new GameRun(tutorialPassed: true);
        run.WaitForScene(SceneList.FirstLevelIndex);
        if (buildIndex != SceneList.FirstLevelIndex)
        {
            run.World.Scenes.LoadScene(buildIndex);
            run.Host.RunFrames(2);
        }

        var world = run.World;
        var settings = SceneList.Levels()[buildIndex - SceneList.FirstLevelIndex];
        var drops = PowerupsManager.Instance!;
        Assert.True(drops.spawnPowerups);
        Assert.Equal(settings.PowerupsAfterLevel, drops.spawnAfterLevel);
        Assert.True(drops.Node.Position.Y > 3f, $"drops start at {drops.Node.Position.Y}");

        // F1 is Frenzy and F2 Freeze; each crate is a kinematic body under its parachute, sensing fighters.
        // The copies the manager built ahead show what each template makes.
        var built = drops.powerups.Select(t => world.FindObjectsOfType<Parachute>(includeInactive: true).First(p => p.Node.Name == t.Name)).ToList();
        Assert.Equal([typeof(FrenzyPowerup), typeof(FreezePowerup)], built.Select(p => p.GetComponentInChildren<Powerup>(includeInactive: true)!.GetType()));
        foreach (var chute in built)
        {
            var powerup = chute.GetComponentInChildren<Powerup>(includeInactive: true)!;
            Assert.Same(chute.box!.Node, powerup.Node);
            Assert.True(chute.box.IsKinematic);
            Assert.True(chute.animationDuration > 0f);
            Assert.NotNull(chute.parachutePivot);
            Assert.NotNull(chute.cablesPivot);
            Assert.NotNull(chute.landVFX);
            Assert.NotNull(powerup.visuals);
            Assert.NotNull(powerup.powerupTakenVFX);
            Assert.NotNull(powerup.powerupTakenSFX);
            Assert.True(powerup.duration > 0f);
            Assert.Equal(Layers.FightersMask, powerup.trigger!.layers);
        }

        // A player hears which one was taken: the two take sounds share no clip.
        var taken = built.Select(p => p.GetComponentInChildren<Powerup>(includeInactive: true)!.powerupTakenSFX!.clips).ToList();
        Assert.All(taken, clips => Assert.NotEmpty(clips));
        Assert.Empty(taken[0].Intersect(taken[1]));

        // Every drop point stands on solid floor.
        var physics = PhysicsWorld.Of(world)!;
        Assert.NotEmpty(drops.waypoints);
        foreach (var point in drops.waypoints)
        {
            Assert.True(physics.Raycast(point.Position + Vector3.UnitY, -Vector3.UnitY, 2f, out var hit, 1 << Layers.Ground), $"drop point {point.Position} over no floor");
            Assert.Equal("Ground", hit.Collider.Node.Tag);
        }

        var battle = BattleManager.Instance!;
        var meteor = Assert.Single(world.FindObjectsOfType<Meteor>());
        Assert.Same(meteor, battle.meteor);
        Assert.True(battle.spawnMeteors);
        Assert.Equal(settings.MeteorsAfterLevel, battle.spawnAfterLevel);
        Assert.True(meteor.spawnPoint!.Position.Y > 8f);
        Assert.False(meteor.hitIndicator!.ActiveSelf);
        Assert.False(meteor.meteorBody!.ActiveSelf);
        Assert.NotNull(meteor.onHitVFX);
        Assert.NotNull(meteor.onHitSFX);
        Assert.True(meteor.trigger!.triggerOnce);
        Assert.Equal(Layers.FightersMask, meteor.hitMask);
        Assert.False(meteor.GetComponent<RigidBody>()!.UseGravity);

        // A drop by hand comes down on a drop point; the meteor strikes the floor at its marker.
        drops.DropPowerup(1);
        var chuteCopy = world.FindObjectsOfType<Parachute>().Single();
        Assert.True(run.Host.RunUntil(() => !chuteCopy.box!.IsKinematic, 400));
        Assert.Contains(drops.waypoints, p => p.Position == chuteCopy.Node.Position);
        var aim = battle.GetPlayer()!.GetBody()!.Position;
        meteor.FireMeteor(aim);
        Assert.True(run.Host.RunUntil(() => !meteor.hitIndicator.ActiveSelf, 300));
        Assert.True(meteor.onHitVFX!.IsPlaying);
    }

    /// <summary>
    /// The captured word is the kind of power-up. A kind with another name would not match and
    /// would go unnoticed by the test.
    /// </summary>
    [GeneratedRegex(@"power-up taken at frame \d+: (Frenzy|Freeze) by")]
    private static partial Regex TakeLine();

    [Fact]
    public void Autoplay_past_both_thresholds_meets_drops_takes_of_both_kinds_and_meteor_falls()
    {
        // A meteor decides a fall only now and then: play seeded runs of eight battles, from the
        // first arena at a level number past both thresholds, until one has thrown a fighter off.
        var log = new System.Text.StringBuilder();
        // The loop ends early once a knock-off is logged, so a usual run may need fewer than eight
        // seeds. The text of the runs is gathered in one log because the rare events need to show
        // up once across them, not in each run.
        for (ulong seed = 1; seed <= 8 && !log.ToString().Contains(", knocked off by the meteor", StringComparison.Ordinal); seed++)
        {
            using var dir = new TempDir();
            // The preferences must be on disk before Main starts, since the game reads its
            // progress from there. They skip the tutorial and begin at level 6.
            File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), """{"TUTORIAL_PASSED":1,"CURRENT_LEVEL":6,"LEVEL_INDEX":2}""");
            int exit = Program.Main(["--headless", "--autoplay", "--levels", "8", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.Path, "--max-frames", "80000"]);
            Assert.Equal(0, exit);
            Assert.Equal(8, BattleRecord.ReadLog(dir.Path).Count);
            var one = File.ReadAllText(Path.Combine(dir.Path, "whirlbrawl.log"));

            // Every battle past the thresholds has drops and meteors, whatever the arena.
            Assert.True(Regex.Count(one, "power-up drop at frame") >= 8, "fewer drops than battles");
            Assert.True(Regex.Count(one, "meteor struck at frame") >= 8, "fewer meteor strikes than battles");
            // A meteor still in the air when its battle ends is launched but does not strike, so
            // the counts need not be equal.
            Assert.True(Regex.Count(one, "meteor launched at frame") >= Regex.Count(one, "meteor struck at frame"));
            log.Append(one);
        }

        var all = log.ToString();
        // The set removes repeats, and Order sorts it to give a fixed sequence: "Freeze" comes
        // before "Frenzy" because e sorts before n.
        var kinds = TakeLine().Matches(all).Select(m => m.Groups[1].Value).ToHashSet();
        Assert.Equal(["Freeze", "Frenzy"], kinds.Order());
        Assert.Contains("power-up landed at frame", all, StringComparison.Ordinal);
        Assert.Contains(" blasted by the meteor at ", all, StringComparison.Ordinal);
        Assert.Contains(", knocked off by the meteor", all, StringComparison.Ordinal);
    }
}
