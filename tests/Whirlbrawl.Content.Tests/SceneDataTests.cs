using System.Numerics;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Cameras;
using Whirlbrawl.Game.Drawing;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Content.Tests;

/// <summary>What the scenes and the root object hold, as the game's components expect to find it.</summary>
public class SceneDataTests
{
    [Fact]
    public void Scene_list_and_root_object_follow_the_progression_layout()
    {
        var run = new GameRun();
        var scenes = run.World.Scenes;
        Assert.Equal(SceneList.FirstLevelIndex + SceneList.Levels().Count, scenes.SceneCount);
        Assert.Equal(12, scenes.SceneCount);
        Assert.Equal("Start", scenes.Entries[SceneList.StartIndex].Name);
        Assert.Equal("Tutorial", scenes.Entries[SceneList.TutorialIndex].Name);

        var levels = LevelManager.Instance!;
        Assert.True(levels.loadOnStart);
        Assert.Equal((1, 2, 11), (levels.tutorialIndex, levels.firstLevelIndex, levels.lastLevelIndex));
        Assert.NotNull(levels.loadingScreenUIEG);
        Assert.NotNull(levels.loadingBarFillIMG);

        var screens = UIManager.Instance!;
        Assert.NotNull(screens.header);
        Assert.NotNull(screens.passedLevelTXT);
        Assert.NotNull(screens.collectedCashTXT);
        Assert.False(screens.winScreenUIEG!.IsVisible);
        Assert.False(screens.loseScreenUIEG!.IsVisible);

        // The currency points at the root's own bar and pool.
        var root = GlobalManager.Instance!.Node;
        var cash = Assert.Single(CurrencyManager.Instance!.currencies);
        Assert.Equal(("Cash", 0), (cash.currency.GetID(), cash.currency.GetStartAmount()));
        Assert.Same(root, cash.currencyBar!.Node.Root);
        Assert.Same(root, cash.poolHolder!.Root);
        Assert.NotNull(AnalyticsManager.Instance);
        Assert.NotNull(GlobalManager.Instance!.Node.GetComponent<AttributionManager>());

        // The effect player lives on the root, with its own fixed pool, and plays the screens' sounds.
        var sfx = SFXManager.Instance!;
        Assert.Same(GlobalManager.Instance.Node, sfx.Node.Root);
        Assert.Equal(Templates.GlobalRoot.EffectSources, sfx.Sources.Distinct().Count());
        Assert.All(sfx.Sources, s => Assert.Same(root, s.Node.Root));
        Assert.Same(sfx, UIService.For(run.World).SoundPlayer);

        // The header's music button starts the looping theme on the music channel from the first screen.
        run.Host.Step();
        var music = Assert.Single(run.World.FindObjectsOfType<MusicManager>());
        Assert.Same(GlobalManager.Instance.Node, music.Node.Root);
        Assert.True(music.IsOn);
        Assert.Same(music.muteIMG, music.musicIMG!.Sprite);
        Assert.NotSame(music.muteIMG, music.unmuteIMG);
        Assert.Same(music.musicIMG.Node.Root, music.Node.Root);
        var track = music.musicAudioSource!;
        Assert.True(track.IsPlaying);
        Assert.True(track.Loop);
        Assert.Equal(AudioChannel.Music, track.Channel);
        Assert.DoesNotContain(track, sfx.Sources);

        // The header and the result panels keep to the safe area (the root's own rectangles).
        var fit = Assert.Single(GlobalManager.Instance!.Node.GetComponentsInChildren<Whirlbrawl.Game.Presentation.SafeAreaManager>(true));
        Assert.Equal(3, fit.safeAreaTransforms.Count);
        Assert.All(fit.safeAreaTransforms, r => Assert.Same(root, r.Node.Root));
        Assert.Contains(fit.safeAreaTransforms, r => r.Node.Find("Header") != null);

        // A fresh store starts in the tutorial.
        run.WaitForScene(SceneList.TutorialIndex);

        // Once the header shows, a press on its button clicks, switches the music off and remembers it.
        var musicButton = music.musicIMG.Node.Parent!.GetComponent<UIButton>()!;
        musicButton.Click();
        Assert.False(music.IsOn);
        Assert.True(track.IsPaused);
        Assert.Equal(0, run.Store.GetInt("MUSIC_STATE", 1));
        Assert.Contains(sfx.Sources, s => s.IsPlaying && s.Clip!.Name.StartsWith("Button", StringComparison.Ordinal));
    }

