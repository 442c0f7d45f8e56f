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
    /// <param name="refuseShared">Also refuse, before anything is written there, a directory others can change (<see cref="RefuseShared"/>).</param>
    /// <returns>The full path of the directory.</returns>
    /// <exception cref="DataDirectoryException">The directory can't be created or written.</exception>
    public static string Prepare(string path, bool refuseShared = false)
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

        if (refuseShared)
        {
            RefuseShared(full);
        }

        // A new name: never a file or a link that happens to be there.
        string probe = Path.Combine(full, $"{ProbePrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (IsFileSystemFault(e))
        {
            throw new DataDirectoryException($"Cannot write to data directory '{full}': {OneLine(e.Message)}", e);
        }

        return full;
    }

    /// <summary>
    /// Refuses a directory that someone else can change under the game: one another user owns,
    /// or one its group or everyone may write (they could plant a link or swap a file between
    /// two of the game's writes). On Unix; a Windows folder keeps the rights its owner gave it.
    /// </summary>
    /// <exception cref="DataDirectoryException">The directory is shared so.</exception>
    public static void RefuseShared(string full)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        UnixFileMode mode;
        try
        {
            mode = File.GetUnixFileMode(full);
        }
        catch (Exception e) when (IsFileSystemFault(e))
        {
            throw new DataDirectoryException($"Cannot check the data directory '{full}': {OneLine(e.Message)}", e);
        }

        if ((mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
        {
            string octal = Convert.ToString((int)mode & 0xFFF, 8);
            throw new DataDirectoryException($"The data directory '{full}' can be written by other users (mode {octal}); the game keeps a player's progress only where that player alone can write. Run: chmod go-w '{full}'.");
        }

        if (UnixFile.OwnerOf(full) is uint owner && UnixFile.CurrentUser() is uint me && owner != me)
        {
            throw new DataDirectoryException($"The data directory '{full}' belongs to another user (uid {owner}; the game runs as uid {me}); the game keeps a player's progress only in a directory of their own.");
        }
    }

    /// <summary>
    /// What a run killed in the middle of a write leaves behind: staging files of whole-file
    /// writes, the outbox's cuts and removals, write checks, and the fixed staging names of
    /// earlier builds. None holds anything the real files lack.
    /// </summary>
    private static readonly string[] ScratchPatterns =
    [
        "*" + DataFile.ScratchInfix + "*",
        "analytics.jsonl.*.tmp",
        "analytics-rejected.jsonl.*.tmp",
        ProbePrefix + "*",
        "settings.json.tmp",
        "install-id.*.tmp",
        "attribution-installed.*.tmp",
    ];

    /// <summary>
    /// Removes the scratch files of writers that are gone. Call it only while holding the
    /// directory's lock (<see cref="DataDirectoryLock"/>): then no other game writes here, and
    /// this one has written nothing yet. Returns how many were removed; a link among them goes
    /// as a link, whatever it points at untouched.
    /// </summary>
    public static int ClearScratch(string directory)
    {
        int removed = 0;
        foreach (string pattern in ScratchPatterns)
        {
            string[] found;
            try
            {
                found = Directory.GetFiles(directory, pattern);
            }
            catch (Exception e) when (IsFileSystemFault(e))
            {
                continue;
            }

            foreach (string file in found)
            {
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (IsFileSystemFault(e))
                {
                    // Left for the next start.
                }
            }
        }

        return removed;
    }

    /// <summary>The start of the names of the write checks of <see cref="Prepare"/>.</summary>
    public const string ProbePrefix = ".write-probe-";

    internal static bool IsFileSystemFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    internal static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
