/*
 * Checks how finished battles become stored records: results and fastest time per arena, and the
 * battle count and streaks across all arenas. Run builds a flow scene whose LevelManager holds a
 * RecordBook; Battle drives one fight through it and ends in LevelFinished, after which the tests
 * read the store or the book's text. Store and book last as long as the FlowScene, so battles in a
 * test build on one another and their order matters.
 */
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Records;
using Whirlbrawl.Game.Tests.Flow;

namespace Whirlbrawl.Game.Tests.Records;

public class RecordsTests
{
    /// <summary>A run past the tutorial with the records on the root and the win screen's line for them.</summary>
    private static FlowScene Run(Func<IPersistentStore, IPersistentStore>? wrap = null) => new(
        loadOnStart: false,
        wrapStore: wrap,
        store: s => s.SetInts((PlayerPrefKeys.TutorialPassed, 1), (PlayerPrefKeys.CurrentLevel, 3), (PlayerPrefKeys.LevelIndex, 4)),
        root: top =>
        {
            var records = top.AddComponent<RecordBook>();
            top.GetComponent<LevelManager>()!.records = records;
            var line = top.World.CreateObject("NewBest", top);
            records.newBestTXT = line.AddComponent<Engine.UI.UIText>();
        });

    private static RecordBook Book(FlowScene f) => f.Levels.records!;

    /// <summary>Plays one battle in <paramref name="scene"/>: its manager, its stroke, <paramref name="seconds"/> of fighting, the outcome.</summary>
    private static void Battle(FlowScene f, int scene, double seconds, bool won)
    {
        f.Enter(scene);
        // The manager is created only once the scene has been entered, and gets one step to run
        // before its start event is raised. The fighting time is then run off after that event.
        var manager = f.World.CreateObject("BattleManager").AddComponent<BattleManager>();
        f.Host.Step();
        manager.OnBattleStart.Invoke();
        f.Host.RunSeconds(seconds);
        f.Levels.LevelFinished(won);
    }

    /// <summary>
    /// A missing key reads as 0 here, so a test that must know a time was never stored asks HasKey
    /// instead.
    /// </summary>
    private static int Get(FlowScene f, string key) => f.Store.GetInt(key, 0);

    [Fact]
    public void Each_battle_adds_to_its_arena_and_the_career_and_a_record_that_falls_is_told()
    {
        var f = Run();
        f.Host.Step();
        (double Seconds, bool Won, string Line)[] career =
        [
            (20.0, true, string.Empty), // the first win sets a time: nothing fell
            (18.4, true, "New best: 18.4 s   New best streak: 2 wins"),
            (25.0, true, "New best streak: 3 wins"),
            (9.0, false, string.Empty),
            (30.0, true, string.Empty), // a streak of one, slower than the best
            (18.5, true, string.Empty),
        ];

        foreach (var (seconds, won, line) in career)
        {
            // The rows share one book. The last win, at 18.5 s, is slower than the best of 18.4 s
            // and makes a streak of two against a best of three, so no record falls.
            Battle(f, 5, seconds, won);
            Assert.Equal(line, Book(f).LastNewBest);
            Assert.Equal(line, Book(f).newBestTXT!.Text);
        }

        Assert.Equal(5, Get(f, RecordKeys.Wins(5)));
        Assert.Equal(1, Get(f, RecordKeys.Losses(5)));
        // Times are stored in milliseconds: 18.4 s is 18400, with 20 allowed either way.
        Assert.InRange(Get(f, RecordKeys.Fastest(5)), 18380, 18420);
        Assert.Equal(6, Get(f, RecordKeys.Battles));
        // Three wins, a loss that resets the streak, then two wins: 2 now, 3 at best.
        Assert.Equal(2, Get(f, RecordKeys.Streak));
        Assert.Equal(3, Get(f, RecordKeys.BestStreak));

        // Other arenas keep records of their own.
        Battle(f, 6, 40.0, true);
        Assert.Equal(1, Get(f, RecordKeys.Wins(6)));
        Assert.InRange(Get(f, RecordKeys.Fastest(6)), 39980, 40020);
        Assert.Equal(5, Get(f, RecordKeys.Wins(5)));
        Assert.False(f.Store.HasKey(RecordKeys.Fastest(7)));
    }

    [Fact]
    public void The_records_go_to_the_disk_in_the_same_save_as_the_progress()
    {
        RecordingStore? recording = null;
        var f = Run(s => recording = new RecordingStore(s));
        f.Host.Step();
        recording!.Saves.Clear();

        Battle(f, 4, 10.0, won: true);
        var win = Assert.Single(recording.Saves);
        // A win must save at least these keys together and may add others. The loss below is held
        // to its exact set, so level progress or a fastest time in it would fail.
        Assert.Superset(new HashSet<string> { PlayerPrefKeys.CurrentLevel, PlayerPrefKeys.LevelIndex, RecordKeys.Battles, RecordKeys.Wins(4), RecordKeys.Fastest(4), RecordKeys.Streak }, win);

        f.Host.RunSeconds(5); // the win's payout
        recording.Saves.Clear();
        Battle(f, 5, 10.0, won: false);
        var loss = Assert.Single(recording.Saves);
        Assert.Equal(new HashSet<string> { RecordKeys.Battles, RecordKeys.Losses(5), RecordKeys.Streak }, loss);
    }

    [Fact]
    public void A_battle_reported_twice_counts_once_and_one_without_a_start_counts_without_a_time()
    {
        var f = Run();
        f.Host.Step();
        Battle(f, 4, 10.0, won: false);
        // No scene is entered in between, so this is a second report of the same battle.
        f.Levels.LevelFinished(false);
        Assert.Equal(1, Get(f, RecordKeys.Losses(4)));
        Assert.Equal(1, Get(f, RecordKeys.Battles));

        // A battle won before its stroke was ever accepted (no battle start) has no time to keep.
        f.Enter(5);
        f.World.CreateObject("BattleManager").AddComponent<BattleManager>();
        f.Host.RunSeconds(3);
        f.Levels.LevelFinished(true);
        Assert.Equal(1, Get(f, RecordKeys.Wins(5)));
        Assert.False(f.Store.HasKey(RecordKeys.Fastest(5)));
        Assert.Equal(2, Get(f, RecordKeys.Battles));
    }
}
