/*
 * Checks that the managers share one root node that outlives scene loads, that a missing prefab
 * leaves no managers, and that a duplicate root is rejected. Each test builds a FlowScene, which
 * sets up the world and the managers, then reads them through the static Instance properties.
 * Those are expected to differ per thread, so a scene must be built on the thread that reads them.
 */
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Tests.Flow;

public class GlobalManagerTests
{
    [Fact]
    public void TheRootIsSpawnedOnceBeforeTheFirstSceneAndSurvivesLoads()
    {
        var f = new FlowScene(loadOnStart: false);
        var root = GlobalManager.Instance!.Node;
        Assert.Same(f.World.Scenes.Persistent, root.Scene);

        f.Levels.LoadLevel(4);
        f.FinishLoad();

        Assert.True(root.IsAlive);
        Assert.Same(root, GlobalManager.Instance!.Node);
        Assert.Same(root, f.Levels.Node);
        Assert.Same(f.Levels.Node, f.Currencies.Node);

        // The currency list points into the built root; the unit template stays shared.
        Assert.Same(root, f.Cash.currencyBar!.Node.Root);
        Assert.Same(root, f.Cash.currencyBar.currencyText!.Node.Root);
        Assert.Same(root, f.Cash.poolHolder!.Root);
        Assert.Same(f.UnitTemplate, f.Cash.currencyTemplate);
    }

    [Fact]
    public void AMissingResourceLogsTheFixedErrorAndLeavesNoManagers()
    {
        var f = new FlowScene(withResource: false);
        f.Host.RunFrames(3);

        Assert.Equal(["Global Manager Prefab is Null, Check the (Resources) folder!"], f.Log.Errors);
        Assert.Null(GlobalManager.Instance);
        Assert.Null(LevelManager.Instance);
    }

    [Fact]
    public void ASecondRootGoesAtOnceAndTheFirstKeepsItsManagers()
    {
        var f = new FlowScene(loadOnStart: false);
        var first = GlobalManager.Instance!;
        var levels = f.Levels;
        var currencies = f.Currencies;

        // The first three checks run before any frame, so the duplicate may not take over an
        // Instance even briefly. The count follows one step and includes inactive objects, so a
        // duplicate that was only switched off would fail it.
        GlobalManager.SpawnGlobalManager(f.World);
        Assert.Same(first, GlobalManager.Instance);
        Assert.Same(levels, LevelManager.Instance);
        Assert.Same(currencies, CurrencyManager.Instance);

        f.Host.Step();
        Assert.Single(f.World.FindObjectsOfType<GlobalManager>(includeInactive: true));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void FlowsOnTwoThreadsAtOnceEachKeepTheirOwnManagersAndProgress()
    {
        using var together = new Barrier(2);
        var seen = new string[2];
        // ToList matters: a lazy query would create new threads on each pass, and Join would meet
        // ones that were never started.
        var workers = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var f = new FlowScene(loadOnStart: false);
            var root = GlobalManager.Instance!.Node;
            // Both roots exist before either thread loads, so shared managers would show up here.
            // Worker 0 loads scene 2 and its win stores 3; worker 1 loads 3 and stores 4.
            together.SignalAndWait();
            f.Levels.LoadLevel(2 + i);
            f.FinishLoad();
            f.Levels.LevelFinished(won: true);
            together.SignalAndWait(); // both levels are won before either looks
            seen[i] = (LevelManager.Instance!.Node == root, UIManager.Instance!.Node == root, f.ActiveScene, f.Store.GetInt(PlayerPrefKeys.LevelIndex)).ToString();
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal(["(True, True, 2, 3)", "(True, True, 3, 4)"], seen);
    }
}
