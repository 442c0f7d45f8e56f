using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// The store on disk: <c>prefs.json</c> in the data directory, one JSON object of key → 32-bit
/// integer. Every change rewrites the whole file through a temporary file and a rename, so a
/// crash or a kill at any moment leaves either the old file or the new one. A file it cannot
/// read or decode is never overwritten: it is set aside first, or, where it can't be moved, left
/// alone while the run plays on in memory.
/// </summary>
public sealed class JsonFileStore : IPersistentStore
{
    public const string FileName = "prefs.json";

    /// <summary>Far more than any player's progress takes: a bigger file is not ours and is set aside like a damaged one.</summary>
    public const int MaxFileBytes = 8 << 20;

    private const string TempInfix = ".tmp";

    private readonly Dictionary<string, int> entries = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly StoreFiles files;
    private readonly Lock gate = new();
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter writer;

    // Unique to this writer, so two processes (or two stores) never write each other's half-file.
    private readonly string tempPath;

    // Set when the file on disk must not be replaced (it could be neither read nor moved aside).
    private bool memoryOnly;

    // Set after a failed save: the next change and Flush try again, and a broken disk is
    // reported once, not on every change.
    private bool unsaved;
    private bool saveWarned;

    private JsonFileStore(string filePath, Log log, StoreFiles files)
    {
        FilePath = filePath;
        this.log = log;
        this.files = files;
        tempPath = $"{filePath}{TempInfix}-{Environment.ProcessId}-{Guid.NewGuid():N}";
        writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
    }

    public string FilePath { get; }

    /// <summary>True when this run's changes stay in memory because the file could not be set aside.</summary>
    public bool IsMemoryOnly
    {
        get
        {
            lock (gate)
            {
                return memoryOnly;
            }
        }
    }

    /// <summary>
    /// Opens the store in <paramref name="dataDirectory"/>, creating the directory if missing.
    /// A damaged file is set aside and reported; the run goes on with the entries that were fine.
    /// </summary>
    /// <exception cref="DataDirectoryException">The directory can't be created or written.</exception>
    public static JsonFileStore Open(string dataDirectory, Log log) => Open(dataDirectory, log, DamagedFile.WallClock);