    /// <summary>Every battle scene: its build index, how many opponents it holds, whether it is the tutorial.</summary>
    public static TheoryData<int, int, bool> Battles
    {
        get
        {
            // The tutorial row is written by hand as build index 1 with one opponent. The arenas
            // follow with indices counted up from 2, so the theory runs 11 times, and their
            // opponent counts come from the scene list, which makes the test compare built scenes
            // with their own descriptions.
            var data = new TheoryData<int, int, bool> { { SceneList.TutorialIndex, 1, true } };
            var levels = SceneList.Levels();
            for (int i = 0; i < levels.Count; i++)
            {
                data.Add(SceneList.FirstLevelIndex + i, levels[i].OpponentCount, false);
            }

            return data;
        }
    }

    [Fact]
    public void The_header_and_the_win_screen_call_the_tutorial_the_tutorial_and_the_first_arena_level_1()
    {
        var run = new GameRun();
        var screens = UIManager.Instance!;
        var header = screens.header!.Find("LevelPlate/LevelText")!.GetComponent<UIText>()!;
        var seen = new List<(string Header, string Title, string Caption, string Number)>();
        foreach (int scene in new[] { SceneList.TutorialIndex, SceneList.FirstLevelIndex })
        {
            run.WaitForScene(scene);
            LevelManager.Instance!.LevelFinished(true);
            run.Host.RunSeconds(0.2);
            seen.Add((header.Text, screens.winTitleTXT!.Text, screens.passedLevelCaptionTXT!.Text, screens.passedLevelTXT!.Text));
            LevelManager.Instance.NextLevel();
        }

        Assert.Equal(("TUTORIAL", "TUTORIAL DONE!", "UP NEXT: LEVEL", "1"), seen[0]);
        Assert.Equal(("LEVEL 1", "LEVEL COMPLETE!", "LEVEL", "1"), seen[1]);

        // The stored number is the described one: the tutorial does not advance it, the first arena does.
        Assert.Equal(2, run.Store.GetInt("CURRENT_LEVEL", 0));
    }

    [Fact]
    public void Arenas_are_distinct_and_everybody_starts_and_roams_on_floor_and_the_curve_climbs()
    {
        var levels = SceneList.Levels();
        Assert.Equal(10, levels.Count);
        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct().Count());
        Assert.True(levels.Select(l => l.Layout.Name).Distinct().Count() >= 6, "too few floor shapes");
        foreach (var arena in levels.Prepend(SceneList.Tutorial()))
        {
            // Clear of the edge by more than a fighter's width, or it would fall at the start.
            foreach (var spot in arena.OpponentStarts.Append(arena.PlayerStart).Concat(arena.Waypoints))
            {
                for (int k = 0; k <= 8; k++)
                {
                    float a = k * MathF.Tau / 8f;
                    var probe = spot + (k == 8 ? Vector2.Zero : new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.6f);
                    Assert.True(arena.Layout.IsOnFloor(probe), $"{arena.Name}: {spot} is not well on the floor");
                }
            }

            var starts = arena.OpponentStarts.Append(arena.PlayerStart).ToList();
            for (int i = 0; i < starts.Count; i++)
            {
                for (int j = i + 1; j < starts.Count; j++)
                {
                    Assert.True(Vector2.Distance(starts[i], starts[j]) > 2.5f, $"{arena.Name}: fighters {i} and {j} start within reach");
                }
            }
        }

