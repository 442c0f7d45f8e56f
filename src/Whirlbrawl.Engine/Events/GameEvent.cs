namespace Whirlbrawl.Engine.Events;

/// <summary>
/// Shared behaviour of the observer lists. The listener array is replaced, never mutated, on
/// add and remove, so a raise walks exactly the listeners that were there when it began and
/// allocates nothing.
/// </summary>
public abstract class GameEventBase<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate[] listeners = [];

    public int ListenerCount => listeners.Length;

    protected TDelegate[] Current => listeners;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[listeners.Length + 1];
        Array.Copy(listeners, next, listeners.Length);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the most recently added matching listener; an absent one is ignored.</summary>
    public void RemoveListener(TDelegate listener)
    {
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0)
        {
            return;
        }

        var next = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, listeners.Length - index - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];
}

public class GameEvent : GameEventBase<Action>
{
    public void Invoke()
    {
        var snapshot = Current;
        for (int i = 0; i < snapshot.Length; i++)
        {
            snapshot[i]();
        }
    }
}

public class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        var snapshot = Current;
        for (int i = 0; i < snapshot.Length; i++)
        {
            snapshot[i](arg);
        }
    }
}

public class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Invoke(T1 arg1, T2 arg2)
    {
        var snapshot = Current;
        for (int i = 0; i < snapshot.Length; i++)
        {
            snapshot[i](arg1, arg2);
        }
    }
}