    internal static JsonFileStore Open(string dataDirectory, Log log, Func<DateTime> utcNow, StoreFiles? files = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        string directory = DataDirectory.Prepare(dataDirectory);
        var store = new JsonFileStore(Path.Combine(directory, FileName), log, files ?? StoreFiles.Real);
        store.Load(utcNow);
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out int value) ? value : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        StoreKey.Validate(key);
        lock (gate)
        {
            if (!unsaved && entries.TryGetValue(key, out int current) && current == value)
            {
                return;
            }

            entries[key] = value;
            Save();
        }
    }

    public void SetInts(params ReadOnlySpan<(string Key, int Value)> changes) => SetInts(changes, []);

    public void SetInts(ReadOnlySpan<(string Key, int Value)> changes, ReadOnlySpan<string> removals)
    {
        foreach (var (key, _) in changes)
        {
            StoreKey.Validate(key);
        }

        foreach (string key in removals)
        {
            ArgumentNullException.ThrowIfNull(key);
        }

        lock (gate)
        {
            bool changed = unsaved;
            foreach (var (key, value) in changes)
            {
                if (!entries.TryGetValue(key, out int current) || current != value)
                {
                    entries[key] = value;
                    changed = true;
                }
            }

            foreach (string key in removals)
            {
                changed |= entries.Remove(key);
            }

            if (changed)
            {
                Save();
            }
        }
    }

    public void Reserve(int keys)
    {
        lock (gate)
        {
            entries.EnsureCapacity(entries.Count + Math.Max(0, keys));
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.Remove(key) || unsaved)
            {
                Save();
            }
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (gate)
        {
            return new Dictionary<string, int>(entries, StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Tries once more to save what a failed save left in memory; the host calls it at exit.
    /// Returns true when every change of the run is on disk.
    /// </summary>
    public bool Flush()
    {
        lock (gate)
        {
            if (unsaved)
            {
                Save();
            }

            return !unsaved && !memoryOnly;
        }
    }

    /// <summary>
    /// Reads <paramref name="json"/> into <paramref name="into"/>, keeping every entry that is a
    /// 32-bit integer. Returns why the text is damaged, or null when all of it was fine.
    /// </summary>
    internal static string? Parse(ReadOnlyMemory<byte> json, Dictionary<string, int> into) => PrefsParser.Parse(json.Span, into);

    private void Load(Func<DateTime> utcNow)
    {
        // Temporary files left by a crash mid-save hold nothing the real file lacks. Only one
        // process plays on a data directory at a time (the host holds its lock), so none of
        // them belongs to a live writer.
        RemoveLeftoverTemps();

        if (!files.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = files.ReadAll(FilePath, MaxFileBytes);
        }
        catch (DataFileTooLargeException e)
        {
            KeepSafe(utcNow, $"is damaged ({e.Message})");
            return;
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            KeepSafe(utcNow, $"cannot be read ({DataDirectory.OneLine(e.Message)})");
            return;
        }

        string? damage = PrefsParser.Parse(bytes, entries, out string? repeated);
        if (damage is not null)
        {
            KeepSafe(utcNow, $"is damaged ({damage})");
        }
        else if (repeated is not null)
        {
            // A hand edit's doing: the file is usable, but the player should know which value counts.
            log.Warning($"Prefs file {FilePath} holds the key \"{JsonEncodedText.Encode(repeated)}\" more than once; the last value of each repeated key is kept, and the next save writes each key once.");
        }
    }

    /// <summary>
    /// The file holds something this run can't use: move it out of the way so nothing is lost,
    /// or, where it can't be moved, leave it untouched and keep this run's changes in memory.
    /// </summary>
    private void KeepSafe(Func<DateTime> utcNow, string problem)
    {
        string? aside = DamagedFile.SetAside(FilePath, utcNow, files, out string? moveFault);
        if (aside is null)
        {
            memoryOnly = true;
            log.Warning($"Prefs file {FilePath} {problem} and could not be moved aside ({moveFault ?? "every set-aside name is taken"}); it is left as it is, and this run plays from {Count(entries.Count)} without saving progress.");
            return;
        }

        log.Error($"Prefs file {FilePath} {problem}; moved it aside to {aside} and kept {Count(entries.Count)}.");
        Save();
    }

    private static string Count(int n) => n switch
    {
        0 => "defaults",
        1 => "1 good entry",
        _ => $"{n} good entries",
    };

    /// <summary>
    /// Writes every entry to this writer's temporary file, forces it to the disk, then renames
    /// it over the real file. The rename is atomic, and because the data is on the disk before
    /// it, even a power cut leaves a whole file: the new one or, at worst, the previous one.
    /// </summary>
    private void Save()
    {
        if (memoryOnly)
        {
            return;
        }

        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        string[] keys = [.. entries.Keys];
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (string key in keys)
        {
            writer.WriteNumber(key, entries[key]);
        }

        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);

        try
        {
            files.WriteDurable(tempPath, buffer.WrittenSpan);
            files.Replace(tempPath, FilePath);
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            // Also frees the space a half-written file took on a full disk.
            TryDelete(tempPath);
            unsaved = true;
            if (!saveWarned)
            {
                saveWarned = true;
                log.Warning($"Cannot save prefs to {FilePath}: {DataDirectory.OneLine(e.Message)}; the game goes on and tries again at the next change and at exit.");
            }

            return;
        }

        unsaved = false;
        if (saveWarned)
        {
            saveWarned = false;
            // A warning like the fault's, so it reaches the console that told of the fault, and a
            // log file still refusing keeps it among the lines it holds back.
            log.Warning($"Prefs are saved to {FilePath} again; nothing is lost.");
        }
    }

    private void RemoveLeftoverTemps()
    {
        string directory = Path.GetDirectoryName(FilePath)!;
        string[] leftovers;
        try
        {
            leftovers = files.List(directory, FileName + TempInfix + "*");
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            return;
        }

        foreach (string leftover in leftovers)
        {
            TryDelete(leftover);
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            files.Delete(path);
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            // Best effort: a leftover temporary file is harmless and removed at the next start.
        }
    }
}
