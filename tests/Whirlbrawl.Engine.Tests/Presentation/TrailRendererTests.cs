using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Tests.Core;

namespace Whirlbrawl.Engine.Tests.Presentation;

public class TrailRendererTests
{
    [Fact]
    public void RecordsOnlyBeyondTheMinimumDistanceAndPositionsExpire()
    {
        var t = new TestWorld(); // 0.02 s frames
        var pen = t.World.CreateObject("Pen");
        var trail = pen.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.5f;
        trail.Time = 0.1f;

        t.Host.Step();
        Assert.Equal(1, trail.PositionCount); // the first position is always taken

        foreach (float x in new[] { 0.3f, 0.45f, 0.6f, 0.8f, 1.2f })
        {
            pen.Position = new Vector3(x, 0f, 0f);
            t.Host.Step();
        }

        Assert.Equal(3, trail.PositionCount); // 0, 0.6 (≥ 0.5 from 0), 1.2 (≥ 0.5 from 0.6)
        Assert.Equal(Vector3.Zero, trail.GetPosition(0));
        Assert.Equal(new Vector3(0.6f, 0f, 0f), trail.GetPosition(1));
        Assert.Equal(new Vector3(1.2f, 0f, 0f), trail.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(3));

        // The first position was taken 0.12 s ago: gone; the later ones go in their turn.
        t.Host.Step();
        Assert.Equal(2, trail.PositionCount);
        Assert.Equal(new Vector3(0.6f, 0f, 0f), trail.GetPosition(0));
        t.Host.RunFrames(5);
        Assert.Equal(1, trail.PositionCount); // the pen stands still: it re-records where it stands once empty
        Assert.Equal(new Vector3(1.2f, 0f, 0f), trail.GetPosition(0));
    }

    [Fact]
    public void DisabledTrailHoldsStillAndClearEmptiesIt()
    {
        var t = new TestWorld();
        var pen = t.World.CreateObject("Pen");
        var trail = pen.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.1f;
        trail.Time = 100f;
        trail.Enabled = false;

        for (int i = 1; i <= 5; i++)
        {
            pen.Position = new Vector3(i, 0f, 0f);
            t.Host.Step();
        }

        Assert.Equal(0, trail.PositionCount);

        trail.Enabled = true;
        for (int i = 6; i <= 45; i++) // past the first buffer size
        {
            pen.Position = new Vector3(i, 0f, 0f);
            t.Host.Step();
        }

        Assert.Equal(40, trail.PositionCount);
        Span<Vector3> all = stackalloc Vector3[64];
        Assert.Equal(40, trail.GetPositions(all));
        Assert.Equal(new Vector3(6f, 0f, 0f), all[0]);
        Assert.Equal(new Vector3(45f, 0f, 0f), all[39]);

        trail.Enabled = false;
        pen.Position = new Vector3(99f, 0f, 0f);
        t.Host.Step();
        Assert.Equal(40, trail.PositionCount);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }
}
