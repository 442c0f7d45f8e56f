using System.Collections;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Flow;

/// <summary>
/// A short line under the header the first time each thing of a battle appears (a crate, the
/// snowflake crate, being frozen, the meteor's marker, the crown), shown once ever: the tips
/// seen are kept in the settings (written once the battle is decided, paused or left, never in
/// the middle of a fight), and the settings screen can show them all again. When the
/// player is knocked out it also writes on the lose screen how, with a tip to match. Tips only
/// watch: they change nothing in the battle.
/// </summary>
public sealed class Tips : Component
{
    public const string Crate = "crate";
    public const string Snowflake = "snowflake";
    public const string Frozen = "frozen";
    public const string MeteorMark = "meteor";
    public const string Crown = "crown";

    /// <summary>Every tip, in the order they are offered when several appear at once.</summary>
    public static readonly IReadOnlyList<(string Name, string Text)> All =
    [
        (Crate, "A power-up crate! Walk into it to take what it holds."),
        (Snowflake, "The snowflake crate freezes everybody else for a few seconds."),
        (Frozen, "You are frozen! Someone took a snowflake crate; the ice melts soon."),
        (MeteorMark, "A meteor is coming down on the red mark: get out of it!"),
        (Crown, "The crown goes to whoever knocked somebody off last."),
    ];

    public const string KnockedOffBy = " knocked you off!";
    public const string KnockedOffTip = "Tip: keep clear of the edge while their arms come round.";
    public const string MeteorCause = "A meteor blew you off!";
    public const string MeteorTip = "Tip: step out of the red mark before the meteor lands.";
    public const string WalkedOffCause = "You walked off the edge!";
    public const string WalkedOffTip = "Tip: near the edge, steer back towards the middle.";

    /// <summary>The line under the header, and its text.</summary>
    public ElementGroup? tipUIEG;
    public UIText? tipTXT;

    /// <summary>Seconds of game time a tip stays up.</summary>
    public float showSeconds = 5f;

    /// <summary>On the lose screen: how the battle was lost, and what helps next time.</summary>
    public UIText? loseCauseTXT;
    public UIText? loseTipTXT;

    /// <summary>Seconds between two looks for crates: they come down slowly, and looking walks the scene.</summary>
    public float crateLookInterval = 0.25f;

    // Sized for every tip at once, so a tip first shown mid-battle grows neither.
    private readonly HashSet<string> seen = new(All.Count, StringComparer.Ordinal);
    private readonly Queue<string> waiting = new(All.Count);
    private Action<GameSettings>? settingsChanged;
    private BattleManager? watched;
    private Meteor? watchedMeteor;
    private Action? deathListener;
    private Action? battleStartListener;

    // The lose screen's "… knocked you off!" for each opponent, made when the battle starts
    // (the names are known by then), so the player's fall builds no text.
    private readonly List<(Character Who, string Name, string Line)> knockedOffLines = new();
    private ShowingTips? showingTips;
    private Action<Character>? blastListener;
    private bool playerBlasted;
    private double nextCrateLook;
    private RoutineHandle? showing;

    // Tips shown but not yet written to the settings: the file is written when the battle is
    // decided, paused or over, not in the middle of a fight.
    private bool unsaved;
    private string savedTips = string.Empty;
    private double saveAt = -1;

    /// <summary>Paused, the tips shown so far are written (the player may quit from the menu).</summary>
    public override bool RunsWhilePaused => true;

    /// <summary>The tip on screen now, or null.</summary>
    public string? Showing { get; private set; }

    private SettingsService Settings => SettingsService.For(World);

    protected override void OnFirstRun()
    {
        settingsChanged = ReadSeen;
        Settings.OnChanged.AddListener(settingsChanged);
        ReadSeen(Settings.Current);
        deathListener = OnPlayerDeath;
        battleStartListener = MakeKnockedOffLines;
        blastListener = OnBlast;
        showingTips = new ShowingTips(this);
        showing = IdleRoutineHandle();
        _ = PelmorUtilities.GetCachedWait(showSeconds);
        _ = PelmorUtilities.GetCachedWait(GapSeconds);
        tipUIEG?.Hide(instant: true);
    }

