/*
 * Runs the same tests against the in-memory and the file store, through IPersistentStore alone, so
 * callers can use either. Kinds supplies a name per case and Make turns it into a store. Each case
 * gets its own test instance, so the file store starts in an empty directory.
 */
using Whirlbrawl.Tests.Shared;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Tests.Storage;

/// <summary>What every store promises, whether it lives in memory or on disk.</summary>
public sealed class StoreContractTests : IDisposable
{
    private readonly TempDir dir = new();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Anything but "memory" yields the file store, so a new kind needs a branch here as well as an
    /// entry in Kinds.
    /// </summary>
    private IPersistentStore Make(string kind) =>
        kind == "memory" ? new MemoryStore() : JsonFileStore.Open(dir.Path, new Log());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Get_set_has_and_delete(string kind)
    {
        IPersistentStore store = Make(kind);

        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(-7, store.GetInt("level", -7));
        Assert.False(store.HasKey("level"));

        store.SetInt("level", 3);
        // Overwrites the 3. The two extremes of int show that no value is reserved to mean
        // "missing".
        store.SetInt("level", int.MinValue);
        store.SetInt("coins", int.MaxValue);
        Assert.Equal(int.MinValue, store.GetInt("level", 99));
        Assert.True(store.HasKey("level"));

        store.DeleteKey("level");
        // Deleting a key that was never set does nothing and must not throw.
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("level"));
        Assert.Equal(5, store.GetInt("level", 5));
        Assert.Equal(new Dictionary<string, int> { ["coins"] = int.MaxValue }, store.Snapshot());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reserving_room_stores_nothing_and_writes_nothing(string kind)
    {
        IPersistentStore store = Make(kind);
        store.SetInt("a", 1);
        string file = Path.Combine(dir.Path, JsonFileStore.FileName);
        // Null for the memory store, which has no file; the later comparison then shows that
        // reserving didn't create one.
        string? before = File.Exists(file) ? File.ReadAllText(file) : null;

        store.Reserve(40);
        // A negative count is accepted and has no effect.
        store.Reserve(-5);

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, store.Snapshot());
        Assert.Equal(before, File.Exists(file) ? File.ReadAllText(file) : null);
        for (int i = 0; i < 40; i++)
        {
            store.SetInt($"k{i}", i);
        }

        Assert.Equal(39, store.GetInt("k39"));
        // The 40 new keys plus "a".
        Assert.Equal(41, store.Snapshot().Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Snapshot_is_a_copy(string kind)
    {
        IPersistentStore store = Make(kind);
        store.SetInt("a", 1);

        IReadOnlyDictionary<string, int> before = store.Snapshot();
        store.SetInt("a", 2);
        store.SetInt("b", 3);

        // A live view would show "a" as 2 and a new "b".
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, before);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_are_case_sensitive_and_an_empty_key_is_a_key(string kind)
    {
        IPersistentStore store = Make(kind);
        store.SetInt("Level", 1);
        store.SetInt("level", 2);
        // Empty is a legal key, unlike null, which SetInt refuses.
        store.SetInt("", 3);

        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(2, store.GetInt("level"));
        Assert.Equal(3, store.GetInt(""));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_that_could_not_survive_a_restart_is_refused(string kind)
    {
        IPersistentStore store = Make(kind);

        // JSON can't carry a lone surrogate; on disk it would come back as a different key.
        Assert.Throws<ArgumentException>(() => store.SetInt("flag\uD83C", 1));
        Assert.Throws<ArgumentException>(() => store.SetInt("\uDFF3tail", 1));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        // Refusal comes before any change, so none of the three attempts left an entry.
        Assert.Empty(store.Snapshot());

        // The same two halves side by side form a valid pair, so surrogates are refused for being
        // unpaired and not as such.
        store.SetInt("flag\uD83C\uDFF3", 1);
        Assert.Equal(1, store.GetInt("flag\uD83C\uDFF3"));
    }
}
