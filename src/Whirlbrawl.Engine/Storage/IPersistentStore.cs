namespace Whirlbrawl.Engine.Storage;

/// <summary>
/// Integers by key that outlive the run: unlocked levels, currency, settings.
/// </summary>
public interface IPersistentStore
{
    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key was never set.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores the value; a file-backed store writes it to disk before returning.</summary>
    void SetInt(string key, int value);

    /// <summary>
    /// Stores several values as one change: a file-backed store writes them in one atomic save,
    /// so a crash leaves all of them or none. Checks every key before it changes anything.
    /// </summary>
    void SetInts(params ReadOnlySpan<(string Key, int Value)> changes);

    /// <summary>
    /// Stores <paramref name="changes"/> and forgets <paramref name="removals"/> as one change, in
    /// one atomic save like <see cref="SetInts(ReadOnlySpan{ValueTuple{string, int}})"/>: a value
    /// that settles a debt and the debt's note go to the disk together.
    /// </summary>
    void SetInts(ReadOnlySpan<(string Key, int Value)> changes, ReadOnlySpan<string> removals);

    bool HasKey(string key);

    /// <summary>
    /// Makes room for <paramref name="keys"/> more entries, so that storing them later (at a
    /// battle's end, say) grows nothing then. Stores nothing.
    /// </summary>
    void Reserve(int keys);

    /// <summary>Forgets the key; deleting an absent key does nothing.</summary>
    void DeleteKey(string key);

    /// <summary>A copy of every entry, for tests and tools.</summary>
    IReadOnlyDictionary<string, int> Snapshot();
}
