/*
 * Checks that GetService does not go on giving an outdated answer, whether asked by class or by
 * interface, once AddService has brought in a match.
 */
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Tests.Core;

public class ServiceLookupTests
{
    private interface IScore
    {
    }

    private sealed class Score : IWorldService, IScore
    {
    }

    private sealed class OtherScore : IWorldService, IScore
    {
    }

    [Fact]
    public void ALookupMissedOrAnsweredBeforeAServiceIsAddedSeesTheNewService()
    {
        var t = new TestWorld();
        Assert.Null(t.World.GetService<Score>());
        Assert.Null(t.World.GetService<IScore>());

        // Both lookups above found nothing, so a remembered miss would show here. OtherScore is no
        // Score, so that lookup must still fail.
        var other = t.World.AddService(new OtherScore());
        Assert.Same(other, t.World.GetService<IScore>());
        Assert.Null(t.World.GetService<Score>());

        // The first service of the kind answers, as before the lookups were kept.
        var score = t.World.AddService(new Score());
        Assert.Same(score, t.World.GetService<Score>());
        Assert.Same(other, t.World.GetService<IScore>());
    }
}
