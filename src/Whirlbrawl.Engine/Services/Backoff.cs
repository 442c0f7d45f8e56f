namespace Whirlbrawl.Engine.Services;

/// <summary>
/// How long an outside service is left alone after a failure: the wait doubles with each
/// failure in a row, up to a ceiling, and a random part keeps many players from retrying in
/// step. The random part is the network's own and never the game's (World.Random stays
/// untouched, so a seeded run replays the same whether or not the network is up).
/// </summary>
public sealed class Backoff
{
    private readonly Func<double> jitter;

    public Backoff(TimeSpan first, TimeSpan ceiling, Func<double>? jitter = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(first, TimeSpan.Zero);
        First = first;
        Ceiling = ceiling < first ? first : ceiling;
        this.jitter = jitter ?? Random.Shared.NextDouble;
    }

    public static Backoff Default => new(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(5));

    public TimeSpan First { get; }

    public TimeSpan Ceiling { get; }

    /// <summary>Failures in a row since the last success.</summary>
    public int Failures { get; private set; }

    public void Succeeded() => Failures = 0;

    /// <summary>Counts a failure and returns the wait before the next try: half the step fixed, half random.</summary>
    public TimeSpan Failed()
    {
        Failures++;
        double step = Math.Min(Ceiling.TotalMilliseconds, First.TotalMilliseconds * Math.Pow(2, Math.Min(Failures - 1, 30)));
        double r = Math.Clamp(jitter(), 0, 1);
        return TimeSpan.FromMilliseconds(step / 2 + (r * step / 2));
    }
}
