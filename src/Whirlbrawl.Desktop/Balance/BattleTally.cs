using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Desktop.Balance;

/// <summary>How one battle went: the outcome, its length from the accepted stroke, and every fall by its cause.</summary>
internal readonly record struct BattleResult(int Scene, ulong Seed, bool Won, bool Decided, double Seconds, int PlayerHit, int OpponentHit, int Self, int Meteor, int PowerUps)
{
    public const string Prefix = "battle";

    public string ToLine() => FormattableString.Invariant($"{Prefix}\t{Scene}\t{Seed}\t{(Won ? 1 : 0)}\t{(Decided ? 1 : 0)}\t{Seconds:0.###}\t{PlayerHit}\t{OpponentHit}\t{Self}\t{Meteor}\t{PowerUps}");

    public static bool TryParse(string line, out BattleResult result)
    {
        result = default;
        var f = line.Split('\t');
        if (f.Length != 11 || f[0] != Prefix)
        {
            return false;
        }

        var c = System.Globalization.CultureInfo.InvariantCulture;
        result = new BattleResult(int.Parse(f[1], c), ulong.Parse(f[2], c), f[3] == "1", f[4] == "1", double.Parse(f[5], c), int.Parse(f[6], c), int.Parse(f[7], c), int.Parse(f[8], c), int.Parse(f[9], c), int.Parse(f[10], c));
        return true;
    }
}

/// <summary>
/// Watches one battle from the battle's own events: the stroke accepted (battle start), each
/// fighter's death with whoever hit it last, the level's end. A fall counts as the last hitter's
/// only within <see cref="HitCredit"/> seconds of the hit (the hit sparks, moved to each hit's
/// point, show when it landed);
/// a fall without a hitter that soon after a hit is a meteor's (only a meteor hits without a
/// hitter); every other fall is the fighter's own. A power-up taken shows as a fighter hitting
/// harder than its own force (frenzy) or the others frozen.
/// </summary>
internal sealed class BattleTally : IWorldService
{
    /// <summary>Seconds after a hit within which a fall is still that hit's: a knocked fighter is down well inside it, one that walks off later fell by itself.</summary>
    public const double HitCredit = 5.0;

    private readonly World world;
    private readonly List<Character> fighters = new();
    private readonly List<double> hitAt = new();
    private readonly List<System.Numerics.Vector3> sparkAt = new();
    private readonly List<Action> deaths = new();
    private BattleManager? manager;
    private double started = double.NaN;
    private bool? outcome;
    private double endedAfter;
    private bool boosted;
    private bool frozen;
    private int playerHit, opponentHit, self, meteor, powerUps;

    public BattleTally(World world) => this.world = world;

    /// <summary>The result once the level has ended; null before.</summary>
    public BattleResult? Result { get; private set; }

    public bool Started => !double.IsNaN(started);

    public double SecondsSinceStart => Started ? world.Time.Time - started : 0.0;

    void IWorldService.FrameStarted()
    {
        if (BattleManager.Instance is { } m && m != manager && !world.Scenes.IsLoading)
        {
            manager = m;
            m.OnBattleStart.AddListener(BattleStarted);
            LevelManager.Instance?.OnLevelEnd.AddListener(LevelEnded);
            fighters.Clear();
            hitAt.Clear();
            sparkAt.Clear();
            deaths.Clear();
            foreach (var c in m.GetAllCharacters())
            {
                int i = fighters.Count;
                fighters.Add(c);
                hitAt.Add(double.NegativeInfinity);
                sparkAt.Add(c.hitVFX?.Node.LocalPosition ?? default);
                deaths.Add(() => Died(i));
                c.OnCharacterDeath.AddListener(deaths[i]);
            }
        }
    }

    void IWorldService.FrameEnded()
    {
        // The result is read at the end of the deciding frame, once the deaths of that frame are all counted.
        if (outcome is bool won && Result == null)
        {
            Result = new BattleResult(world.Scenes.ActiveScene.BuildIndex, 0, won, true, endedAfter, playerHit, opponentHit, self, meteor, powerUps);
        }

        if (!Started || outcome != null)
        {
            return;
        }

        bool anyBoosted = false, anyFrozen = false;
        for (int i = 0; i < fighters.Count; i++)
        {
            var c = fighters[i];
            if (!c.IsAlive)
            {
                continue;
            }

            // A landed hit moves the sparks to where it struck and plays them there.
            if (c.hitVFX is { IsPlaying: true } sparks && sparks.Node.LocalPosition != sparkAt[i])
            {
                hitAt[i] = world.Time.Time;
                sparkAt[i] = sparks.Node.LocalPosition;
            }

            anyBoosted |= c.GetHitForce() > c.hitForce + 1e-3f;
            anyFrozen |= c.freezeCube is { ActiveSelf: true };
        }

        if (anyBoosted && !boosted)
        {
            powerUps++;
        }

        if (anyFrozen && !frozen)
        {
            powerUps++;
        }

        boosted = anyBoosted;
        frozen = anyFrozen;
    }

    private void BattleStarted() => started = world.Time.Time;

    private void Died(int i)
    {
        var killer = fighters[i].GetLastHitter();
        bool recent = world.Time.Time - hitAt[i] <= HitCredit;
        if (!recent)
        {
            self++;
        }
        else if (killer != null)
        {
            if (killer.IsPlayer())
            {
                playerHit++;
            }
            else
            {
                opponentHit++;
            }
        }
        else
        {
            meteor++;
        }
    }

    private void LevelEnded(int level, bool won)
    {
        outcome ??= won;
        endedAfter = SecondsSinceStart;
    }
}
