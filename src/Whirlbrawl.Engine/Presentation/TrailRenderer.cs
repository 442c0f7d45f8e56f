using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Presentation;

/// <summary>
/// A ribbon behind a moving object. At the end of every frame in which it is active, enabled
/// and <see cref="Emitting"/>, it records the object's world position if it holds none yet or
/// the object is at least <see cref="MinVertexDistance"/> from the last recorded position.
/// Positions older than <see cref="Time"/> seconds of game time expire. Index 0 is the oldest.
/// While disabled it neither records nor expires anything, and keeps what it holds.
/// With <see cref="RecordAlongPath"/> it also records the way between two frames, so that
/// how many positions a move leaves depends on its length, not on the frame rate.
/// A copy starts empty.
/// </summary>
public sealed class TrailRenderer : Component
{
    private Vector3[] positions = new Vector3[32];
    private double[] stamps = new double[32];
    private int head;
    private int count;

    // Where the object was at the last recording step: the far end of the path walked so far.
    private Vector3 pathEnd;

    /// <summary>Seconds of game time a recorded position lasts.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public float Width { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>False pauses recording while the held positions still expire.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>
    /// Records positions exactly <see cref="MinVertexDistance"/> apart along the straight way
    /// from where the object was last frame to where it is now, instead of at most one a frame:
    /// a fast move at a low frame rate leaves as many positions as a slow one.
    /// </summary>
    public bool RecordAlongPath { get; set; }

    /// <summary>Most positions one frame's move may leave along its way; the rest of a longer leap is skipped.</summary>
    public const int MaxPositionsPerFrame = 1024;

    public int PositionCount => count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail holds {count} positions.");
        }

        return positions[(head + index) % positions.Length];
    }

    /// <summary>Copies the positions, oldest first, into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(count, destination.Length);
        for (int i = 0; i < n; i++)
        {
            destination[i] = positions[(head + i) % positions.Length];
        }

        return n;
    }

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    /// <summary>Appends a position now, whatever the distance rule says.</summary>
    public void AddPosition(Vector3 position) => Append(position, World.Time.Time);

    internal void Tick(double now)
    {
        while (count > 0 && now - stamps[head] > Time + Runtime.World.TimeEpsilon)
        {
            head = (head + 1) % positions.Length;
            count--;
        }

        if (!Emitting)
        {
            pathEnd = Node.Position; // a paused way is not recorded afterwards
            return;
        }

        var p = Node.Position;
        if (count > 0 && RecordAlongPath && MinVertexDistance > 0f)
        {
            WalkPath(p, now);
        }
        else if (count == 0 || Vector3.DistanceSquared(p, GetPosition(count - 1)) >= MinVertexDistance * MinVertexDistance)
        {
            Append(p, now);
        }

        pathEnd = p;
    }

    /// <summary>
    /// Walks from <see cref="pathEnd"/> to <paramref name="to"/>, recording each point where the
    /// way leaves the sphere of radius <see cref="MinVertexDistance"/> around the last recorded
    /// position: consecutive positions lie exactly that far apart, on the path.
    /// </summary>
    private void WalkPath(Vector3 to, double now)
    {
        float spacing = MinVertexDistance;
        var from = pathEnd;
        var last = GetPosition(count - 1);
        if (Vector3.DistanceSquared(from, last) >= spacing * spacing)
        {
            // The way starts outside reach of the last position (recording was paused): start it there.
            Append(from, now);
            last = from;
        }

        var way = to - from;
        float a = way.LengthSquared();
        if (a <= 0f)
        {
            return;
        }

        for (int added = 0; added < MaxPositionsPerFrame; added++)
        {
            // The point from + t·way at distance spacing from last, beyond from: the larger root.
            var rel = from - last;
            float b = Vector3.Dot(way, rel);
            float c = rel.LengthSquared() - (spacing * spacing);
            float t = (-b + MathF.Sqrt(MathF.Max(0f, (b * b) - (a * c)))) / a;
            if (!(t <= 1f))
            {
                return;
            }

            last = from + (way * t);
            Append(last, now);
            way = to - last;
            from = last;
            a = way.LengthSquared();
            if (a <= 0f)
            {
                return;
            }
        }

        Append(to, now);
    }

    private void Append(Vector3 p, double now)
    {
        if (count == positions.Length)
        {
            Grow();
        }

        int slot = (head + count) % positions.Length;
        positions[slot] = p;
        stamps[slot] = now;
        count++;
    }

    private void Grow()
    {
        var np = new Vector3[positions.Length * 2];
        var ns = new double[positions.Length * 2];
        for (int i = 0; i < count; i++)
        {
            int from = (head + i) % positions.Length;
            np[i] = positions[from];
            ns[i] = stamps[from];
        }

        positions = np;
        stamps = ns;
        head = 0;
    }

    protected internal override void OnEnabled()
    {
        pathEnd = Node.Position;
        PresentationService.Of(World).Trails.Add(this);
    }

    protected internal override void OnDisabled() => PresentationService.Of(World).Trails.Remove(this);
}
