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

        // Distance is measured from the last recorded position, not from the previous frame. No
        // single move here reaches 0.5, yet 0.6 and 1.2 are recorded because the small moves add
        // up.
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
        // After these frames 0.6 is 0.16 s old and 1.2 is 0.12 s old, both past the 0.1 s limit,
        // so the one position left is a new record.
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

    // Frames that a 0.5 s move takes at 10, 30 and 144 frames a second.
    [Theory]
    [InlineData(5)]
    [InlineData(15)]
    [InlineData(72)]
    public void Along_its_path_a_trail_records_by_the_length_moved_whatever_the_frame_rate(int frames)
    {
        var t = new TestWorld();
        var pen = t.World.CreateObject("Pen");
        var trail = pen.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.07f;
        trail.RecordAlongPath = true;
        trail.Time = 100f;

        // Two legs, 2 across and then 1.5 up, each walked in the same number of frames.
        Vector3[] corners = [new(1f, 0.5f, 2f), new(3f, 0.5f, 2f), new(3f, 2f, 2f)];
        pen.Position = corners[0];
        t.Host.Step();
        for (int leg = 0; leg < 2; leg++)
        {
            for (int i = 1; i <= frames; i++)
            {
                pen.Position = Vector3.Lerp(corners[leg], corners[leg + 1], i / (float)frames);
                t.Host.Step();
            }
        }

        // 3.5 of way at 0.07 apart holds 51 positions (the corner's chord may save one), each one
        // 0.07 from the last and on the way walked; the last 0.07 before the end is not reached yet.
        Assert.InRange(trail.PositionCount, 50, 51);
        for (int i = 0; i < trail.PositionCount; i++)
        {
            var p = trail.GetPosition(i);
            float off = MathF.Min(DistanceToSegment(p, corners[0], corners[1]), DistanceToSegment(p, corners[1], corners[2]));
            Assert.True(off < 1e-4f, $"position {i} at {p} is {off} off the way");
            if (i > 0)
            {
                Assert.Equal(0.07f, Vector3.Distance(trail.GetPosition(i - 1), p), 4);
            }
        }

        Assert.True(Vector3.Distance(trail.GetPosition(trail.PositionCount - 1), corners[2]) < 0.07f);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }
}
