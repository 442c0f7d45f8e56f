using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Services;

namespace Whirlbrawl.Game.Flow;

/// <summary>Reports each level's start, completion and failure, and each purchase, once the tutorial is behind the player.</summary>
public sealed class AnalyticsManager : Component
{
    public static AnalyticsManager? Instance => World.Current?.Published<AnalyticsManager>();

    private AnalyticsClient? client;
    /// <summary>
    /// Held in fields so OnDisabled can hand RemoveListener the same delegates OnFirstRun added;
    /// null means nothing was subscribed.
    /// </summary>
    private Action<int>? levelStarted;
    private Action<int, bool>? levelEnded;

    // A level's start and its end name the same level: the end reuses the start's name.
    private int namedLevel = -1;
    private string? levelName;

    protected override void OnCreated() => World.Publish(this);

    protected override void OnFirstRun()
    {
        client = AnalyticsClient.For(World);
        client.Initialize();
        if (LevelManager.Instance is not { } levels)
        {
            return;
        }

        levelEnded ??= OnLevelEnd;
        levelStarted ??= OnLevelStart;
        levels.OnLevelEnd.AddListener(levelEnded);
        levels.OnLevelStart.AddListener(levelStarted);
    }

    protected override void OnDisabled()
    {
        if (LevelManager.Instance is { } levels)
        {
            if (levelEnded != null)
            {
                levels.OnLevelEnd.RemoveListener(levelEnded);
            }

            if (levelStarted != null)
            {
                levels.OnLevelStart.RemoveListener(levelStarted);
            }
        }
    }

    public void OnLevelStart(int _level)
    {
        if (TutorialPassed())
        {
            Send(ProgressionStatus.Start, _level);
        }
    }

    public void OnLevelEnd(int levelNo, bool won)
    {
        if (TutorialPassed())
        {
            Send(won ? ProgressionStatus.Complete : ProgressionStatus.Fail, levelNo);
        }
    }

    /// <summary>Something bought in the wardrobe: reported like the level events, and only after the tutorial.</summary>
    public void OnPurchase(string item, int price)
    {
        if (!TutorialPassed())
        {
            return;
        }

        World.Log.Info($"<color=yellow> Analytics Log: Purchase {item} {price} </color>");
        client ??= AnalyticsClient.For(World);
        client.SendPurchaseEvent(item, price);
    }

    // The status as its enum name, without the runtime's enum formatting: that keeps its table of
    // names in a cache a collection may drop, and remaking it at a battle's end is garbage.
    private static string LogName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => nameof(ProgressionStatus.Start),
        ProgressionStatus.Complete => nameof(ProgressionStatus.Complete),
        ProgressionStatus.Fail => nameof(ProgressionStatus.Fail),
        ProgressionStatus.Purchase => nameof(ProgressionStatus.Purchase),
        _ => status.ToString(),
    };

    /// <summary>
    /// Without a level manager the result is null, which counts as not passed, so nothing is sent.
    /// </summary>
    private static bool TutorialPassed() => LevelManager.Instance?.IsTutorialPassed() == true;

    private void Send(ProgressionStatus status, int level)
    {
        if (levelName == null || namedLevel != level)
        {
            levelName = "level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            namedLevel = level;
        }

        string name = levelName;
        World.Log.Info($"<color=yellow> Analytics Log: {LogName(status)} {name} </color>");
        client ??= AnalyticsClient.For(World);
        client.SendProgressionEvent(status, name);
    }
}
