namespace Whirlbrawl.Game.Battle;

// How the battle reaches the level flow. Without one (a battle scene run on its own) it reads
// the stored progress itself and reports to nobody.
public sealed partial class BattleManager
{
    private const string CurrentLevelKey = "CURRENT_LEVEL";
    private const string TutorialPassedKey = "TUTORIAL_PASSED";

    private bool IsTutorialPassed() => World.Store.GetInt(TutorialPassedKey, 0) != 0;

    private int CurrentLevel() => World.Store.GetInt(CurrentLevelKey, 1);

    private static void TellLevelFinished(bool won)
    {
        _ = won;
    }
}
