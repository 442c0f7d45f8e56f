using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Tests.Flow;

public class LoadingTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    public void TheBarShowsTheProgressUpToTheCeilingAsFull(float progress, float fill)
    {
        Assert.Equal(fill, LevelManager.LoadingBarFill(progress), 5);
    }

    [Fact]
    public void AFirstLaunchLoadsTheTutorialAsLevelOneBehindTheLoadingScreen()
    {
        var f = new FlowScene();
        var starts = new List<int>();
        f.Levels.OnLevelStart.AddListener(starts.Add);
        var loading = f.Levels.loadingScreenUIEG!;
        var header = f.Screens.header!;

        f.Host.Step(); // first runs: the launch
        Assert.True(loading.IsVisible);
        Assert.False(header.ActiveSelf);
        Assert.Equal(0f, f.Levels.loadingBarFillIMG!.FillAmount);

        var fills = new List<float>();
        while (f.ActiveScene != 1)
        {
            f.Host.Step();
            fills.Add(f.Levels.loadingBarFillIMG!.FillAmount);
            Assert.True(fills.Count < 100, "the tutorial never loaded");
        }

        // The bar waits half a second, then follows the load and the scene swaps in.
        Assert.Equal(25 + SceneManager.LoadFrames, fills.Count);
        Assert.All(fills.Take(25), x => Assert.Equal(0f, x));
        Assert.Equal(1f / 3f, fills[25], 4);
        Assert.Equal(2f / 3f, fills[26], 4);
        Assert.True(header.ActiveSelf);
        Assert.False(loading.IsVisible);
        Assert.Equal([1], starts);
    }

    [Fact]
    public void ALaunchAfterTheTutorialLoadsTheStoredSceneWithTheStoredLevel()
    {
        var f = new FlowScene(store: s =>
        {
            s.SetInt(PlayerPrefKeys.TutorialPassed, 1);
            s.SetInt(PlayerPrefKeys.LevelIndex, 5);
            s.SetInt(PlayerPrefKeys.CurrentLevel, 4);
        });
        var starts = new List<int>();
        f.Levels.OnLevelStart.AddListener(starts.Add);

        f.Host.Step();
        f.FinishLoad();

        Assert.Equal(5, f.ActiveScene);
        Assert.Equal([4], starts);
    }

    [Theory]
    [InlineData(false, 2, 1)] // before the tutorial: next goes to the first level, restart to the tutorial
    [InlineData(true, 2, 2)]
    public void NextAndRestartPickTheirScenes(bool passed, int nextScene, int restartScene)
    {
        var f = new FlowScene(loadOnStart: false, store: s => s.SetInt(PlayerPrefKeys.TutorialPassed, passed ? 1 : 0));

        f.Levels.NextLevel();
        f.FinishLoad();
        Assert.Equal(nextScene, f.ActiveScene);

        f.Levels.RestartLevel();
        f.FinishLoad();
        Assert.Equal(restartScene, f.ActiveScene);
    }

    [Theory]
    [InlineData(1)] // during the half-second wait
    [InlineData(26)] // while the scene itself loads
    public void ALoadRequestedDuringALoadIsRefusedWithALogLine(int framesIntoTheLoad)
    {
        var f = new FlowScene(loadOnStart: false);
        var starts = new List<int>();
        f.Levels.OnLevelStart.AddListener(starts.Add);
        f.Levels.LoadLevel(3);
        f.Host.RunFrames(framesIntoTheLoad);

        f.Levels.LoadLevel(7);
        f.FinishLoad();
        f.Host.RunFrames(40);

        Assert.Equal(3, f.ActiveScene);
        Assert.Single(starts);
        Assert.Contains(f.Log.Lines, l => l.Message.Contains("scene 7 refused", StringComparison.Ordinal));

        // Once the first load is done, a new one goes through.
        f.Levels.LoadLevel(7);
        f.FinishLoad();
        Assert.Equal(7, f.ActiveScene);
    }

    // The loading routine is one object wound back for each load: every load waits and fills
    // the bar from the start, frame for frame like the first.
    [Fact]
    public void EachLoadWaitsAndFillsTheBarFromTheStart()
    {
        var f = new FlowScene(loadOnStart: false);
        var starts = new List<int>();
        f.Levels.OnLevelStart.AddListener(starts.Add);
        var runs = new List<List<float>>();
        foreach (int scene in new[] { 3, 5, 3 })
        {
            f.Levels.LoadLevel(scene);
            var fills = new List<float>();
            while (f.ActiveScene != scene || f.Levels.IsLoadingLevel)
            {
                f.Host.Step();
                fills.Add(f.Levels.loadingBarFillIMG!.FillAmount);
                Assert.True(fills.Count < 100, $"scene {scene} never loaded");
            }

            runs.Add(fills);
        }

        Assert.Equal(25 + SceneManager.LoadFrames, runs[0].Count);
        Assert.All(runs, r => Assert.Equal(runs[0], r));
        Assert.Equal(3, starts.Count);
    }

    [Fact]
    public void ASceneOutsideTheListIsNotLoaded()
    {
        var f = new FlowScene(loadOnStart: false);

        f.Levels.LoadLevel(40);
        f.Host.RunFrames(40);

        Assert.Equal(0, f.ActiveScene);
        Assert.False(f.Levels.loadingScreenUIEG!.IsVisible);
        Assert.Single(f.Log.Errors);
    }

    // What a store written by a build with more arenas (or a hand edit) may hold, against the
    // game's list as it stands: start 0, tutorial 1, level scenes 2..4.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(99)]
    [InlineData(int.MinValue)]
    public void AStoredSceneThatIsNotALevelSceneLeadsToTheFirstLevelAndPlaysOn(int stored)
    {
        var f = new FlowScene(levelScenes: 3, store: s =>
        {
            s.SetInt(PlayerPrefKeys.TutorialPassed, 1);
            s.SetInt(PlayerPrefKeys.LevelIndex, stored);
        });

        f.Host.Step();
        f.FinishLoad();
        Assert.Equal(2, f.ActiveScene);
        f.Levels.RestartLevel();
        f.FinishLoad();
        Assert.Equal(2, f.ActiveScene);

        // One line for the run; the stored value stays for the build that wrote it.
        var line = Assert.Single(f.Log.Lines, l => l.Message.Contains("not a level scene", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"stored next scene {stored} ", line.Message, StringComparison.Ordinal);
        Assert.Equal(stored, f.Store.GetInt(PlayerPrefKeys.LevelIndex));

        // A win there goes on in order.
        f.Levels.LevelFinished(true);
        f.Levels.NextLevel();
        f.FinishLoad();
        Assert.Equal(3, f.ActiveScene);
        Assert.Equal((2, 3), (f.Store.GetInt(PlayerPrefKeys.CurrentLevel), f.Store.GetInt(PlayerPrefKeys.LevelIndex)));
    }

    [Fact]
    public void BeforeTheTutorialIsWonAStrayStoredSceneChangesNothing()
    {
        var f = new FlowScene(levelScenes: 3, store: s => s.SetInt(PlayerPrefKeys.LevelIndex, 99));

        f.Host.Step();
        f.FinishLoad();

        Assert.Equal(1, f.ActiveScene);
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("scene", StringComparison.Ordinal));
    }
}
