namespace Whirlbrawl.Engine.Events;

/// <summary>
/// Shared behaviour of the observer lists. A raise walks the listener array as it was when the
/// raise began: while one is under way, add and remove work on a copy; otherwise they change
/// the array in place, so neither raising nor a listener coming and going (an arm switched off
/// and on by a power-up) makes garbage once the array has grown to its size.
/// </summary>
public abstract class GameEventBase<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate?[] listeners = [];
    private int count;
    private int raising;

    public int ListenerCount => count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (raising > 0 || count == listeners.Length)
        {
            var next = new TDelegate?[Math.Max(4, count == listeners.Length ? count * 2 : listeners.Length)];
            Array.Copy(listeners, next, count);
            listeners = next;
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

        if (raising > 0)
        {
            var next = new TDelegate?[listeners.Length];
            Array.Copy(listeners, next, count);
            listeners = next;
        }

        Array.Copy(listeners, index + 1, listeners, index, count - index - 1);
        listeners[--count] = null;
    }

    public void RemoveAllListeners()
    {
        if (raising > 0)
        {
            listeners = [];
        }
        else
        {
            Array.Clear(listeners, 0, count);
        }

        count = 0;
    }

    /// <summary>Starts a raise: the listeners to call, which later changes leave alone until <see cref="EndRaise"/>.</summary>
    protected ReadOnlySpan<TDelegate?> BeginRaise()
    {
        raising++;
        return new ReadOnlySpan<TDelegate?>(listeners, 0, count);
    }

    protected void EndRaise() => raising--;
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
