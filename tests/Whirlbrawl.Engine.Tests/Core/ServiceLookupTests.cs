using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Tests.Core;

public class ServiceLookupTests
{
    private interface IScore
    {
    }

    private class Tally : IWorldService, IScore
    {
    }

    private sealed class LateTally : Tally
    {
    }

    [Fact]
    public void A_service_missing_at_one_look_up_is_found_once_added_and_the_first_of_a_type_stays_the_answer()
    {
        var world = new World(new WorldOptions { Seed = 1, Log = new Log() });
        Assert.Null(world.GetService<Tally>());
        Assert.Null(world.GetService<IScore>());

        var first = world.AddService(new Tally());
        Assert.Same(first, world.GetService<Tally>());
        Assert.Null(world.GetService<LateTally>());

        // A later service of a derived type answers for its own type only; the base type and the
        // interface still find the first one, asked before or after it came.
        var late = world.AddService(new LateTally());
        Assert.Same(late, world.GetService<LateTally>());
        Assert.Same(first, world.GetService<Tally>());
        Assert.Same(first, world.GetService<IScore>());
        Assert.Same(first, world.RequireService<IScore>());
    }
}
