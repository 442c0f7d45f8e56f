using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Versus;

namespace Whirlbrawl.Desktop.Autoplay;

/// <summary>
/// Follows versus for the host: each match won counts as one battle of <c>--levels N</c>, once its
/// result screen has come up (the session logs the rounds and the "match won by …" line itself).
/// </summary>
internal sealed class VersusLog : IWorldService
{
    /// <summary>Game seconds from a match's last round to counting it: its result is on screen by then.</summary>
    public const float SettleSeconds = 3.5f;

    private readonly World world;
    private readonly RunLimits limits;
    private VersusSession? session;
    private double countAt = double.NaN;

    public VersusLog(World world, RunLimits limits)
    {
        this.world = world;
        this.limits = limits;
    }

    void IWorldService.FrameStarted()
    {
        if (session == null && world.FindObjectOfType<VersusSession>() is { } found)
        {
            session = found;
            session.OnMatchWon.AddListener(_ => countAt = world.Time.Time + SettleSeconds);
        }
    }

    void IWorldService.FrameEnded()
    {
        if (!double.IsNaN(countAt) && world.Time.Time >= countAt)
        {
            countAt = double.NaN;
            limits.BattleEnded();
        }
    }
}
