using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Physics;

/// <summary>
/// A run of trigger volumes without a body side by side under one parent: an arm's blocks. While
/// the parent's children keep their local poses (and the arm its scale), each step places the
/// blocks from the parent's pose alone, out of these arrays, without visiting the blocks'
/// objects or colliders; a collider is written back only when a body's box is near it, or when
/// anything else wants to read it.
/// </summary>
internal sealed class ArmBlocks
{
    public SceneObject? Parent;

    /// <summary>Where the run starts in the list of free triggers, and its length.</summary>
    public int Start;
    public int Count;

    /// <summary>The arrays hold the blocks' latest poses, newer than their colliders.</summary>
    public bool Live;

    /// <summary>The parent's <see cref="SceneObject.ChildPoseVersion"/> when the run was formed or read.</summary>
    public int ChildVersion;

    public Vector3 Scale;
    public Vector3 Half;

    /// <summary>Blocks set at a tilt on the arm: each turns by its own, in <see cref="Turn"/>.</summary>
    public bool Tilted;
    public Quaternion Rotation;
    public Quaternion PreviousRotation;
    public Vector3[] Local = [];
    public Vector3[] Position = [];
    public Vector3[] Min = [];
    public Vector3[] Max = [];
    public Vector3[] PreviousPosition = [];
    public Vector3[] PreviousMin = [];
    public Vector3[] PreviousMax = [];

    // Tilted blocks only: each block's turn on the arm, and its world turn now and a step ago.
    public Quaternion[] Turn = [];
    public Quaternion[] Rot = [];
    public Quaternion[] PreviousRot = [];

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
            Position = new Vector3[n];
            Min = new Vector3[n];
            Max = new Vector3[n];
            PreviousPosition = new Vector3[n];
            PreviousMin = new Vector3[n];
            PreviousMax = new Vector3[n];
            Turn = new Quaternion[n];
            Rot = new Quaternion[n];
            PreviousRot = new Quaternion[n];
        }
    }

    /// <summary>Writes block <paramref name="k"/>'s poses of this step and the last into its collider.</summary>
    public void WriteBack(Collider c, int k)
    {
        ref var cur = ref c.current;
        ref var prev = ref c.previous;
        cur.Position = Position[k];
        cur.Rotation = Tilted ? Rot[k] : Rotation;
        cur.Min = Min[k];
        cur.Max = Max[k];
        prev.Position = PreviousPosition[k];
        prev.Rotation = Tilted ? PreviousRot[k] : PreviousRotation;
        prev.Min = PreviousMin[k];
        prev.Max = PreviousMax[k];
        c.still = false;
    }
}
