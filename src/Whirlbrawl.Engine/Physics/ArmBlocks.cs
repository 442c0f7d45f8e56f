using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Physics;

/// <summary>
/// A run of trigger volumes without a body side by side under one parent: an arm's blocks. While
/// the parent's children keep their local poses (and the arm its scale), a block's pose follows
/// from the arm's alone: each step keeps the arm's pose and the one before it, and nothing of
/// the blocks. The box around all the blocks in the arm's own frame, turned to both poses, tells
/// whether the arm reaches a body at all; only then are its blocks placed, and a collider is
/// written back only when a body's box is near it, or when anything else wants to read it.
/// </summary>
internal sealed class ArmBlocks
{
    public SceneObject? Parent;

    /// <summary>Where the run starts in the list of free triggers, and its length.</summary>
    public int Start;
    public int Count;

    /// <summary>The arm's poses are newer than its blocks' colliders: the blocks follow from them.</summary>
    public bool Live;

    /// <summary>The parent's <see cref="SceneObject.ChildPoseVersion"/> when the run was formed or read.</summary>
    public int ChildVersion;

    public Vector3 Scale;
    public Vector3 Half;

    /// <summary>Blocks set at a tilt on the arm: each turns by its own, in <see cref="Turn"/>.</summary>
    public bool Tilted;

    // The arm's pose at this step and at the one before; for blocks without a tilt, the world
    // box half-size of one block at each.
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Extents;
    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation;
    public Vector3 PreviousExtents;

    /// <summary>The box around every block in the arm's own frame (scaled): centre, half-size, and how far from the arm's origin it reaches.</summary>
    public Vector3 BoundsCentre;
    public Vector3 BoundsHalf;
    public float BoundsReach;

    /// <summary>Each block's centre in the arm's frame, already scaled by the arm's scale.</summary>
    public Vector3[] Local = [];

    /// <summary>
    /// The box around each stretch of <see cref="StretchLength"/> blocks in a row, in the arm's
    /// frame: a fighter within an arm's reach is near a few stretches of it, and only their
    /// blocks are placed.
    /// </summary>
    public Vector3[] StretchCentre = [];
    public Vector3[] StretchHalf = [];

    public const int StretchLength = 8;

    public int Stretches => (Count + StretchLength - 1) / StretchLength;

    /// <summary>Tilted blocks only: each block's turn on the arm.</summary>
    public Quaternion[] Turn = [];

    private const int MinimumRoom = 64;

    /// <summary>Takes the run at <paramref name="start"/>; arrays that must grow are made <paramref name="capacity"/> long.</summary>
    public void Reset(SceneObject? parent, int start, int count, int capacity)
    {
        Parent = parent;
        Start = start;
        Count = count;
        Live = false;
        ChildVersion = parent?.ChildPoseVersion ?? 0;
        if (Local.Length < count)
        {
            // Arms lengthen over a run (a longer stroke, a frenzy): room for a long one at once,
            // and twice the old room past it, so a slot grows a few times a run at most.
            int n = Math.Max(Math.Max(count, capacity), Math.Max(MinimumRoom, Local.Length * 2));
            Local = new Vector3[n];
            Turn = new Quaternion[n];
            StretchCentre = new Vector3[(n / StretchLength) + 1];
            StretchHalf = new Vector3[(n / StretchLength) + 1];
        }
    }

    /// <summary>Block <paramref name="k"/>'s turn at an arm's turn.</summary>
    public Quaternion BlockRotation(int k, Quaternion armRotation)
    {
        if (!Tilted)
        {
            return armRotation;
        }

        var own = Turn[k];
        return own.IsIdentity ? armRotation : armRotation * own;
    }

    /// <summary>
    /// Block <paramref name="k"/>'s centre and world box half-size at this step and the one
    /// before, worked out exactly as the general way places a block, so the figures agree to
    /// the last bit.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Place(int k, out Vector3 centre, out Vector3 extents, out Vector3 previousCentre, out Vector3 previousExtents)
    {
        var local = Local[k];
        centre = Position + Vector3.Transform(local, Rotation);
        previousCentre = PreviousPosition + Vector3.Transform(local, PreviousRotation);
        if (Tilted)
        {
            extents = BoxExtents(BlockRotation(k, Rotation), Half);
            previousExtents = BoxExtents(BlockRotation(k, PreviousRotation), Half);
        }
        else
        {
            extents = Extents;
            previousExtents = PreviousExtents;
        }
    }

    /// <summary>Writes block <paramref name="k"/>'s poses of this step and the last into its collider.</summary>
    public void WriteBack(Collider c, int k)
    {
        Place(k, out var centre, out var extents, out var previousCentre, out var previousExtents);
        ref var cur = ref c.current;
        ref var prev = ref c.previous;
        cur.Position = centre;
        cur.Rotation = BlockRotation(k, Rotation);
        cur.SetBounds(extents);
        prev.Position = previousCentre;
        prev.Rotation = BlockRotation(k, PreviousRotation);
        prev.SetBounds(previousExtents);
        c.still = false;
    }

    /// <summary>
    /// The world box around a box of the arm's frame (centre, half-size) at the arm's poses of
    /// this step and the one before: what the box sweeps within the step, at most.
    /// </summary>
    public void SweptBox(Vector3 centre, Vector3 half, in AbsoluteTurn now, in AbsoluteTurn then, out Vector3 min, out Vector3 max)
    {
        var c1 = Position + Vector3.Transform(centre, Rotation);
        var c0 = PreviousPosition + Vector3.Transform(centre, PreviousRotation);
        var e1 = now.Apply(half);
        var e0 = then.Apply(half);
        min = Vector3.Min(c1 - e1, c0 - e0);
        max = Vector3.Max(c1 + e1, c0 + e0);
    }

    /// <summary>Half the size of the world box around a box of half-size <paramref name="half"/> at turn <paramref name="rotation"/>.</summary>
    public static Vector3 BoxExtents(Quaternion rotation, Vector3 half) =>
        new ColliderShape { Kind = ShapeKind.Box, Rotation = rotation, Half = half }.Extents();
}

/// <summary>A turn's matrix with every entry made positive: it takes a box's half-size to the half-size of the world box around it.</summary>
internal readonly struct AbsoluteTurn
{
    private readonly Vector3 row0;
    private readonly Vector3 row1;
    private readonly Vector3 row2;

    public AbsoluteTurn(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        row0 = Vector3.Abs(new Vector3(m.M11, m.M21, m.M31));
        row1 = Vector3.Abs(new Vector3(m.M12, m.M22, m.M32));
        row2 = Vector3.Abs(new Vector3(m.M13, m.M23, m.M33));
    }

    public Vector3 Apply(Vector3 half) => new(Vector3.Dot(row0, half), Vector3.Dot(row1, half), Vector3.Dot(row2, half));
}
