namespace Whirlbrawl.Desktop.Balance;

/// <summary>One arena's battles summed up: the table's row and the chart's bars.</summary>
internal sealed class ArenaStats
{
    /// <summary>z for a two-sided 95 % interval.</summary>
    private const double Z95 = 1.959964;

    private readonly List<double> seconds = new();
    private bool sorted = true;

    public int Battles { get; private set; }

    public int Wins { get; private set; }

    public int Stalemates { get; private set; }

    public int PlayerHit { get; private set; }

    public int OpponentHit { get; private set; }

    public int Self { get; private set; }

    public int Meteor { get; private set; }

    public int PowerUps { get; private set; }

    /// <summary>Battles lost within <see cref="QuickLoss"/> seconds of their start.</summary>
    public int QuickLosses { get; private set; }

    /// <summary>A loss this soon after the start is one the player had no time to answer.</summary>
    public const double QuickLoss = 10.0;

    public double WinRate => Battles == 0 ? 0 : (double)Wins / Battles;

    public void Add(BattleResult r)
    {
        Battles++;
        Wins += r.Won ? 1 : 0;
        Stalemates += r.Decided ? 0 : 1;
        QuickLosses += r.Decided && !r.Won && r.Seconds < QuickLoss ? 1 : 0;
        seconds.Add(r.Seconds);
        sorted = false;
        PlayerHit += r.PlayerHit;
        OpponentHit += r.OpponentHit;
        Self += r.Self;
        Meteor += r.Meteor;
        PowerUps += r.PowerUps;
    }

    public double Shortest => Percentile(0.0);

    public double Median => Percentile(0.5);

    public double Longest => Percentile(1.0);

    /// <summary>The length below which the fraction <paramref name="q"/> of the battles lie (nearest rank; 0 gives the shortest).</summary>
    public double Percentile(double q)
    {
        if (seconds.Count == 0)
        {
            return 0;
        }

        if (!sorted)
        {
            seconds.Sort();
            sorted = true;
        }

        return seconds[Math.Clamp((int)Math.Ceiling(q * seconds.Count) - 1, 0, seconds.Count - 1)];
    }

    /// <summary>
    /// The 95 % interval of the win rate (Wilson's score interval): unlike the plain ± 1.96
    /// standard errors it stays inside 0..1 and is honest at 0 or all wins.
    /// </summary>
    public (double Low, double High) WinInterval => Interval(Wins, Battles);

    public static (double Low, double High) Interval(int successes, int trials)
    {
        if (trials <= 0)
        {
            return (0, 1);
        }

        double n = trials, p = successes / n, z2 = Z95 * Z95;
        double centre = (p + (z2 / (2 * n))) / (1 + (z2 / n));
        double half = Z95 * Math.Sqrt((p * (1 - p) / n) + (z2 / (4 * n * n))) / (1 + (z2 / n));
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }
}
