namespace Whirlbrawl.Engine.Runtime;

/// <summary>
/// The run's published instances: a manager's static <c>Instance</c> and a run-scoped cache live
/// in their world, not in a static field, and read the world of the thread they run on.
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? current;

    // A slot per type that is ever published, numbered for the whole process as types come up.
    private static int slotTypes;

    private object?[] published = new object?[16];

    /// <summary>
    /// The world this thread is running: the one made or stepped on it last. A manager's
    /// static <c>Instance</c> is the one its own world published, so worlds on other threads
    /// never see each other's.
    /// </summary>
    public static World? Current => current;

    /// <summary>What was last published for <typeparamref name="T"/> in this world, or null.</summary>
    public T? Published<T>()
        where T : class
    {
        int slot = Slot<T>.Index;
        return slot < published.Length ? (T?)published[slot] : null;
    }

    /// <summary>Makes <paramref name="instance"/> this world's one <typeparamref name="T"/> (null takes it back).</summary>
    public void Publish<T>(T? instance)
        where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= published.Length)
        {
            Array.Resize(ref published, Math.Max(slot + 1, published.Length * 2));
        }

        published[slot] = instance;
    }

    /// <summary>This world's <typeparamref name="T"/>, made and published the first time it is asked for (a run's cache).</summary>
    public T GetOrAdd<T>()
        where T : class, new()
    {
        var found = Published<T>();
        if (found == null)
        {
            found = new T();
            Publish(found);
        }

        return found;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotTypes) - 1;
    }
}