    protected override void OnDestroyed()
    {
        Save();
        if (settingsChanged != null)
        {
            Settings.OnChanged.RemoveListener(settingsChanged);
        }

        Watch(null);
    }

    private void ReadSeen(GameSettings settings)
    {
        // Emptied on the settings screen: every tip shows again, the ones not saved yet too.
        bool reset = settings.TipsSeen.Length == 0 && savedTips.Length > 0;
        savedTips = settings.TipsSeen;
        if (reset || !unsaved)
        {
            seen.Clear();
            unsaved = false;
        }

        foreach (var (name, _) in All)
        {
            if (settings.HasSeenTip(name))
            {
                seen.Add(name);
            }
        }
    }

    /// <summary>Writes the tips shown since the last save into the settings.</summary>
    private void Save()
    {
        if (!unsaved)
        {
            return;
        }

        unsaved = false;
        saveAt = -1;
        var settings = Settings.Current;
        foreach (var (name, _) in All)
        {
            if (seen.Contains(name))
            {
                settings = settings.WithTipSeen(name);
            }
        }

        Settings.Apply(settings);
    }

    protected override void OnFrame()
    {
        if (World.Paused)
        {
            Save();
            return;
        }

        var battle = BattleManager.Instance;
        if (battle != watched)
        {
            Save();
            Watch(battle is { IsAlive: true } ? battle : null);
        }

        // A second after the battle is decided, with the result screen up: the fight is over.
        if (unsaved && (watched == null || watched.IsBattleFinished()))
        {
            if (saveAt < 0)
            {
                saveAt = World.Time.Time + 1.0;
            }
            else if (World.Time.Time >= saveAt)
            {
                Save();
            }
        }

        // Nothing new is offered once the battle is decided: the result screen is about to cover it.
        if (watched == null || seen.Count == All.Count || watched.IsBattleFinished())
        {
            return;
        }

        if (watched.crown is { Parent: not null })
        {
            Offer(Crown);
        }

        if (watched.GetPlayer() is { isFreezed: true })
        {
            Offer(Frozen);
        }

        if (watched.meteor?.hitIndicator is { ActiveInHierarchy: true })
        {
            Offer(MeteorMark);
        }

        if ((!seen.Contains(Crate) || !seen.Contains(Snowflake)) && PowerupsManager.Instance != null && World.Time.Time >= nextCrateLook)
        {
            nextCrateLook = World.Time.Time + crateLookInterval;
            LookForCrates();
        }
    }