        // Later arenas never get easier: as many or more opponents, hitting as hard or harder with
        // arms as long and as fast. (Walking pace is not on the list: the late arenas are played
        // slower by everybody, so a battle there lasts long enough to read. Nor is the wait before
        // the opponents walk: the last arenas' opponents wait longer, as their first clash would
        // otherwise decide many battles within seconds.)
        for (int i = 1; i < levels.Count; i++)
        {
            var (a, b) = (levels[i - 1], levels[i]);
            Assert.True(b.OpponentCount >= a.OpponentCount, b.Name);
            Assert.True(b.OpponentHitForce >= a.OpponentHitForce && b.OpponentArmSpeed >= a.OpponentArmSpeed && b.OpponentArmReach >= a.OpponentArmReach, b.Name);
        }

        Assert.True(levels[^1].OpponentCount > levels[0].OpponentCount);
    }

    [Theory]
    [MemberData(nameof(Battles))]
    public void Battle_scene_holds_what_the_battle_expects(int buildIndex, int opponents, bool tutorial)
    {
        var run = new GameRun();
        run.WaitForScene(SceneList.TutorialIndex);
        if (buildIndex != SceneList.TutorialIndex)
        {
            run.World.Scenes.LoadScene(buildIndex);
            run.Host.RunFrames(2);
        }

        var world = run.World;
        var manager = BattleManager.Instance!;
        var player = manager.GetPlayer()!;
        Assert.False(player.isAI);
        Assert.NotNull(manager.crown);
        Assert.NotNull(manager.winVFX);
        Assert.True(manager.aiData!.names.Count >= 20);

        // The player's fighter: upright body, arm pair with the two holders, compass, joystick.
        Assert.True(player.rb!.FreezeRotation);
        Assert.NotNull(player.Node.GetComponent<CapsuleCollider>());
        Assert.NotNull(player.body);
        Assert.NotNull(player.crownParent);
        Assert.NotNull(player.compass);
        Assert.NotNull(player.playerArms!.Node.Find(ArmsRotator.LeftArmName));
        Assert.NotNull(player.playerArms.Node.Find(ArmsRotator.RightArmName));
        Assert.NotNull(player.joystick);
        Assert.False(player.joystick!.Node.ActiveSelf);

        var foes = world.FindObjectsOfType<Character>().Where(c => c.isAI).ToList();
        Assert.Equal(opponents, foes.Count);
        foreach (var foe in foes)
        {
            Assert.Equal(tutorial, foe.isTutorial);
            Assert.InRange(foe.predefinedArms.Count, 2, 3);
            Assert.True(foe.startAfter.X <= foe.startAfter.Y);
            Assert.NotNull(foe.pointingArrow);
            Assert.False(string.IsNullOrEmpty(foe.nameTXT!.Text));
            Assert.NotNull(foe.flagIMG!.Sprite);
            foreach (var pair in foe.predefinedArms)
            {
                Assert.False(pair.Node.ActiveSelf);
                Assert.Same(foe, pair.character);
                Assert.NotEmpty(pair.forceAppliers);
                Assert.All(pair.forceAppliers, a => Assert.NotNull(a.trigger));
            }

            if (!tutorial)
            {
                Assert.NotEmpty(foe.waypoints);
            }
        }

        // Everybody stands on "Ground"; below the arena a kill zone listens for fighters.
        var physics = PhysicsWorld.Of(world)!;
        foreach (var c in world.FindObjectsOfType<Character>())
        {
            Assert.True(physics.Raycast(c.Node.Position, -Vector3.UnitY, 3f, out var hit, ~(1 << Layers.Fighters)), $"{c.Node.Name} stands on nothing");
            Assert.Equal("Ground", hit.Collider.Node.Tag);
        }

        var killer = Assert.Single(world.FindObjectsOfType<KillerTrigger>());
        Assert.True(killer.trigger!.layers == Layers.FightersMask);

        var draw = world.FindObjectOfType<DrawManager>()!;
        Assert.NotNull(draw.cam);
        Assert.NotNull(draw.trail);
        var cube = world.Instantiate(draw.cubeTemplate!);
        Assert.Single(cube.Components.OfType<CharacterForceApplier>());
        world.Destroy(cube);
        Assert.Same(player.playerArms.Node.Find(ArmsRotator.RightArmName), draw.RightPivot);
        Assert.Same(player.playerArms.Node.Find(ArmsRotator.LeftArmName), draw.LeftPivot);
        Assert.True(draw.drawingArea!.ActiveInHierarchy);
        Assert.Same(player.joystick.Node, draw.joystick);

        Assert.Equal(Camera.MainCameraTag, Camera.Main(world)!.Node.Tag);
        Assert.Same(player.body, world.FindObjectOfType<CameraMan>()!.objectToFollow);
        Assert.NotNull(world.FindObjectOfType<CameraShake>()!.cam);

        // Won once the opponents are all down; lost when the player falls in a fresh copy.
        var outcomes = new List<bool>();
        LevelManager.Instance!.OnLevelEnd.AddListener((_, won) => outcomes.Add(won));
        foreach (var foe in foes)
        {
            foe.Die();
        }

        run.Host.RunFrames(2);
        world.Scenes.LoadScene(buildIndex);
        run.Host.RunFrames(2);
        BattleManager.Instance!.GetPlayer()!.Die();
        run.Host.RunFrames(2);
        Assert.Equal([true, false], outcomes);
    }

    [Fact]
    public void A_stroke_across_the_drawing_area_becomes_flat_arms_and_starts_the_battle()
    {
        var run = new GameRun();
        run.WaitForScene(SceneList.TutorialIndex);
        run.Host.RunFrames(60);
        var world = run.World;
        var draw = world.FindObjectOfType<DrawManager>()!;
        var area = draw.drawingArea!.GetComponentInChildren<UIImage>()!.GetScreenRect();
        var player = BattleManager.Instance!.GetPlayer()!;
        bool started = false;
        BattleManager.Instance.OnBattleStart.AddListener(() => started = true);

        // Left to right with a rise and fall, as a person might scribble it.
        var input = InputService.For(world);
        const int steps = 50;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            // At t = 0 the point is 15% across and 50% down the area, at t = 0.5 it is 50% across
            // and 15% down, and at t = 1 it is 85% across and back at 50%.
            var p = new Vector2(area.X + (area.Width * (0.15f + (0.7f * t))), area.Y + (area.Height * (0.5f - (0.35f * MathF.Sin(t * MathF.PI)))));
            bool last = i == steps;
            input.Feed(f =>
            {
                // The pointer is held for steps 0 to 49 and released at step 50. PointerDown is
                // set on the first step alone and PointerUp on the last alone, and each sample
                // gets its own frame, so the trail grows point by point.
                f.Pointer(p, !last);
                f.PointerDown = i == 0;
                f.PointerUp = last;
            });
            run.Host.Step();
        }

        run.Host.Step();
        Assert.True(started);
        Assert.False(draw.drawingArea.ActiveInHierarchy);
        Assert.True(player.joystick!.Node.ActiveInHierarchy);

        // Both arms lie in the fighter's horizontal plane, reaching out on opposite sides.
        var right = draw.RightPivot!.GetComponentsInChildren<CharacterForceApplier>();
        var left = draw.LeftPivot!.GetComponentsInChildren<CharacterForceApplier>();
        Assert.True(right.Count >= draw.minTrailPoints);
        // A single stroke has to build both arms, with the same number of pieces on each side.
        Assert.Equal(right.Count, left.Count);
        float height = player.Node.Position.Y;
        Assert.All(right.Concat(left), a => Assert.InRange(a.Node.Position.Y, height - 0.2f, height + 0.2f));
        var centre = draw.RightPivot.Position;
        var rightTip = right[^1].Node.Position - centre;
        var leftTip = left[^1].Node.Position - centre;
        Assert.True(new Vector2(rightTip.X, rightTip.Z).Length() > 1f, "the right arm is too short to hit anybody");
        // The tips are measured from one shared centre on the ground plane, and a negative dot
        // product means more than 90 degrees between them. Tips at (1.5, 0) and (-1.5, 0) give
        // -2.25, while two arms on the same side give a positive value.
        Assert.True(Vector2.Dot(new Vector2(rightTip.X, rightTip.Z), new Vector2(leftTip.X, leftTip.Z)) < 0f, "the arms do not point opposite ways");
        Assert.All(right.Concat(left), a => Assert.Same(player, a.character));
    }

    [Fact]
    public void One_base_hit_from_the_middle_pushes_an_opponent_back_but_not_off_the_arena()
    {
        var run = new GameRun(tutorialPassed: true);
        run.WaitForScene(SceneList.FirstLevelIndex);
        var victim = run.World.FindObjectsOfType<Character>().First(c => c.isAI);
        var player = BattleManager.Instance!.GetPlayer()!;
        // Only X and Z are moved, one unit from the middle; the height is kept so the victim is
        // not dropped or sunk into the floor. The start position is read after 30 more frames, so
        // any settling is not counted as push.
        victim.Node.Position = new Vector3(0f, victim.Node.Position.Y, 1f);
        run.Host.RunFrames(30);
        var start = victim.Node.Position;
        var from = start - Vector3.UnitZ;
        victim.Hit(from, player.hitForce, player.upForce, null);
        run.Host.RunSeconds(3);

        var moved = victim.Node.Position - start;
        // The lower bound proves the hit moved the victim at all, the upper one that a single base
        // hit is not a knockout. Only ground distance counts, since the hit also carries an upward
        // force.
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), 1f, 4f);
        Assert.Contains(victim, BattleManager.Instance.GetAllCharacters());
        Assert.InRange(victim.Node.Position.Y, 0.5f, 1.2f);
    }

    [Fact]
    public void Result_screens_lead_on_retry_after_a_loss_and_next_after_a_win()
    {
        var run = new GameRun(tutorialPassed: true);
        run.WaitForScene(SceneList.FirstLevelIndex);
        var screens = UIManager.Instance!;

        // Lost: the lose screen comes a second later, and Retry plays the same arena again.
        BattleManager.Instance!.GetPlayer()!.Die();
        run.Host.RunSeconds(1.6);
        Assert.True(screens.loseScreenUIEG!.IsVisible);
        Button(screens.loseScreenUIEG.Node).Click();
        run.WaitForReload(SceneList.FirstLevelIndex);
        Assert.False(screens.loseScreenUIEG.IsVisible);
        // A loss must leave no saved level behind, or the retry would count as progress.
        Assert.False(run.Store.HasKey("CURRENT_LEVEL"));

        // Won: the win screen shows the level and the pay, and Next plays the following arena.
        foreach (var foe in run.World.FindObjectsOfType<Character>().Where(c => c.isAI))
        {
            // The opponents are searched for after the reload, so these are the new arena's and
            // not those of the lost battle.
            foe.Die();
        }

        run.Host.RunSeconds(2.5);
        Assert.True(screens.winScreenUIEG!.IsVisible);
        Assert.Equal("1", screens.passedLevelTXT!.Text);
        Assert.Equal("+65", screens.collectedCashTXT!.Text);
        // Cash starts at 0, so a balance of exactly 65 shows that the win was paid once and the
        // earlier loss paid nothing.
        Assert.Equal(65, run.Store.GetInt("Cash"));
        Button(screens.winScreenUIEG.Node).Click();
        run.WaitForReload(SceneList.FirstLevelIndex + 1);
        Assert.False(screens.winScreenUIEG.IsVisible);
    }

    /// <summary>
    /// Takes the first button found under the screen, so Retry and Next must come first in their
    /// panels; another button placed ahead of them would get the click instead.
    /// </summary>
    private static UIButton Button(Whirlbrawl.Engine.Scene.SceneObject screen) => screen.GetComponentInChildren<UIButton>()!;
}
