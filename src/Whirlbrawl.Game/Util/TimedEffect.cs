using System.Collections;

namespace Whirlbrawl.Game.Util;

/// <summary>
/// A routine that starts an effect, waits its time and ends it, kept as one object and wound
/// back for each use instead of made anew: a battle's repeated stuns, boosts and power-ups make
/// no garbage.
/// </summary>
internal abstract class TimedEffect : IEnumerator
{
    private int step;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (step++)
        {
            case 0:
                Current = PelmorUtilities.GetCachedWait(Begin());
                return true;
            case 1:
                End();
                Current = null;
                return false;
            default:
                return false;
        }
    }

    public void Reset()
    {
        step = 0;
        Current = null;
    }

    /// <summary>Starts the effect; returns how many seconds it lasts.</summary>
    protected abstract float Begin();

    /// <summary>Ends the effect once its time is up.</summary>
    protected abstract void End();
}
