namespace Whirlbrawl.Engine.Events;

/// <summary>
/// Shared behaviour of the observer lists. A raise walks the listener array as it was when the
/// raise began: while one is under way, add and remove work on a copy; otherwise they change
/// the array in place, so neither raising nor a listener coming and going (an arm switched off
/// and on by a power-up) makes garbage once the array has grown to its size. The array a raise
/// left behind is kept once every raise is over and taken for the next copy, so listeners that
/// come and go from inside a raise (a fighter's death) stop making garbage too.
/// </summary>
public abstract class GameEventBase<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate?[] listeners = [];
    private int count;
    private int raising;

    // An array some raise under way may still walk, free once none is.
    private TDelegate?[]? retired;

    // An array no raise walks: the next copy made during a raise goes into it.
    private TDelegate?[]? spare;

    // The array in use was copied during the raise under way and no raise has begun on it since:
    // further changes from inside that raise go into it in place.
    private bool copyUnwalked;

    public int ListenerCount => count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if ((raising > 0 && !copyUnwalked) || count == listeners.Length)
        {
            CopyListeners(Math.Max(4, count == listeners.Length ? count * 2 : listeners.Length));
        }

        listeners[count++] = listener;
    }

    /// <summary>Removes the most recently added matching listener; an absent one is ignored.</summary>
    public void RemoveListener(TDelegate listener)
    {
        int index = count > 0 ? Array.LastIndexOf(listeners, listener, count - 1, count) : -1;
        if (index < 0)
        {
            return;
        }

        if (raising > 0 && !copyUnwalked)
        {
            CopyListeners(listeners.Length);
        }

        Array.Copy(listeners, index + 1, listeners, index, count - index - 1);
        listeners[--count] = null;
    }

    /// <summary>
    /// Room for <paramref name="capacity"/> listeners, and a spare array as long for the copy the
    /// first change from inside a raise needs: an event fired once whose listeners leave it as it
    /// fires (a fighter's death) then makes no garbage.
    /// </summary>
    public void Reserve(int capacity)
    {
        if (listeners.Length < capacity)
        {
            CopyListeners(capacity);
        }

        if (spare == null || spare.Length < listeners.Length)
        {
            spare = new TDelegate?[listeners.Length];
        }
    }

    /// <summary>Starts a raise: the listeners to call, which later changes leave alone until <see cref="EndRaise"/>.</summary>
    protected ReadOnlySpan<TDelegate?> BeginRaise()
    {
        raising++;
        copyUnwalked = false;
        return new ReadOnlySpan<TDelegate?>(listeners, 0, count);
    }

    protected void EndRaise()
    {
        if (--raising == 0)
        {
            copyUnwalked = false;
        }

        if (raising == 0 && retired != null)
        {
            if (spare == null || retired.Length > spare.Length)
            {
                Array.Clear(retired);
                spare = retired;
            }

            retired = null;
        }
    }

    /// <summary>Moves the listeners into an array of at least <paramref name="length"/>, leaving the old one to any raise walking it.</summary>
    private void CopyListeners(int length)
    {
        TDelegate?[] next;
        if (spare != null && spare.Length >= length)
        {
            next = spare;
            spare = null;
        }
        else
        {
            next = new TDelegate?[length];
        }

        Array.Copy(listeners, next, count);
        if (raising > 0)
        {
            Retire(listeners);
        }

        listeners = next;
        copyUnwalked = raising > 0;
    }

    private void Retire(TDelegate?[] array)
    {
        if (array.Length > 0 && (retired == null || array.Length > retired.Length))
        {
            retired = array;
        }
    }
}

public class GameEvent : GameEventBase<Action>
{
    public void Invoke()
    {
        var snapshot = BeginRaise();
        try
        {
            for (int i = 0; i < snapshot.Length; i++)
            {
                snapshot[i]!();
            }
        }
        finally
        {
            EndRaise();
        }
    }
}

public class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        var snapshot = BeginRaise();
        try
        {
            for (int i = 0; i < snapshot.Length; i++)
            {
                snapshot[i]!(arg);
            }
        }
        finally
        {
            EndRaise();
        }
    }
}

public class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Invoke(T1 arg1, T2 arg2)
    {
        var snapshot = BeginRaise();
        try
        {
            for (int i = 0; i < snapshot.Length; i++)
            {
                snapshot[i]!(arg1, arg2);
            }
        }
        finally
        {
            EndRaise();
        }
    }
}
