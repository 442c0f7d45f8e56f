using Whirlbrawl.Tests.Shared;
using Whirlbrawl.Desktop;
using Whirlbrawl.Game.Records;

namespace Whirlbrawl.Content.Tests;

/// <summary>
/// The whole game played by the built-in player through the host's own entry point, headless,
/// from an empty data directory: the tutorial, then the level arenas.
/// </summary>
public class AutoplayRunTests
{
    private const int Tutorial = Scenes.SceneList.TutorialIndex, FirstLevel = Scenes.SceneList.FirstLevelIndex;

    /// <summary>
    /// The last arena's build index, inclusive: with a first index of 2 and 5 arenas it would be 6.
    /// </summary>
    private static readonly int LastLevel = FirstLevel + Scenes.SceneList.Levels().Count - 1;

    /// <summary>No battle may outlast this (150 s of play at 60 frames a second).</summary>
    private const long MaxBattleFrames = 9000;

    [Theory]
    [InlineData(11UL)]
    [InlineData(23UL)]
    public void Autoplay_plays_the_tutorial_and_three_battles_and_keeps_the_progress(ulong seed)
    {
        using var dir = new TempDir();
        int exit = Program.Main(["--headless", "--autoplay", "--levels", "4", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path, "--max-frames", "60000"]);
        Assert.Equal(0, exit);

        var battles = BattleRecord.ReadLog(dir.Path);
        Assert.Equal(4, battles.Count);
        Assert.All(battles, b => Assert.InRange(b.Frames, 1, MaxBattleFrames));
        Assert.Contains("4 battle(s) ended", File.ReadAllText(Path.Combine(dir.Path, "whirlbrawl.log")), StringComparison.Ordinal);

        // Replay the progression rule over the outcomes seen; the stored keys must agree.
        bool tutorialPassed = false;
        int level = 1, cash = 0, wins = 0;
        int? levelIndex = null;
        bool randomPhase = false;
        BattleRecord? lastWin = null;
        foreach (var b in battles)
        {
            Assert.Equal(level, b.Level);
            if (!tutorialPassed)
            {
                Assert.Equal(Tutorial, b.Scene);
            }
            else if (randomPhase)
            {
                Assert.InRange(b.Scene, FirstLevel, LastLevel);
                Assert.NotEqual(lastWin!.Scene, b.Scene);
            }
            else
            {
                Assert.Equal(levelIndex ?? FirstLevel, b.Scene);
            }

            if (!b.Won)
            {
                continue;
            }

            wins++;
            cash += 65;
            lastWin = b;
            if (b.Scene == Tutorial && !tutorialPassed)
            {
                tutorialPassed = true;
            }
            else
            {
                level++;
            }

            randomPhase = b.Level + 1 > LastLevel - 1;
            levelIndex = b.Scene + 1;
        }

        Assert.True(tutorialPassed, "the tutorial was never won");
        var prefs = BattleRecord.ReadPrefs(dir.Path);
        Assert.Equal(1, prefs["TUTORIAL_PASSED"]);
        Assert.Equal(cash, prefs["Cash"]);
        Assert.Equal(level, prefs.GetValueOrDefault("CURRENT_LEVEL", 1));
        if (randomPhase)
        {
            Assert.InRange(prefs["LEVEL_INDEX"], FirstLevel, LastLevel);
            Assert.NotEqual(lastWin!.Scene, prefs["LEVEL_INDEX"]);
        }
        else
        {
            Assert.Equal(levelIndex, prefs["LEVEL_INDEX"]);
        }

        Assert.True(wins >= 1);
        AssertRecords(battles, prefs);
    }

    /// <summary>The records count every decided battle once, per arena and over the run, whatever retries came between.</summary>
    private static void AssertRecords(List<BattleRecord> battles, Dictionary<string, int> prefs)
    {
        Assert.Equal(battles.Count, prefs[RecordKeys.Battles]);
        int streak = 0, best = 0;
        foreach (var b in battles)
        {
            streak = b.Won ? streak + 1 : 0;
            best = Math.Max(best, streak);
        }

        Assert.Equal(streak, prefs[RecordKeys.Streak]);
        Assert.Equal(best, prefs.GetValueOrDefault(RecordKeys.BestStreak));
        foreach (int scene in battles.Select(b => b.Scene).Distinct())
        {
            var won = battles.Where(b => b.Scene == scene && b.Won).ToList();
            Assert.Equal(won.Count, prefs.GetValueOrDefault(RecordKeys.Wins(scene)));
            Assert.Equal(battles.Count(b => b.Scene == scene && !b.Won), prefs.GetValueOrDefault(RecordKeys.Losses(scene)));
            if (won.Count > 0)
            {
                // Timed from the accepted stroke, so within the log's count from the level's start.
                Assert.InRange(prefs[RecordKeys.Fastest(scene)], 1, (won.Min(b => b.Frames) * 1000 / 60) + 17);
            }
        }
    }
}
