using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Game.Util;

/// <summary>Small helpers shared by every subsystem.</summary>
public static class PelmorUtilities
{
    /// <summary>
    /// Past this many distinct durations (random waits add one each) new ones are handed out
    /// uncached, so a long run cannot grow the cache without bound.
    /// </summary>
    public const int MaxCachedWaits = 512;

    private static readonly Dictionary<float, WaitForSeconds> yieldersDictionary = new();

    /// <summary>A wait of exactly <paramref name="seconds"/>; the same object for the same value every time.</summary>
    public static WaitForSeconds GetCachedWait(float seconds)
    {
        if (yieldersDictionary.TryGetValue(seconds, out var wait))
        {
            return wait;
        }

        wait = new WaitForSeconds(seconds);
        if (yieldersDictionary.Count < MaxCachedWaits)
        {
            yieldersDictionary[seconds] = wait;
        }

        return wait;
    }

    internal static int CachedWaitCount => yieldersDictionary.Count;

    /// <summary>Maps value from from1..to1 onto from2..to2, unclamped; an empty source range maps to from2.</summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2)
    {
        if (to1 == from1)
        {
            return from2;
        }

        return from2 + ((value - from1) / (to1 - from1) * (to2 - from2));
    }

    [RunStaticReset]
    private static void ResetRun() => yieldersDictionary.Clear();
}
