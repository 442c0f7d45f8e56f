using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Battle;

// How the battle reaches the level flow. Without one (a battle scene run on its own) it reads
// the stored progress itself and reports the outcome to nobody.
public sealed partial class BattleManager
{
    private bool IsTutorialPassed() =>
        LevelManager.Instance is { } flow
            ? flow.IsTutorialPassed()
            : World.Store.GetInt(PlayerPrefKeys.TutorialPassed, 0) != 0;

    private int CurrentLevel() => World.Store.GetInt(PlayerPrefKeys.CurrentLevel, 1);

    private static void TellLevelFinished(bool won) => LevelManager.Instance?.LevelFinished(won);
}
