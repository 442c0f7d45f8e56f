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

    /// <summary>A wait of exactly <paramref name="seconds"/>; the same object for the same value every time in one run.</summary>
    public static WaitForSeconds GetCachedWait(float seconds) =>
        World.Current is { } world ? world.GetOrAdd<WaitCache>().Get(seconds) : new WaitForSeconds(seconds);

    internal static int CachedWaitCount => World.Current?.Published<WaitCache>()?.Count ?? 0;

    /// <summary>Maps value from from1..to1 onto from2..to2, unclamped; an empty source range maps to from2.</summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2)
    {
        if (to1 == from1)
        {
            return from2;
        }

        return from2 + ((value - from1) / (to1 - from1) * (to2 - from2));
    }

    /// <summary>The run's waits by length, kept with its world.</summary>
    private sealed class WaitCache
    {
        // Room for the lengths a run uses (stuns, effects, screens, a few random waits), made with
        // the run's first wait, at its first load: a new length met mid-battle grows nothing.
        private readonly Dictionary<float, WaitForSeconds> waits = new(64);

        public int Count => waits.Count;

        public WaitForSeconds Get(float seconds)
        {
            if (waits.TryGetValue(seconds, out var wait))
            {
                return wait;
            }

            wait = new WaitForSeconds(seconds);
            if (waits.Count < MaxCachedWaits)
            {
                waits[seconds] = wait;
            }

            return wait;
        }
    }
}
