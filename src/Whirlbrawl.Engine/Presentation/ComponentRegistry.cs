using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Presentation;

/// <summary>
/// The live components of one kind, in the order they were enabled. Removal while the service
/// walks the list leaves a hole that is swept afterwards, so a walk never skips or repeats one.
/// Outside the service's frame step it holds no holes.
/// </summary>
public sealed class ComponentRegistry<T> : IReadOnlyList<T>
    where T : Component
{
    private readonly List<T?> items = new();
    private int walking;
    private bool holes;
    private int reserved;

    public int Count => items.Count;

    /// <summary>May be null only while the service is walking the list.</summary>
    public T this[int index] => items[index]!;

    internal void Add(T item) => items.Add(item);

    /// <summary>
    /// Room for one more that exists but may be enabled later (a crate's burst): made when it is
    /// created, so enabling it mid-battle grows nothing. <see cref="Unreserve"/> when it is destroyed.
    /// </summary>
    internal void Reserve()
    {
        reserved++;
        items.EnsureCapacity(reserved);
    }

    internal void Unreserve() => reserved = Math.Max(0, reserved - 1);

    internal void Remove(T item)
    {
        int i = items.IndexOf(item);
        if (i < 0)
        {
            return;
        }

        if (walking > 0)
        {
            items[i] = null;
            holes = true;
        }
        else
        {
            items.RemoveAt(i);
        }
    }

    internal int BeginWalk()
    {
        walking++;
        return items.Count;
    }

    internal T? At(int index) => items[index];

    internal void EndWalk()
    {
        walking--;
        if (walking == 0 && holes)
        {
            items.RemoveAll(static x => x == null);
            holes = false;
        }
    }

    /// <summary>Walking with foreach allocates; a drawing loop should index.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        foreach (var item in items)
        {
            if (item != null)
            {
                yield return item;
            }
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
