/*
 * Wraps another store, passing reads straight through and noting the keys of each write before
 * forwarding it, so a test can tell one combined save from several separate ones.
 */
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Game.Tests.Flow;

/// <summary>A memory store that notes which keys each write stored together: one entry per save.</summary>
internal sealed class RecordingStore(IPersistentStore inner) : IPersistentStore
{
    public List<HashSet<string>> Saves { get; } = new();

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Saves.Add([key]);
        inner.SetInt(key, value);
    }

    /// <summary>
    /// Forwards to the overload below with no removals, so the call is noted once, there.
    /// </summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> changes) => SetInts(changes, []);

    public void SetInts(ReadOnlySpan<(string Key, int Value)> changes, ReadOnlySpan<string> removals)
    {
        // Changed and removed keys share one set: a key in both counts once, values are not kept,
        // and a call with neither still adds an empty entry.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, _) in changes)
        {
            keys.Add(key);
        }

        foreach (var key in removals)
        {
            keys.Add(key);
        }

        Saves.Add(keys);
        inner.SetInts(changes, removals);
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void Reserve(int keys) => inner.Reserve(keys);

    public void DeleteKey(string key)
    {
        Saves.Add([key]);
        inner.DeleteKey(key);
    }

    public IReadOnlyDictionary<string, int> Snapshot() => inner.Snapshot();
}
