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

    /// <summary>
    /// Game seconds of fighting before sudden death: from then on a meteor comes down on a person
    /// every <see cref="suddenDeathInterval"/>, each blast <see cref="suddenDeathGrowth"/> times
    /// the one before, so that two people who keep apart cannot keep a round going for ever.
    /// </summary>
    public float suddenDeathAfter = 60f;

    public float suddenDeathInterval = 3f;

    public float suddenDeathGrowth = 1.3f;

    /// <summary>The blasts grow to this many times the arena's own, no further.</summary>
    public float suddenDeathMostBlast = 4f;

    /// <summary>
    /// A fighter this far below the floor is out of the round, kill zone or not: one thrown past
    /// the zone's edge would otherwise fall for ever and the round never end.
    /// </summary>
    public float outBelow = -8f;

    private Action? started;
    private Action<bool>? finished;
    private double bannerUntil = double.NegativeInfinity;
    private double fightStart = double.NaN;
    private double nextStrike;
    private int strikes;
    private float baseHit, baseUp;
    private readonly List<Character> falling = new();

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

    /// <summary>Sudden death has begun: two people kept apart too long, and the sky joins in.</summary>
    public bool IsSuddenDeath { get; private set; }

    protected override void OnFrame()
    {
        double now = World.Time.Time;
        if (bannerTXT != null && bannerTXT.Node.ActiveSelf && now >= bannerUntil)
        {
            bannerTXT.Node.SetActive(false);
        }

        if (IsDecided || double.IsNaN(fightStart))
        {
            return;
        }

        TakeOutTheFallen();
        if (now - fightStart < suddenDeathAfter)
        {
            return;
        }

        if (!IsSuddenDeath)
        {
            IsSuddenDeath = true;
            nextStrike = now;
            Banner("SUDDEN DEATH!");
            World.Log.Info($"versus round {Session?.Match?.Round ?? 1}: sudden death at frame {World.Time.FrameCount}");
        }

        if (now >= nextStrike)
        {
            nextStrike = now + suddenDeathInterval;
            StrikeAPerson();
        }
    }

    private void TakeOutTheFallen()
    {
        if (battle == null)
        {
            return;
        }

        falling.Clear();
        foreach (var c in battle.GetAllCharacters())
        {
            if (c.BodyPosition.Y < outBelow)
            {
                falling.Add(c);
            }
        }

        foreach (var c in falling)
        {
            c.Die();
        }
    }

    /// <summary>The arena's meteor at one of the people still standing, picked at random.</summary>
    private void StrikeAPerson()
    {
        if (battle?.meteor is not { } meteor)
        {
            return;
        }

        var living = battle.GetAllCharacters();
        int people = 0;
        foreach (var c in living)
        {
            people += c.IsPlayer() ? 1 : 0;
        }

        if (people == 0)
        {
            return;
        }

        int pick = World.Random.Range(0, people);
        foreach (var c in living)
        {
            if (c.IsPlayer() && pick-- == 0)
            {
                if (strikes++ == 0)
                {
                    (baseHit, baseUp) = (meteor.playerHitForce, meteor.playerUpForce);
                }

                float k = MathF.Min(MathF.Pow(suddenDeathGrowth, strikes), suddenDeathMostBlast);
                meteor.playerHitForce = baseHit * k;
                meteor.playerUpForce = baseUp * k;
                meteor.FireMeteor(c.GetBody()?.Position ?? c.Node.Position);
                return;
            }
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

    private void OnFightStart()
    {
        fightStart = World.Time.Time;
        Banner("FIGHT!");
    }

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

        // The match's own result screen says who won; the banner would show through behind it.
        bannerTXT?.Node.SetActive(false);
        Session?.AfterRound();
    }
}
