/*
 * Checks that what is published to a World stays with that world, and that World.Current follows
 * the world its thread made or stepped last. One test switches between two worlds on a single
 * thread; the other steps four worlds on four threads at once and counts wrong readings.
 */
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Tests.Core;

public class CurrentWorldTests
{
    private sealed class Board
    {
        public int Id;
    }

    [Fact]
    public void EachWorldKeepsWhatItPublishedAndAThreadReadsTheWorldItRunsLast()
    {
        var a = new TestWorld();
        var b = new TestWorld();
        Assert.Same(b.World, World.Current);
        a.World.Publish(new Board { Id = 1 });
        Assert.Null(b.World.Published<Board>());

        a.Host.Step();
        Assert.Same(a.World, World.Current);
        Assert.Equal(1, World.Current!.Published<Board>()!.Id);

        // Made on first use, then the same object; taken back with null.
        var cache = b.World.GetOrAdd<Board>();
        Assert.Same(cache, b.World.GetOrAdd<Board>());
        Assert.NotSame(cache, a.World.Published<Board>());
        // Taking back the board of one world leaves the object cached in the other.
        a.World.Publish<Board>(null);
        Assert.Null(a.World.Published<Board>());
        Assert.Same(cache, b.World.Published<Board>());
    }

    [Fact]
    public void WorldsOnThreadsOfTheirOwnNeverSeeEachOther()
    {
        const int threads = 4;
        using var together = new Barrier(threads);
        // Each thread writes only its own slot, so no lock is needed. The asserts wait until after
        // the joins, since an exception escaping a worker thread would end the process.
        var wrong = new int[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            var t = new TestWorld();
            t.World.Publish(new Board { Id = i });
            together.SignalAndWait(); // every world exists and has published before any reads
            for (int frame = 0; frame < 200; frame++)
            {
                t.Host.Step();
                if (World.Current != t.World || World.Current.Published<Board>()!.Id != i)
                {
                    wrong[i]++;
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.All(wrong, n => Assert.Equal(0, n));
    }
}
