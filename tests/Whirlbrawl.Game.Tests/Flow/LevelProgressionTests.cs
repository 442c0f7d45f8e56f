/*
 * Checks which progress keys a finished level writes: the tutorial flag, the level number and the
 * index of the next scene. Each test seeds the store, enters a scene without the loading screen,
 * calls LevelFinished and reads the keys back. Scenes come in order up to the last one. From then
 * on the next scene is drawn at random while the level number keeps rising.
 */
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Tests.Flow;

public class LevelProgressionTests
{
    /// <summary>
    /// With passed false nothing is written and level and index are ignored, so the store looks
    /// like that of a first launch.
    /// </summary>
    private static void Seed(IPersistentStore s, bool passed, int level, int index)
    {
        if (passed)
        {
            s.SetInt(PlayerPrefKeys.TutorialPassed, 1);
            s.SetInt(PlayerPrefKeys.CurrentLevel, level);
            s.SetInt(PlayerPrefKeys.LevelIndex, index);
        }
    }

    // Tutorial 1, levels 2..11: (tutorial passed, level played, scene played) → the keys a win writes.
    [Theory]
    [InlineData(false, 1, 1, 1, 1, 2)] // the tutorial: passed, still level 1, first level next
    [InlineData(true, 1, 2, 1, 2, 3)] // first level after the tutorial
    [InlineData(true, 9, 10, 1, 10, 11)] // level 9 goes on in order to the last scene
    public void AWinInOrderWritesTheNextSceneAndLevel(bool passed, int level, int scene, int expectPassed, int expectLevel, int expectIndex)
    {
        var f = new FlowScene(loadOnStart: false, store: s => Seed(s, passed, level, scene));
        f.Enter(scene);

        f.Levels.LevelFinished(true);

        Assert.Equal(expectPassed, f.Store.GetInt(PlayerPrefKeys.TutorialPassed));
        // The fallbacks stand for keys that were not written. Level 1 is what a new player has,
        // and -1 is no scene index, so a missing LevelIndex fails the next check.
        Assert.Equal(expectLevel, f.Store.GetInt(PlayerPrefKeys.CurrentLevel, 1));
        Assert.Equal(expectIndex, f.Store.GetInt(PlayerPrefKeys.LevelIndex, -1));
    }

    [Fact]
    public void WinningLevelTenStartsTheRandomPhaseWithoutRepeatingTheSceneJustWon()
    {
        var f = new FlowScene(loadOnStart: false, store: s => Seed(s, true, 10, 11));
        f.Enter(11);

        f.Levels.LevelFinished(true);

        Assert.Equal(11, f.Store.GetInt(PlayerPrefKeys.CurrentLevel));
        // The upper bound is 10 and not 11, because scene 11 has just been won.
        Assert.InRange(f.Store.GetInt(PlayerPrefKeys.LevelIndex), 2, 10);

        // Every later win draws from 2..11 without the scene just won, and the number keeps counting.
        var drawn = new HashSet<int>();
        // The world has a fixed seed, so the draws are the same on each run. 200 wins are plenty
        // for all ten scenes to turn up, and they raise the level from 11 to 211.
        for (int win = 0; win < 200; win++)
        {
            int played = f.Store.GetInt(PlayerPrefKeys.LevelIndex);
            f.Enter(played);
            f.Levels.LevelFinished(true);
            int next = f.Store.GetInt(PlayerPrefKeys.LevelIndex);
            Assert.NotEqual(played, next);
            Assert.InRange(next, 2, 11);
            drawn.Add(next);
        }

        Assert.Equal(Enumerable.Range(2, 10), drawn.Order());
        Assert.Equal(211, f.Store.GetInt(PlayerPrefKeys.CurrentLevel));
    }

    /// <summary>
    /// The rows cover the tutorial, a level in the ordered phase, and the random phase, where level
    /// 30 is played in scene 7.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 4, 5)]
    [InlineData(true, 30, 7)]
    public void ALossWritesNothingAndReportsTheLevel(bool passed, int level, int scene)
    {
        var f = new FlowScene(loadOnStart: false, store: s => Seed(s, passed, level, scene));
        f.Enter(scene);
        // Copied to an array so that the later comparison is with the state before the loss.
        var before = f.Store.Snapshot().ToArray();
        var ends = new List<(int, bool)>();
        f.Levels.OnLevelEnd.AddListener((l, w) => ends.Add((l, w)));

        f.Levels.LevelFinished(false);

        Assert.Equal(before, f.Store.Snapshot().ToArray());
        Assert.Equal([(level, false)], ends);
    }

    [Fact]
    public void LevelEndListenersAlreadySeeTheWrittenProgress()
    {
        var f = new FlowScene(loadOnStart: false);
        f.Enter(1);
        var seen = new List<(int Level, bool Won, bool Passed, int Index)>();
        // The keys are read inside the listener, so this fails if the event is raised before the
        // progress is written. The tutorial win reports level 1 and already shows scene 2 as next.
        f.Levels.OnLevelEnd.AddListener((l, w) => seen.Add((l, w, f.Levels.IsTutorialPassed(), f.Store.GetInt(PlayerPrefKeys.LevelIndex, -1))));

        f.Levels.LevelFinished(true);

        Assert.Equal([(1, true, true, 2)], seen);
    }

    [Fact]
    public void ASingleLevelSceneIsPlayedAgainInTheRandomPhase()
    {
        // Tutorial 1, one level scene 2: the tutorial win already compares 2 > 2 − 1.
        var f = new FlowScene(loadOnStart: false, levelScenes: 1);
        f.Enter(1);
        f.Levels.LevelFinished(true);
        Assert.Equal(2, f.Store.GetInt(PlayerPrefKeys.LevelIndex));

        // Leaving out the scene just won would leave nothing to draw from, so scene 2 is chosen
        // again. The level number still goes from 1 to 2.
        f.Enter(2);
        f.Levels.LevelFinished(true);

        Assert.Equal(2, f.Store.GetInt(PlayerPrefKeys.LevelIndex));
        Assert.Equal(2, f.Store.GetInt(PlayerPrefKeys.CurrentLevel));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void TheLevelNumberStopsAtItsLargestValueInsteadOfWrapping()
    {
        var f = new FlowScene(loadOnStart: false, store: s => Seed(s, true, int.MaxValue, 5));
        f.Enter(5);

        // The first win would already overflow the number. The later ones show that it stays at
        // the limit while scenes are still drawn from the valid range.
        for (int win = 0; win < 3; win++)
        {
            f.Levels.LevelFinished(true);
            Assert.Equal(int.MaxValue, f.Store.GetInt(PlayerPrefKeys.CurrentLevel));
            int next = f.Store.GetInt(PlayerPrefKeys.LevelIndex);
            Assert.InRange(next, 2, 11);
            f.Enter(next);
        }
    }
}