    /// <summary>A crate on its way down is a parachute copy standing at the top of the scene.</summary>
    private void LookForCrates()
    {
        var roots = World.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveSelf && roots[i].GetComponent<Parachute>() is { IsActiveAndEnabled: true } p)
            {
                Offer(Crate);
                if (p.box?.GetComponent<Powerup>() is { Kind: Powerup.powerupTypes.Freeze })
                {
                    Offer(Snowflake);
                }
            }
        }
    }

    /// <summary>Follows the deaths (and the meteor's blasts) of the battle now on screen.</summary>
    private void Watch(BattleManager? battle)
    {
        if (watched != null && deathListener != null)
        {
            watched.OnPlayerDeath.RemoveListener(deathListener);
        }

        if (watched != null && battleStartListener != null)
        {
            watched.OnBattleStart.RemoveListener(battleStartListener);
        }

        if (watchedMeteor != null && blastListener != null)
        {
            watchedMeteor.OnBlast.RemoveListener(blastListener);
        }

        watched = battle;
        watchedMeteor = battle?.meteor;
        playerBlasted = false;
        knockedOffLines.Clear();
        waiting.Clear();
        if (showing is { IsRunning: true })
        {
            StopRoutine(showing);
        }

        Showing = null;
        tipUIEG?.Hide(instant: true);
        if (battle != null && deathListener != null)
        {
            battle.OnPlayerDeath.AddListener(deathListener);
        }

        if (battle != null && battleStartListener != null)
        {
            battle.OnBattleStart.AddListener(battleStartListener);
        }

        if (watchedMeteor != null && blastListener != null)
        {
            watchedMeteor.OnBlast.AddListener(blastListener);
        }
    }

    private void OnBlast(Character fighter)
    {
        if (fighter.IsPlayer())
        {
            playerBlasted = true;
        }
    }

    private void MakeKnockedOffLines()
    {
        knockedOffLines.Clear();
        if (watched == null)
        {
            return;
        }

        foreach (var fighter in watched.GetAllCharacters())
        {
            if (!fighter.IsPlayer())
            {
                string name = fighter.DisplayName;
                knockedOffLines.Add((fighter, name, name + KnockedOffBy));
            }
        }
    }

    /// <summary>"Rex knocked you off!": made at the battle's start, or now for a name that came or changed since.</summary>
    private string KnockedOffLine(Character killer)
    {
        string name = killer.DisplayName;
        foreach (var (who, madeFor, line) in knockedOffLines)
        {
            if (who == killer && ReferenceEquals(madeFor, name))
            {
                return line;
            }
        }

        return name + KnockedOffBy;
    }

    /// <summary>The player is out: the lose screen, shown a moment later, says how (whoever hit it last knocked it off).</summary>
    private void OnPlayerDeath()
    {
        var killer = watched?.GetPlayer()?.GetLastHitter();
        var (cause, tip) = killer != null ? (KnockedOffLine(killer), KnockedOffTip)
            : playerBlasted ? (MeteorCause, MeteorTip)
            : (WalkedOffCause, WalkedOffTip);
        if (loseCauseTXT != null)
        {
            loseCauseTXT.Text = cause;
        }

        if (loseTipTXT != null)
        {
            loseTipTXT.Text = tip;
        }
    }

    /// <summary>
    /// Puts a tip in line, unless it was seen before or is already waiting. Being frozen and the
    /// meteor's marker last only moments: their tips go up at once, ahead of any other.
    /// </summary>
    private void Offer(string tip)
    {
        if (seen.Contains(tip) || waiting.Contains(tip) || Showing == tip)
        {
            return;
        }

        bool urgent = tip is Frozen or MeteorMark;
        if (urgent && Showing != null)
        {
            // To the front of the line; the others keep their order behind it.
            int later = waiting.Count;
            waiting.Enqueue(tip);
            for (int i = 0; i < later; i++)
            {
                waiting.Enqueue(waiting.Dequeue());
            }

            StopRoutine(showing);
            Showing = null;
        }
        else
        {
            waiting.Enqueue(tip);
        }

        if (Showing == null)
        {
            showing = RestartRoutine(showing, (showingTips ??= new ShowingTips(this)).Wind());
        }
    }

    /// <summary>Seconds between one tip going and the next coming up.</summary>
    private const float GapSeconds = 0.3f;

    /// <summary>
    /// The waiting tips one after another, each up for <see cref="showSeconds"/>; each is marked
    /// seen as it comes up. One object wound again for every run, so a tip costs no garbage.
    /// </summary>
    private sealed class ShowingTips(Tips tips) : IEnumerator
    {
        private bool up;

        public object? Current { get; private set; }

        public ShowingTips Wind()
        {
            up = false;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (up)
            {
                up = false;
                tips.tipUIEG?.Hide();
                Current = PelmorUtilities.GetCachedWait(GapSeconds);
                return true;
            }

            if (tips.waiting.Count == 0)
            {
                tips.Showing = null;
                Current = null;
                return false;
            }

            string tip = tips.waiting.Dequeue();
            tips.Showing = tip;
            tips.seen.Add(tip);
            tips.unsaved = true;
            if (tips.tipTXT != null)
            {
                tips.tipTXT.Text = TextOf(tip);
            }

            tips.tipUIEG?.Show();
            up = true;
            Current = PelmorUtilities.GetCachedWait(tips.showSeconds);
            return true;
        }

        public void Reset() => Wind();
    }

    public static string TextOf(string tip)
    {
        // By index: a foreach over the list's interface would make an enumerator each time.
        for (int i = 0; i < All.Count; i++)
        {
            if (All[i].Name == tip)
            {
                return All[i].Text;
            }
        }

        return string.Empty;
    }
}
