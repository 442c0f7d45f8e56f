using System.Text.Json;
using System.Text.Json.Serialization;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Settings;

/// <summary>
/// settings.json in the data directory. Written whole through a temporary file and a rename,
/// so a crash mid-write leaves the old file. A damaged file is moved aside (settings.json.corrupt-
/// and the time) with one warning, and the game starts from the defaults; the player's progress
/// in prefs.json is never touched.
/// </summary>
public static partial class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Where earlier builds kept the window's size; read once when there is no settings file yet.</summary>
    public const string OldWindowFileName = "window.json";

    /// <summary>Far more than the settings ever take: a bigger file is not ours and is set aside like a damaged one.</summary>
    public const int MaxFileBytes = 1 << 20;

    public static GameSettings Load(string dataDirectory, Log log) => Load(dataDirectory, log, DamagedFile.WallClock);

    internal static GameSettings Load(string dataDirectory, Log log, Func<DateTime> utcNow)
    {
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            return FromOldWindowFile(dataDirectory);
        }

        string? damage;
        try
        {
            if (JsonSerializer.Deserialize(ReadText(path), Json.Default.GameSettings) is { } read)
            {
                return read.Clamped();
            }

            damage = "it holds null";
        }
        catch (JsonException e)
        {
            damage = DataDirectory.OneLine(e.Message);
        }
        catch (DataFileTooLargeException e)
        {
            damage = e.Message;
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            log.Warning($"Settings file {path} can't be read ({DataDirectory.OneLine(e.Message)}); using the default settings.");
            return new GameSettings();
        }

        string aside = SetAside(path, utcNow);
        log.Warning($"Settings file {path} is damaged ({damage}); {aside}, and the game starts with the default settings.");
        return new GameSettings();
    }

    /// <summary>Writes the settings; a disk that refuses is reported once per call and play goes on.</summary>
    public static bool Save(string dataDirectory, GameSettings settings, Log log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            WriteText(path, JsonSerializer.Serialize(settings, Json.Default.GameSettings));
            return true;
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            log.Warning($"Could not save {path}: {DataDirectory.OneLine(e.Message)}");
            return false;
        }
    }

    private static GameSettings FromOldWindowFile(string dataDirectory)
    {
        try
        {
            string old = Path.Combine(dataDirectory, OldWindowFileName);
            if (File.Exists(old) && JsonSerializer.Deserialize(ReadText(old), Json.Default.OldWindow) is { } w)
            {
                return new GameSettings { Width = w.width, Height = w.height, Fullscreen = w.fullscreen, AntiAliasing = w.antialiasing }.Clamped();
            }
        }
        catch (Exception e) when (e is JsonException || DataDirectory.IsFileSystemFault(e))
        {
            // An unreadable old file only means the window starts at its default size.
        }

        return new GameSettings();
    }

    /// <summary>The file's text, read no further than <see cref="MaxFileBytes"/> (a device or a huge file is refused, not read whole).</summary>
    private static string ReadText(string path) => DataFile.ReadCappedText(path, MaxFileBytes);

    /// <summary>Replaces the file through a new staging file of its own: a link planted under any name is never written through.</summary>
    private static void WriteText(string path, string text) => DataFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(text));

    private static string SetAside(string path, Func<DateTime> utcNow)
    {
        if (DamagedFile.SetAside(path, utcNow, StoreFiles.Real, out string? fault) is { } aside)
        {
            return $"it was moved to {Path.GetFileName(aside)}";
        }

        return fault != null
            ? $"it could not be moved aside ({fault}) and will be replaced at the next change"
            : "every set-aside name is taken; it will be replaced at the next change";
    }

    private sealed record OldWindow(int width = GameSettings.DefaultWidth, int height = GameSettings.DefaultHeight, bool fullscreen = false, bool? antialiasing = null);

    /// <summary>The files' readers and writers, made at build time: the game publishes native, where nothing is looked up at run time.</summary>
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(GameSettings))]
    [JsonSerializable(typeof(OldWindow))]
    private sealed partial class Json : JsonSerializerContext;
}
