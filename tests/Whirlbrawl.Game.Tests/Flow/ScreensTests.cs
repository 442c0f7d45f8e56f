using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Tests.Flow;

public class ScreensTests
{
    private static FlowScene InLevel(int level, int scene)
    {
        var f = new FlowScene(loadOnStart: false, store: s =>
        {
            s.SetInt(PlayerPrefKeys.TutorialPassed, 1);
            s.SetInt(PlayerPrefKeys.CurrentLevel, level);
            s.SetInt(PlayerPrefKeys.LevelIndex, scene);
        });
        f.Levels.NextLevel();
        f.FinishLoad();
        return f;
    }

    [Fact]
    public void AWinShowsTheLevelAndCashAtOnceAndPaysOneAndAHalfSecondsLater()
    {
        var f = InLevel(7, 8);
        var win = f.Screens.winScreenUIEG!;

        f.Levels.LevelFinished(true);
        f.Host.Step();

        Assert.True(win.IsVisible);
        Assert.Equal("7", f.Screens.passedLevelTXT!.Text);
        Assert.Equal("+65", f.Screens.collectedCashTXT!.Text);
        Assert.Equal(65, f.Screens.totalCashCollected);

        f.Host.RunSeconds(1.4);
        Assert.False(f.Store.HasKey("Cash"));

        // Until the screen pays, the win's cash is owed beside the level it advanced.
        Assert.Equal((8, 65), (f.Store.GetInt(PlayerPrefKeys.CurrentLevel), f.Store.GetInt(PlayerPrefKeys.OwedCash)));

        f.Host.RunSeconds(0.12);
        Assert.Equal(65, f.Store.GetInt("Cash"));
        Assert.False(f.Store.HasKey(PlayerPrefKeys.OwedCash));
        Assert.Equal(0, f.Screens.totalCashCollected);
        Assert.False(f.Screens.loseScreenUIEG!.IsVisible);
    }

    // What a start finds owed: a win whose screen never paid is paid once, before the bar shows
    // the balance; a value no win writes is dropped unpaid.
    [Theory]
    [InlineData(65, 520)]
    [InlineData(0, 455)]
    [InlineData(-65, 455)]
    public void CashOwedByARunThatEndedBeforeItsWinScreenPaidIsPaidAtTheNextStartOnce(int owed, int balance)
    {
        void Owing(Engine.Storage.IPersistentStore s)
        {
            s.SetInt("Cash", 455);
            s.SetInt(PlayerPrefKeys.OwedCash, owed);
        }

        var f = new FlowScene(loadOnStart: false, store: Owing);
        f.Host.Step();

        Assert.Equal(balance, f.Store.GetInt("Cash"));
        Assert.False(f.Store.HasKey(PlayerPrefKeys.OwedCash));
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), f.CashText.Text);
    }

    // The win screen's routine is one object wound back for each win: a second win runs it from
    // its start again, and one that comes while the first is still showing leaves that one whole.
    [Theory]
    [InlineData(2.0, 130)] // the first has paid: the second pays again
    [InlineData(0.5, 65)] // the first pays the second's cash at its end, the second what is left
    public void ASecondWinShowsItsLevelAndPaysFromTheStart(double gap, int cash)
    {
        var f = InLevel(7, 8);
        var win = f.Screens.winScreenUIEG!;
        f.Levels.LevelFinished(true);
        f.Host.Step();
        f.Host.RunSeconds(gap);

        win.Hide(instant: true);
        f.Levels.LevelFinished(true);
        f.Host.Step();

        Assert.True(win.IsVisible);
        Assert.Equal("8", f.Screens.passedLevelTXT!.Text);
        Assert.Equal("+65", f.Screens.collectedCashTXT!.Text);
        f.Host.RunSeconds(1.4);
        Assert.Equal(65, f.Store.GetInt("Cash"));
        f.Host.RunSeconds(0.12);
        Assert.Equal(cash, f.Store.GetInt("Cash"));
        Assert.Equal(0, f.Screens.totalCashCollected);
    }

    [Fact]
    public void ALossShowsTheLoseScreenAfterOneSecondAndPaysNothing()
    {
        var f = InLevel(3, 4);
        var lose = f.Screens.loseScreenUIEG!;

        f.Levels.LevelFinished(false);
        f.Host.RunSeconds(0.96);
        Assert.False(lose.IsVisible);

        f.Host.RunSeconds(0.06);
        Assert.True(lose.IsVisible);
        Assert.False(f.Screens.winScreenUIEG!.IsVisible);

        f.Host.RunSeconds(3);
        Assert.False(f.Store.HasKey("Cash"));
        Assert.False(f.Store.HasKey(PlayerPrefKeys.OwedCash));
        Assert.Equal(0, f.Screens.totalCashCollected);
    }

    [Fact]
    public void TheNextLoadClearsAVisibleResultScreenAtOnceAndLeavesAHiddenOneAlone()
    {
        var f = InLevel(3, 4);
        f.Levels.LevelFinished(true);
        f.Host.RunSeconds(2);
        var win = f.Screens.winScreenUIEG!;
        var lose = f.Screens.loseScreenUIEG!;
        int loseHides = 0;
        lose.OnHidden.AddListener(() => loseHides++);
        Assert.True(win.IsVisible);

        f.Levels.NextLevel();
        Assert.True(win.IsVisible); // the loading screen comes first

        // ...and over a result screen it cuts in whole, never fading in through it.
        var loading = f.Levels.loadingScreenUIEG!;
        Assert.Equal((true, false, 1f), (loading.IsVisible, loading.IsAnimating, loading.Alpha));
        f.Host.RunSeconds(0.5);

        Assert.False(win.IsVisible);
        Assert.False(win.IsAnimating);
        Assert.Equal(0f, win.Alpha);
        Assert.Equal(0, loseHides);
        Assert.True(f.Screens.header!.ActiveSelf);
    }
}
