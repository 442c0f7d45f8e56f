/*
 * Fills the records labels from the store, under the same RecordKeys names that RecordBook reports
 * its values with. Refresh reads every value anew and keeps no copy, so the labels show the store
 * as it was at the last call. Nothing here writes to the store.
 */
using System.Globalization;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Records;

/// <summary>One arena's line on the records screen.</summary>
public sealed class RecordsRow
{
    /// <summary>The arena's build index.</summary>
    public int scene;

    public UIText? winsTXT;

    public UIText? lossesTXT;

    public UIText? fastestTXT;
}

/// <summary>The records screen: every arena's wins, losses and fastest win, and the career's battles and streaks.</summary>
public sealed class RecordsScreen : OverlayScreen
{
    public const string NoTime = "-";

    public List<RecordsRow> rows = new();

    public UIText? battlesTXT;

    public UIText? bestStreakTXT;

    public UIText? streakTXT;

    public override void Refresh()
    {
        var store = World.Store;
        Set(battlesTXT, store.GetInt(RecordKeys.Battles, 0));
        Set(bestStreakTXT, store.GetInt(RecordKeys.BestStreak, 0));
        Set(streakTXT, store.GetInt(RecordKeys.Streak, 0));
        // Keys are built from the row's scene, so it must equal the index the battle was recorded
        // under; an index without records shows 0, 0 and NoTime.
        foreach (var row in rows)
        {
            Set(row.winsTXT, store.GetInt(RecordKeys.Wins(row.scene), 0));
            Set(row.lossesTXT, store.GetInt(RecordKeys.Losses(row.scene), 0));
            if (row.fastestTXT != null)
            {
                // HasKey separates no win yet from a stored time: 18400 shows "18.4 s", while a
                // missing key read as 0 would show "0.0 s".
                string key = RecordKeys.Fastest(row.scene);
                row.fastestTXT.Text = store.HasKey(key) ? RecordBook.Seconds(store.GetInt(key, 0)) : NoTime;
            }
        }
    }

    /// <summary>
    /// A label left null is skipped.
    /// </summary>
    private static void Set(UIText? text, int value)
    {
        if (text != null)
        {
            text.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
