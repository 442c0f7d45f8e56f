using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Flow;

public sealed class OnLevelStartEvent : GameEvent<int>
{
}

public sealed class OnLevelEndEvent : GameEvent<int, bool>
{
}

/// <summary>Chooses, loads and advances the level scenes; lives on the persistent root object.</summary>
public sealed class LevelManager : Component
{
    [field: RunStatic]
    public static LevelManager? Instance { get; private set; }

    public bool loadOnStart;
    public int tutorialIndex = 1;
    public int firstLevelIndex = 2;
    public int lastLevelIndex = 11;

    public OnLevelStartEvent OnLevelStart = new();
    public OnLevelEndEvent OnLevelEnd = new();

    protected override void OnCreated() => Instance = this;

    public bool IsTutorialPassed() => World.Store.GetInt(PlayerPrefKeys.TutorialPassed, 0) != 0;

    public void LevelFinished(bool won)
    {
        int level = World.Store.GetInt(PlayerPrefKeys.CurrentLevel, 1);
        OnLevelEnd.Invoke(level, won);
    }
}
