using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Desktop.Autoplay;

/// <summary>
/// Follows the level flow for the host: logs every battle's outcome and length, and tells the
/// run's limits a battle is over once its result has settled (a win's cash is paid 1.5 s after
/// the end), so <c>--levels N</c> stops with the progress of all N battles stored.
/// </summary>
internal sealed class BattleLog : IWorldService
{
    /// <summary>Game seconds from a battle's end to counting it: the payout is stored by then.</summary>
    public const float SettleSeconds = 2.5f;

    private readonly World world;
    private readonly RunLimits limits;
    private LevelManager? levels;
    private long startFrame;
    private int battles;
    private double countAt = double.NaN;
    private BattleManager? roster;
    private readonly List<Character> standing = new();

    // Fighters the current battle's meteor has knocked about: a fall without a hitter after it is the meteor's.
    private readonly HashSet<Character> blasted = new();
    private readonly Action<Character> blastListener;

    public BattleLog(World world, RunLimits limits)
    {
        this.world = world;
        this.limits = limits;
        blastListener = c =>
        {
            blasted.Add(c);
            world.Log.Info($"  {Describe(c)} blasted by the meteor at {world.Time.FrameCount - startFrame} frames");
        };
    }

    void IWorldService.FrameStarted()
    {
        if (levels == null && LevelManager.Instance is { } found)
        {
            levels = found;
            levels.OnLevelStart.AddListener(Started);
            levels.OnLevelEnd.AddListener(Ended);
        }
    }

    void IWorldService.FrameEnded()
    {
        NoteFalls();
        if (!double.IsNaN(countAt) && world.Time.Time >= countAt)
        {
            countAt = double.NaN;
            limits.BattleEnded();
        }
    }

    /// <summary>Logs each fighter that leaves the roster, with who hit it last.</summary>
    private void NoteFalls()
    {
        var manager = BattleManager.Instance;
        if (manager != roster)
        {
            roster?.meteor?.OnBlast.RemoveListener(blastListener);
            roster = manager;
            standing.Clear();
            blasted.Clear();
            if (manager != null)
            {
                // A versus round has no level start to count from: its frames count from its scene.
                if (manager.versusRound)
                {
                    startFrame = world.Time.FrameCount;
                }

                standing.AddRange(manager.GetAllCharacters());
                manager.meteor?.OnBlast.AddListener(blastListener);
            }

            return;
        }

        if (manager == null || manager.GetAllCharacters().Count == standing.Count)
        {
            return;
        }

        for (int i = standing.Count - 1; i >= 0; i--)
        {
            var c = standing[i];
            if (!manager.GetAllCharacters().Contains(c))
            {
                standing.RemoveAt(i);
                world.Log.Info($"  {Describe(c)} fell at {world.Time.FrameCount - startFrame} frames, {Cause(c)}");
            }
        }
    }

    private static string Describe(Character c) => c.DisplayName;

    private string Cause(Character c) => c.GetLastHitter() is { } hitter
        ? $"knocked off by {hitter.DisplayName}"
        : blasted.Contains(c) ? "knocked off by the meteor" : "nobody's hit";

    private void Started(int level)
    {
        startFrame = world.Time.FrameCount;
        world.Log.Info($"battle start at frame {startFrame}: level {level}, scene {world.Scenes.ActiveScene.BuildIndex} ({world.Scenes.ActiveScene.Name})");
    }

    private void Ended(int level, bool won)
    {
        battles++;
        long frames = world.Time.FrameCount - startFrame;
        world.Log.Info($"battle {battles} end at frame {world.Time.FrameCount}: level {level}, scene {world.Scenes.ActiveScene.BuildIndex}, {(won ? "won" : "lost")} after {frames} frames ({world.Time.Time:0.0} s game time)");
        countAt = world.Time.Time + SettleSeconds;
    }
}
