namespace Whirlbrawl.Engine.Storage;

/// <summary>Where prefs, the log and the outbox live.</summary>
public static class DataDirectory
{
    /// <summary>The per-user data directory of the OS.</summary>
    public static string Default() =>
        Default(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), Environment.GetFolderPath);

    internal static string Default(Func<string, string?> getEnvironment, bool isLinux, Func<Environment.SpecialFolder, string> getFolder)
    {
        if (isLinux)
        {
            // A relative XDG_DATA_HOME is invalid by the XDG rules and must be ignored.
            string? xdg = getEnvironment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, "whirlbrawl");
            }

            string? home = getEnvironment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = getFolder(Environment.SpecialFolder.UserProfile);
            }

            return Path.Combine(home, ".local", "share", "whirlbrawl");
        }

        return Path.Combine(getFolder(Environment.SpecialFolder.ApplicationData), "Whirlbrawl");
    }

    /// <summary>
    /// Creates the directory if needed and proves it can be written, so a bad path stops the
    /// run at start with one clear line instead of failing later in the middle of a battle.
    /// What it creates is the player's alone (0700): the directory holds their install id and tokens.
    /// An existing directory keeps the rights its owner gave it.
    /// </summary>
    /// <returns>The full path of the directory.</returns>
    /// <exception cref="DataDirectoryException">The directory can't be created or written.</exception>
    public static string Prepare(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new DataDirectoryException("Data directory path is empty.");
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(full);
            }
            else
            {
                Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception e) when (IsFileSystemFault(e))
        {
            throw new DataDirectoryException($"Cannot create data directory '{path}': {OneLine(e.Message)}", e);
        }

        string probe = Path.Combine(full, $".write-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (IsFileSystemFault(e))
        {
            throw new DataDirectoryException($"Cannot write to data directory '{full}': {OneLine(e.Message)}", e);
        }

        return full;
    }

    internal static bool IsFileSystemFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    internal static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
