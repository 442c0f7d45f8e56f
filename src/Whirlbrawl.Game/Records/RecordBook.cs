using System.Globalization;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Records;

/// <summary>
/// Keeps the player's records: per arena the wins, the losses and the fastest win, and over the
/// whole career the longest win streak and the battles played. The level flow hands it each
/// decided battle once, before it saves, and its new values go to the disk in that same save as
/// the progress: a battle left by a restart or a quit, or one a kill cut short, never counts,
/// and none counts twice. When a record falls the win screen says so ("New best: 18.4 s").
/// Lives on the persistent root object.
/// </summary>
public sealed class RecordBook : Component
{
    /// <summary>On the win screen: the records the battle just broke, or nothing.</summary>
    public UIText? newBestTXT;

    /// <summary>Build indices with battles, first to last: their keys are made once, up front.</summary>
    public int firstScene = 1;
    public int lastScene = 11;

    private string[] winKeys = [];
    private string[] lossKeys = [];
    private string[] fastestKeys = [];

    // The battle being timed: its manager and the game time its stroke was accepted.
    private BattleManager? watched;
    private Action? battleStarted;
    private double startedAt;
    private bool timing;
    private bool recorded;

    // The win screen's line should this battle's win set a new best streak (and no best time):
    // the only streak a win can reach is known when the battle starts, so its text is made then.
    private int lineStreak;
    private string? streakLine;

    /// <summary>What the last decided battle broke, as the win screen shows it; empty when nothing fell.</summary>
    public string LastNewBest { get; private set; } = string.Empty;

    protected override void OnFirstRun()
    {
        int count = Math.Max(0, lastScene + 1);
        winKeys = new string[count];
        lossKeys = new string[count];
        fastestKeys = new string[count];
        for (int scene = Math.Max(0, firstScene); scene < count; scene++)
        {
            winKeys[scene] = RecordKeys.Wins(scene);
            lossKeys[scene] = RecordKeys.Losses(scene);
            fastestKeys[scene] = RecordKeys.Fastest(scene);
        }

        // A first win or loss in an arena adds its keys to the store: room for all of them now,
        // so the store grows at load and not in a battle's last frame.
        World.Store.Reserve(3 + 3 * Math.Max(0, count - Math.Max(0, firstScene)));

        battleStarted = BattleStarted;
        Watch();
    }

    protected override void OnFrame() => Watch();

    /// <summary>A new battle scene's manager: time its battle from its start.</summary>
    private void Watch()
    {
        var manager = BattleManager.Instance;
        if (manager == watched)
        {
            return;
        }

        watched = manager;
        timing = false;
        recorded = false;
        if (manager != null && battleStarted != null)
        {
            manager.OnBattleStart.AddListener(battleStarted);
        }
    }

    private void BattleStarted()
    {
        startedAt = World.Time.Time;
        timing = true;
        var store = World.Store;
        lineStreak = Up(store.GetInt(RecordKeys.Streak, 0));
        streakLine = lineStreak > 1 && lineStreak > store.GetInt(RecordKeys.BestStreak, 0) ? NewBestLine(-1, lineStreak) : null;
    }

    /// <summary>
    /// A battle in <paramref name="scene"/> was decided: appends the records' new values to
    /// <paramref name="writes"/>, the keys the level flow is about to store in one save. A battle
    /// reported twice is recorded once.
    /// </summary>
    public void AddBattleEnd(int scene, bool won, List<(string Key, int Value)> writes)
    {
        Watch();
        if (watched != null && recorded)
        {
            return;
        }

        recorded = true;
        var store = World.Store;
        writes.Add((RecordKeys.Battles, Up(store.GetInt(RecordKeys.Battles, 0))));
        if (!won)
        {
            string losses = Made(lossKeys, scene) ?? RecordKeys.Losses(scene);
            writes.Add((losses, Up(store.GetInt(losses, 0))));
            writes.Add((RecordKeys.Streak, 0));
            LastNewBest = string.Empty;
            ShowNewBest();
            return;
        }

        string wins = Made(winKeys, scene) ?? RecordKeys.Wins(scene);
        writes.Add((wins, Up(store.GetInt(wins, 0))));

        int streak = Up(store.GetInt(RecordKeys.Streak, 0));
        int bestStreak = store.GetInt(RecordKeys.BestStreak, 0);
        writes.Add((RecordKeys.Streak, streak));
        bool streakFell = streak > bestStreak;
        if (streakFell)
        {
            writes.Add((RecordKeys.BestStreak, streak));
        }

        int ms = -1;
        bool fastestFell = false;
        if (timing)
        {
            ms = (int)Math.Clamp(Math.Round((World.Time.Time - startedAt) * 1000.0), 0.0, int.MaxValue);
            string fastest = Made(fastestKeys, scene) ?? RecordKeys.Fastest(scene);
            bool had = store.HasKey(fastest);
            if (!had || ms < store.GetInt(fastest, int.MaxValue))
            {
                writes.Add((fastest, ms));

                // A first win sets the time; it breaks a record only when there was one.
                fastestFell = had;
            }
        }

        // A streak of one is every first win: a record worth telling starts at two.
        int toldStreak = streakFell && streak > 1 ? streak : 0;
        LastNewBest = !fastestFell && toldStreak > 0 && toldStreak == lineStreak && streakLine != null
            ? streakLine
            : NewBestLine(fastestFell ? ms : -1, toldStreak);
        ShowNewBest();
    }

    /// <summary>"New best: 18.4 s", "New best streak: 5 wins", both, or empty.</summary>
    public static string NewBestLine(int fastestMs, int streak)
    {
        string time = fastestMs >= 0 ? "New best: " + Seconds(fastestMs) : string.Empty;
        string wins = streak > 0 ? "New best streak: " + streak.ToString(CultureInfo.InvariantCulture) + " wins" : string.Empty;
        return time.Length > 0 && wins.Length > 0 ? time + "   " + wins : time + wins;
    }

    /// <summary>Milliseconds as the screens show them: "18.4 s".</summary>
    public static string Seconds(int ms) => (ms / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " s";

    // The line stays on and is only emptied, so a battle's end switches nothing on or off.
    private void ShowNewBest()
    {
        if (newBestTXT != null)
        {
            newBestTXT.Text = LastNewBest;
        }
    }

    private static int Up(int value) => value == int.MaxValue ? value : value + 1;

    // The key made up front for a battle arena, or null for a scene outside them. (A delegate
    // to make the key would itself be made on its first use, at some battle's end.)
    private static string? Made(string[] made, int scene) => scene >= 0 && scene < made.Length ? made[scene] : null;
}
