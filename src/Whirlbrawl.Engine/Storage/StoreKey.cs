namespace Whirlbrawl.Engine.Storage;

/// <summary>Key checks shared by every store, so a key that works in tests also works on disk.</summary>
internal static class StoreKey
{
    /// <summary>
    /// Any string goes, except one with a broken surrogate pair: JSON would silently turn it into
    /// U+FFFD and the entry would come back under a different key after a restart.
    /// </summary>
    public static void Validate(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int bad = BrokenSurrogateAt(key);
        if (bad >= 0)
        {
            throw new ArgumentException($"Store key has an unpaired surrogate at index {bad}.", nameof(key));
        }
    }

    /// <summary>True when the key survives a trip through the file unchanged.</summary>
    public static bool IsValid(string key) => BrokenSurrogateAt(key) < 0;

    private static int BrokenSurrogateAt(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return i;
            }
        }

        return -1;
    }
}
