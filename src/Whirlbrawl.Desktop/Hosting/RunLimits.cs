using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>
/// Ends the run after <c>--max-frames</c> frames or <c>--levels</c> battles. The game reports each
/// battle's end through <see cref="BattleEnded"/>; the host counts frames itself.
/// </summary>
public sealed class RunLimits : IWorldService
{
    private readonly World world;

    // Set from a signal handler's thread; the loop acts on it at the end of its frame.
    private string? requested;

    public RunLimits(World world, long? maxFrames, int? maxBattles)
    {
        this.world = world;
        MaxFrames = maxFrames;
        MaxBattles = maxBattles;
    }

    public long? MaxFrames { get; }

    public int? MaxBattles { get; }

    public long Frames { get; private set; }

    public int BattlesEnded { get; private set; }

    /// <summary>Why the run was asked to end, or null while it goes on.</summary>
    public string? StopReason { get; private set; }

    /// <summary>Why the run did not do what it was asked (the run then exits 1), or null.</summary>
    public string? FailReason { get; private set; }

    public void BattleEnded()
    {
        BattlesEnded++;
        if (MaxBattles is int max && BattlesEnded >= max)
        {
            Stop($"{BattlesEnded} battle(s) ended");
        }
    }

    void IWorldService.FrameEnded()
    {
        if (Volatile.Read(ref requested) is string asked)
        {
            Stop(asked);
        }

        Frames++;
        if (MaxFrames is long max && Frames >= max)
        {
            Stop($"{Frames} frames run");
        }
    }

    public void Stop(string reason)
    {
        StopReason ??= reason;
        world.Quit();
    }

    /// <summary>Ends the run as failed: it stops like <see cref="Stop"/> and exits 1 with <paramref name="reason"/>.</summary>
    public void Fail(string reason)
    {
        FailReason ??= reason;
        Stop(reason);
    }

    /// <summary>
    /// Asks from any thread (a signal handler) for the run to end as a quit does, at the end of
    /// the current frame. Returns false when a stop was already asked for this way.
    /// </summary>
    public bool RequestStop(string reason) => Interlocked.CompareExchange(ref requested, reason, null) == null;
}
