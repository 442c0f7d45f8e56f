using System.Collections;

namespace Whirlbrawl.Game.Util;

/// <summary>
/// A routine of several frames kept as one object and wound back for each run instead of made
/// anew, so a drop's descent, swings and cables and a camera shake make no garbage. It never
/// yields a wait: each step runs on the next frame.
/// </summary>
internal abstract class WoundRoutine : IEnumerator
{
    /// <summary>Where the routine stands; 0 before its first step.</summary>
    protected int step;

    public object? Current => null;

    public abstract bool MoveNext();

    public void Reset() => step = 0;
}
