/*
 * Checks which progression events the analytics client sends as levels start and end, and which of
 * them its outbox file keeps. Two tests drive a FlowScene through loads and results, then read
 * SentThisRun. The other builds clients directly over one directory to test the cap. xUnit makes a
 * new instance of the class for each test, so each gets its own temporary directory, which Dispose
 * deletes afterwards.
 */
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Tests.Flow;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("whirlbrawl-analytics-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Line(AnalyticsEvent e) => $"{e.Status} {e.Name}";

    [Fact]
    public void TheTutorialIsSilentAndLevelOneIsReportedTwiceAfterIt()
    {
        var f = new FlowScene(dataDirectory: dir);
        var client = AnalyticsClient.For(f.World);
        f.Host.Step();
        f.FinishLoad(); // the tutorial starts: silent
        f.Levels.LevelFinished(false); // and is lost: silent
        f.Levels.RestartLevel();
        f.FinishLoad();
        Assert.True(client.IsInitialized);
        Assert.Empty(client.SentThisRun);

        // Winning the tutorial leaves the level number at 1, so this event is called level1, as is
        // the real first level played next. That is why "Complete level1" is expected twice.
        f.Levels.LevelFinished(true); // the tutorial won: reported, it is passed by now
        f.Levels.NextLevel();
        f.FinishLoad();
        f.Levels.LevelFinished(false);
        f.Levels.RestartLevel();
        f.FinishLoad();
        f.Levels.LevelFinished(true);

        Assert.Equal(["Complete level1", "Start level1", "Fail level1", "Start level1", "Complete level1"], client.SentThisRun.Select(Line));

        // Each event went to the outbox at once, after its debug line.
        var outbox = File.ReadAllLines(Path.Combine(dir, AnalyticsClient.FileName));
        Assert.Equal(5, outbox.Length);
        Assert.StartsWith("{\"status\":\"complete\",\"name\":\"level1\",\"time\":\"", outbox[0], StringComparison.Ordinal);
        Assert.Contains("<color=yellow> Analytics Log: Fail level1 </color>", f.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void TheOutboxKeepsTheNewestEventsPastItsCap()
    {
        var log = new Log(new MemoryLogSink());
        var first = new AnalyticsClient(dir, log, maxEvents: 3);
        for (int i = 1; i <= 2; i++)
        {
            first.SendProgressionEvent(ProgressionStatus.Start, $"level{i}");
        }

        // A later run appends to the same outbox and trims it.
        var second = new AnalyticsClient(dir, log, maxEvents: 3);
        // The first client left level1 and level2 in the file. These three make five events
        // against a cap of three, so the two oldest must go, although another client wrote them.
        for (int i = 3; i <= 5; i++)
        {
            second.SendProgressionEvent(ProgressionStatus.Complete, $"level{i}");
        }

        var names = File.ReadAllLines(Path.Combine(dir, AnalyticsClient.FileName))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Equal(["level3", "level4", "level5"], names);
    }

    [Fact]
    public void TheLevelNumberKeepsCountingInTheRandomPhase()
    {
        // The seeded run stands at level 10 in scene 11, the last one. After the first win the
        // next scene is drawn at random, so the expected names 10, 11 and 12 can only come from
        // the level counter, not from the scene index.
        var f = new FlowScene(loadOnStart: false, store: s =>
        {
            s.SetInt(PlayerPrefKeys.TutorialPassed, 1);
            s.SetInt(PlayerPrefKeys.CurrentLevel, 10);
            s.SetInt(PlayerPrefKeys.LevelIndex, 11);
        });
        var client = AnalyticsClient.For(f.World);
        for (int i = 0; i < 3; i++)
        {
            f.Levels.NextLevel();
            f.FinishLoad();
            f.Levels.LevelFinished(true);
        }

        Assert.Equal(["Start level10", "Complete level10", "Start level11", "Complete level11", "Start level12", "Complete level12"], client.SentThisRun.Select(Line));
    }
}
