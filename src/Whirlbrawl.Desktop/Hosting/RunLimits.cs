using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>
/// Ends the run after <c>--max-frames</c> frames or <c>--levels</c> battles. The game reports each
/// battle's end through <see cref="BattleEnded"/>; the host counts frames itself.
/// </summary>
public sealed class RunLimits : IWorldService
{
    private readonly World world;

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
}
