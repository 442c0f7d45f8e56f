using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// The store on disk: <c>prefs.json</c> in the data directory, one JSON object of key → 32-bit
/// integer. Every change rewrites the whole file through a temporary file and a rename, so a
/// crash or a kill at any moment leaves either the old file or the new one.
/// </summary>
public sealed class JsonFileStore : IPersistentStore
{
    public const string FileName = "prefs.json";

    private const string TempSuffix = ".tmp";
    private const string CorruptInfix = ".corrupt-";

    private readonly Dictionary<string, int> entries = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly Lock gate = new();
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter writer;

    // Set after a failed save so a broken disk is reported once, not on every change.
    private bool saveFailing;

    private JsonFileStore(string filePath, Log log)
    {
        FilePath = filePath;
        this.log = log;
        writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens the store in <paramref name="dataDirectory"/>, creating the directory if missing.
    /// A damaged file is set aside and reported; the run goes on with the entries that were fine.
    /// </summary>
    /// <exception cref="DataDirectoryException">The directory can't be created or written.</exception>
    public static JsonFileStore Open(string dataDirectory, Log log) => Open(dataDirectory, log, static () => DateTime.UtcNow);

    internal static JsonFileStore Open(string dataDirectory, Log log, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        string directory = DataDirectory.Prepare(dataDirectory);
        var store = new JsonFileStore(Path.Combine(directory, FileName), log);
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
            if (!saveFailing && entries.TryGetValue(key, out int current) && current == value)
            {
                return;
            }

            entries[key] = value;
            Save();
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
            if (entries.Remove(key) || saveFailing)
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
    /// Reads <paramref name="json"/> into <paramref name="into"/>, keeping every entry that is a
    /// 32-bit integer. Returns why the text is damaged, or null when all of it was fine.
    /// </summary>
    internal static string? Parse(ReadOnlyMemory<byte> json, Dictionary<string, int> into)
    {
        // Tolerate a byte-order mark left by a hand edit; the reader rejects it.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {DataDirectory.OneLine(e.Message)}";
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return $"the top level is {Describe(root.ValueKind)}, not an object";
            }

            int bad = 0;
            string? firstBad = null;
            foreach (JsonProperty property in root.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int value))
                {
                    into[property.Name] = value;
                }
                else
                {
                    bad++;
                    firstBad ??= JsonEncodedText.Encode(property.Name).ToString();
                }
            }

            return bad == 0
                ? null
                : $"{bad} {(bad == 1 ? "entry is" : "entries are")} not a 32-bit integer, first \"{firstBad}\"";
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    private void Load(Func<DateTime> utcNow)
    {
        // A temporary file left by a crash mid-save holds nothing the real file lacks.
        TryDelete(FilePath + TempSuffix);

        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            log.Error($"Cannot read prefs file {FilePath}: {DataDirectory.OneLine(e.Message)}; starting from defaults.");
            return;
        }

        string? damage = Parse(bytes, entries);
        if (damage is null)
        {
            return;
        }

        string? aside = SetAside(utcNow, out string? moveFault);
        if (aside is null)
        {
            log.Error($"Prefs file {FilePath} is damaged ({damage}) and could not be moved aside: {moveFault}; keeping {Count(entries.Count)}.");
            return;
        }

        log.Error($"Prefs file was damaged ({damage}); moved it aside to {aside} and kept {Count(entries.Count)}.");
        Save();
    }

    private static string Count(int n) => n == 1 ? "1 good entry" : $"{n} good entries";

    /// <summary>Renames the damaged file to prefs.json.corrupt-&lt;UTC time&gt;, adding -1, -2… if taken.</summary>
    private string? SetAside(Func<DateTime> utcNow, out string? fault)
    {
        string stamp = utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = FilePath + CorruptInfix + stamp;
        fault = null;
        for (int n = 0; n < 1000; n++)
        {
            string candidate = n == 0 ? baseName : $"{baseName}-{n}";
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }

            try
            {
                File.Move(FilePath, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Someone took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
            {
                fault = DataDirectory.OneLine(e.Message);
                return null;
            }
        }

        fault = "every set-aside name is taken";
        return null;
    }

    /// <summary>
    /// Writes every entry to a temporary file, forces it to the disk, then renames it over the
    /// real file. The rename is atomic, and because the data is on the disk before it, even a
    /// power cut leaves a whole file: the new one or, at worst, the previous one.
    /// </summary>
    private void Save()
    {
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

        string temp = FilePath + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(buffer.WrittenSpan);
                stream.Write("\n"u8);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            TryDelete(temp);
            if (!saveFailing)
            {
                saveFailing = true;
                log.Error($"Cannot save prefs to {FilePath}: {DataDirectory.OneLine(e.Message)}; changes are kept for this run only.");
            }

            return;
        }

        if (saveFailing)
        {
            saveFailing = false;
            log.Info($"Prefs are saved to {FilePath} again.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (DataDirectory.IsFileSystemFault(e))
        {
            // Best effort: a leftover temporary file is harmless and replaced by the next save.
        }
    }
}
