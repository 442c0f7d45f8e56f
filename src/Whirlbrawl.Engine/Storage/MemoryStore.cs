/*
 * Holds integer entries in one dictionary with ordinal, case-sensitive keys. Writes pass each key
 * through StoreKey first, while lookups and removals refuse only null, since a malformed key can't
 * have been stored.
 */
namespace Whirlbrawl.Engine.Storage;

/// <summary>A store that lives only as long as the run; tests and headless runs use it.</summary>
public sealed class MemoryStore : IPersistentStore
{
    private readonly Dictionary<string, int> entries = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        StoreKey.Validate(key);
        entries[key] = value;
    }

    public void SetInts(params ReadOnlySpan<(string Key, int Value)> changes) => SetInts(changes, []);

    public void SetInts(ReadOnlySpan<(string Key, int Value)> changes, ReadOnlySpan<string> removals)
    {
        // Both lists are checked in full before the first write, so a bad key anywhere throws with
        // the entries unchanged.
        foreach (var (key, _) in changes)
        {
            StoreKey.Validate(key);
        }

        foreach (string key in removals)
        {
            ArgumentNullException.ThrowIfNull(key);
        }

        foreach (var (key, value) in changes)
        {
            entries[key] = value;
        }

        // Removals run last, so a key in both lists ends up absent.
        foreach (string key in removals)
        {
            entries.Remove(key);
        }
    }

    /// <summary>
    /// Counts keys beyond those stored: with 10 entries, 5 asks room for 15; negatives count as 0.
    /// </summary>
    public void Reserve(int keys) => entries.EnsureCapacity(entries.Count + Math.Max(0, keys));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries.Remove(key);
    }

    /// <summary>
    /// A copy, so later writes don't alter a snapshot already taken.
    /// </summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(entries, StringComparer.Ordinal);
}
