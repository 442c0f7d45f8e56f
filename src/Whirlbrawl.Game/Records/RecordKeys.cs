using System.Globalization;

namespace Whirlbrawl.Game.Records;

/// <summary>
/// The records' store keys: integers beside the progress, each read with a default of 0 (so an
/// older store loads as it is). An arena is named by its scene's build index.
/// </summary>
public static class RecordKeys
{
    /// <summary>Battles decided, won or lost; one left by a restart or a quit is not among them.</summary>
    public const string Battles = "RECORD_BATTLES";

    /// <summary>Wins in a row up to now; a loss sets it back to 0.</summary>
    public const string Streak = "RECORD_STREAK";

    public const string BestStreak = "RECORD_BEST_STREAK";

    public static string Wins(int scene) => "RECORD_WINS_" + Number(scene);

    public static string Losses(int scene) => "RECORD_LOSSES_" + Number(scene);

    /// <summary>The arena's fastest win, in milliseconds of game time from the accepted stroke; absent before the first win.</summary>
    public static string Fastest(int scene) => "RECORD_FASTEST_MS_" + Number(scene);

    private static string Number(int scene) => scene.ToString(CultureInfo.InvariantCulture);
}
