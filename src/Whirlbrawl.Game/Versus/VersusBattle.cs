using System.Collections;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Versus;

/// <summary>
/// One round of a versus match in its arena: the drawing turns, then the fight, and when the
/// battle manager has decided it, the round's winner to the match, the banner, and after a
/// moment the next round or the match's result.
/// </summary>
public sealed class VersusBattle : Component
{
    public BattleManager? battle;

    public VersusDrawing? drawing;

    public List<VersusFighter> fighters = new();

    public UIText? bannerTXT;

    public ScoreBar? scoreBar;

    /// <summary>Game seconds the round's and the fight's banners stay up.</summary>
    public float bannerSeconds = 1.6f;

    private Action? started;
    private Action<bool>? finished;
    private double bannerUntil = double.NegativeInfinity;

    public VersusSession? Session { get; private set; }

    /// <summary>The person who won this round, once it is decided.</summary>
    public VersusPerson? Winner { get; private set; }

    public bool IsDecided { get; private set; }

    /// <summary>The people's fighters, seat by seat.</summary>
    public IEnumerable<Character> PeopleFighters => fighters.Where(f => f.character != null).Select(f => f.character!);

    protected override void OnFirstRun()
    {
        Session = World.FindObjectOfType<VersusSession>();
        if (battle != null)
        {
            started ??= OnFightStart;
            finished ??= OnRoundDecided;
            battle.OnBattleStart.AddListener(started);
            battle.OnBattleFinish.AddListener(finished);
        }

        scoreBar?.Show(Session?.Match);
        Banner(Session?.Match is { } m ? $"ROUND {m.Round}" : "ROUND 1");
    }

    protected override void OnDisabled()
    {
        if (battle != null && started != null)
        {
            battle.OnBattleStart.RemoveListener(started);
            battle.OnBattleFinish.RemoveListener(finished!);
        }
    }

    protected override void OnFrame()
    {
        if (bannerTXT != null && bannerTXT.Node.ActiveSelf && World.Time.Time >= bannerUntil)
        {
            bannerTXT.Node.SetActive(false);
        }
    }

    private void Banner(string text, bool keep = false)
    {
        if (bannerTXT == null)
        {
            return;
        }

        bannerTXT.Text = text;
        bannerTXT.Node.SetActive(true);
        bannerUntil = keep ? double.PositiveInfinity : World.Time.Time + bannerSeconds;
    }

    private void OnFightStart() => Banner("FIGHT!");

    private void OnRoundDecided(bool anyone)
    {
        if (IsDecided)
        {
            return;
        }

        IsDecided = true;
        var winner = battle?.GetVersusWinner();
        Winner = fighters.Find(f => f.character != null && f.character == winner)?.person;
        Session?.RoundDecided(Winner);
        scoreBar?.Show(Session?.Match);
        string name = Winner?.Name.ToUpperInvariant() ?? string.Empty;
        Banner(Session?.Match is { IsOver: true } ? $"{name} WINS THE MATCH!" : Winner != null ? $"{name} WINS THE ROUND!" : "NOBODY WINS THE ROUND", keep: true);
        if (bannerTXT != null && Winner != null)
        {
            bannerTXT.Color = Winner.Colour;
        }

        StartRoutine(C_AfterRound());
    }

    private IEnumerator C_AfterRound()
    {
        yield return PelmorUtilities.GetCachedWait(Session?.roundResultSeconds ?? 2.5f);
        Session?.AfterRound();
    }
}
