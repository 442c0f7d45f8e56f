/*
 * Checks PelmorUtilities: the shared cache behind GetCachedWait and the arithmetic of Remap. The
 * cache is static, so its tests create a World first, which empties whatever earlier tests left
 * there.
 */
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Tests.Util;

public class PelmorUtilitiesTests
{
    [Fact]
    public void CachedWaitsAreSharedPerExactDurationAndClearedByANewRun()
    {
        _ = new World();
        var half = PelmorUtilities.GetCachedWait(0.5f);
        Assert.Same(half, PelmorUtilities.GetCachedWait(0.5f));
        Assert.Equal(0.5f, half.Seconds);
        var longer = PelmorUtilities.GetCachedWait(1.5f);
        Assert.NotSame(half, longer);
        Assert.NotSame(half, PelmorUtilities.GetCachedWait(0.50001f));
        Assert.Equal(3, PelmorUtilities.CachedWaitCount);

        _ = new World();
        Assert.Equal(0, PelmorUtilities.CachedWaitCount);
    }

    [Fact]
    public void RandomDurationsStopBeingCachedAtTheBound()
    {
        _ = new World();
        // Asks for ten more distinct durations than the cache may hold.
        for (int i = 0; i < PelmorUtilities.MaxCachedWaits + 10; i++)
        {
            PelmorUtilities.GetCachedWait(i * 0.001f);
        }

        Assert.Equal(PelmorUtilities.MaxCachedWaits, PelmorUtilities.CachedWaitCount);
        // A full cache must still hand out a wait of the right length.
        Assert.Equal(9f, PelmorUtilities.GetCachedWait(9f).Seconds);
    }

    /// <summary>
    /// For 15 the result is 100 + 15 / 10 * 100 = 250, beyond the target range; an empty source
    /// range (2 to 2) yields the target's start, 7.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 100f, 200f, 150f)]
    [InlineData(15f, 0f, 10f, 100f, 200f, 250f)]
    [InlineData(-5f, 0f, 10f, 100f, 200f, 50f)]
    [InlineData(3f, 2f, 2f, 7f, 9f, 7f)]
    public void RemapIsLinearAndUnclamped(float v, float f1, float t1, float f2, float t2, float expected) =>
        Assert.Equal(expected, v.Remap(f1, t1, f2, t2), 4);
}
