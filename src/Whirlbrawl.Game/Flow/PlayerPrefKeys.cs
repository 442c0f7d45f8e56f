namespace Whirlbrawl.Game.Flow;

/// <summary>The persisted progress and settings keys; the battle reads them too.</summary>
public static class PlayerPrefKeys
{
    /// <summary>Build index of the scene the next launch, NextLevel or RestartLevel loads (after the tutorial).</summary>
    public static readonly string LevelIndex = "LEVEL_INDEX";

    /// <summary>The level number shown to the player; 1-based; the tutorial plays as level 1.</summary>
    public static readonly string CurrentLevel = "CURRENT_LEVEL";

    /// <summary>1 once the tutorial has been won.</summary>
    public static readonly string TutorialPassed = "TUTORIAL_PASSED";

    /// <summary>1 when the music is on, 0 when off.</summary>
    public static readonly string MusicState = "MUSIC_STATE";

    /// <summary>
    /// Cash a win has earned and the win screen has not paid yet; absent (0) otherwise. Written
    /// with the win's progress and removed with the payout, so a run that ends in between pays
    /// it at its next start, once.
    /// </summary>
    public static readonly string OwedCash = "OWED_CASH";
}
