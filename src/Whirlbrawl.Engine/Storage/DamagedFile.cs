using System.Globalization;

namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// A data file that can't be read is renamed aside, never overwritten: name.corrupt-&lt;UTC
/// time&gt;, adding -1, -2… if that is taken. The progress store and the settings file share it.
/// </summary>
internal static class DamagedFile
{
    /// <summary>
    /// The wall clock that stamps a set-aside name, so a player can tell when it happened; not
    /// the game clock, which knows nothing of the date. Tests pass their own.
    /// </summary>
    public static readonly Func<DateTime> WallClock = static () => DateTime.UtcNow;

    private const string Infix = ".corrupt-";

    /// <summary>The new name, or null with <paramref name="fault"/> set (null when every name is taken).</summary>
    public static string? SetAside(string path, Func<DateTime> utcNow, StoreFiles files, out string? fault)
    {
        string stamp = utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = path + Infix + stamp;
        fault = null;
        for (int n = 0; n < 1000; n++)
        {
            string candidate = n == 0 ? baseName : $"{baseName}-{n}";
            if (files.Exists(candidate))
            {
                continue;
            }

            try
            {
                files.MoveAside(path, candidate);
                return candidate;
            }
            catch (IOException) when (files.Exists(candidate))
            {
                // Someone took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
            {
                fault = DataDirectory.OneLine(e.Message);
                return null;
            }
        }

        return null;
    }
}
