using System.Numerics;

namespace Whirlbrawl.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Cuts the free triggers into runs under one parent, as they sit in the list. A run goes
    /// live (placed from its arrays) after its first step placed the general way.
    /// </summary>
    private void FormArms()
    {
        armsDirty = false;
        armCount = 0;
        int count = freeTriggers.Count;

        // Runs change places as triggers come and go: every run's arrays are made as long as
        // the longest, so a reshuffle finds room wherever a run lands.
        int longest = 0;
        for (int i = 0; i < count;)
        {
            int end = RunEnd(i, count);
            longest = Math.Max(longest, end - i);
            i = end;
        }

        for (int i = 0; i < count;)
        {
            var parent = freeTriggers[i].Node.Parent;
            int end = RunEnd(i, count);
            if (armCount == arms.Count)
            {
                arms.Add(new ArmBlocks());
            }

            var arm = arms[armCount++];
            arm.Reset(parent, i, end - i, longest);
            for (int k = i; k < end; k++)
            {
                freeTriggers[k].arm = arm;
                freeTriggers[k].armIndex = k - i;
            }

            i = end;
        }
    }

    /// <summary>Where the run of free triggers under one parent that starts at <paramref name="i"/> ends.</summary>
    private int RunEnd(int i, int count)
    {
        var parent = freeTriggers[i].Node.Parent;
        int end = i + 1;
        while (end < count && parent != null && ReferenceEquals(freeTriggers[end].Node.Parent, parent))
        {
            end++;
        }

        return end;
    }

    /// <summary>
    /// Whether the runs are still what the list and the scene graph make of it: no block left
    /// or joined a parent, none moved on its own under it.
    /// </summary>
    private bool ArmsIntact()
    {
        for (int a = 0; a < armCount; a++)
        {
            var arm = arms[a];
            if (arm.Parent == null)
            {
                if (freeTriggers[arm.Start].Node.Parent != null)
                {
                    return false;
                }
            }
            else if (arm.Parent.ChildPoseVersion != arm.ChildVersion)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Hands every run's poses back to its colliders and dissolves the runs.</summary>
    private void FlushArms()
    {
        for (int a = 0; a < armCount; a++)
        {
            var arm = arms[a];
            Flush(arm);
            for (int k = 0; k < arm.Count; k++)
            {
                freeTriggers[arm.Start + k].arm = null;
            }

            arm.Parent = null;
        }

        armCount = 0;
        armsDirty = true;
    }

    /// <summary>Writes a live run's poses into its colliders: from now on they are placed the general way.</summary>
    private void Flush(ArmBlocks arm)
    {
        if (!arm.Live)
        {
            return;
        }

        arm.Live = false;
        for (int k = 0; k < arm.Count; k++)
        {
            arm.WriteBack(freeTriggers[arm.Start + k], k);
        }
    }

    /// <summary>
    /// Takes a run that was just placed the general way into its arrays when every block is a
    /// plain box, all of one size, turned with its arm (each at its own tilt, if any): from the
    /// next step on it is placed from the arm's pose.
    /// </summary>
    private void GoLive(ArmBlocks arm)
    {
        var parent = arm.Parent;
        if (parent == null || arm.Count < ArmBoundMinimum)
        {
            return;
        }

        var first = freeTriggers[arm.Start];
        var scale = parent.LossyScale;
        var half = first.current.Half;
        var rot = first.current.Rotation;
        bool tilted = false;
        bool turnedAlike = true;
        for (int k = 0; k < arm.Count; k++)
        {
            var c = freeTriggers[arm.Start + k];
            var node = c.Node;
            if (c.Kind != ShapeKind.Box || c.Center != Vector3.Zero || !c.hasPrevious
                || c.current.Half != half || c.measuredScale != scale * node.LocalScale
                || c.poseVersion != node.PoseVersion)
            {
                return;
            }

            var tilt = node.LocalRotation;
            tilted |= !tilt.IsIdentity;
            turnedAlike &= c.current.Rotation == rot;
            arm.Turn[k] = tilt;
            arm.Rot[k] = c.current.Rotation;
            arm.Local[k] = node.LocalPosition;
            arm.Position[k] = c.current.Position;
            arm.Min[k] = c.current.Min;
            arm.Max[k] = c.current.Max;
        }

        if (!tilted && !turnedAlike)
        {
            return;
        }

        arm.Tilted = tilted;
        arm.Scale = scale;
        arm.Half = half;
        arm.Rotation = rot;
        arm.Live = true;
    }

    /// <summary>
    /// A live run's step: every block placed from the arm's pose, the box around the arm's
    /// whole sweep tried against the bodies, then the blocks near one of them block by block.
    /// </summary>
    private void PlaceArm(ArmBlocks arm, Vector3 scale, SweptBounds[] bb, int bodyCount)
    {
        var parent = arm.Parent!;
        var pos = parent.Position;
        var rot = parent.Rotation;
        arm.PreviousRotation = arm.Rotation;
        arm.Rotation = rot;
        if (arm.Tilted)
        {
            PlaceTilted(arm, pos, rot, scale, bb, bodyCount);
            return;
        }

        if (rot != extentsRotation || arm.Half != extentsHalf)
        {
            extentsRotation = rot;
            extentsHalf = arm.Half;
            extents = new ColliderShape { Kind = ShapeKind.Box, Rotation = rot, Half = arm.Half }.Extents();
        }

        var ext = extents;
        int n = arm.Count;
        var local = arm.Local.AsSpan(0, n);
        var position = arm.Position.AsSpan(0, n);
        var bMin = arm.Min.AsSpan(0, n);
        var bMax = arm.Max.AsSpan(0, n);
        var pPosition = arm.PreviousPosition.AsSpan(0, n);
        var pMin = arm.PreviousMin.AsSpan(0, n);
        var pMax = arm.PreviousMax.AsSpan(0, n);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int k = 0; k < n; k++)
        {
            var oldMin = bMin[k];
            var oldMax = bMax[k];
            pPosition[k] = position[k];
            pMin[k] = oldMin;
            pMax[k] = oldMax;
            var centre = pos + Vector3.Transform(scale * local[k], rot);
            var newMin = centre - ext;
            var newMax = centre + ext;
            position[k] = centre;
            bMin[k] = newMin;
            bMax[k] = newMax;
            min = Vector3.Min(min, Vector3.Min(oldMin, newMin));
            max = Vector3.Max(max, Vector3.Max(oldMax, newMax));
        }

        TestArm(arm, min, max, bb, bodyCount);
    }

    /// <summary>
    /// <see cref="PlaceArm"/> for blocks at a tilt: each block's box turns by the arm's turn
    /// and then its own, its centre by the arm's alone, as the general way places it.
    /// </summary>
    private void PlaceTilted(ArmBlocks arm, Vector3 pos, Quaternion turn, Vector3 scale, SweptBounds[] bb, int bodyCount)
    {
        int n = arm.Count;
        var half = arm.Half;
        var tilt = arm.Turn.AsSpan(0, n);
        var rotation = arm.Rot.AsSpan(0, n);
        var pRotation = arm.PreviousRot.AsSpan(0, n);
        var local = arm.Local.AsSpan(0, n);
        var position = arm.Position.AsSpan(0, n);
        var bMin = arm.Min.AsSpan(0, n);
        var bMax = arm.Max.AsSpan(0, n);
        var pPosition = arm.PreviousPosition.AsSpan(0, n);
        var pMin = arm.PreviousMin.AsSpan(0, n);
        var pMax = arm.PreviousMax.AsSpan(0, n);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int k = 0; k < n; k++)
        {
            var oldMin = bMin[k];
            var oldMax = bMax[k];
            pPosition[k] = position[k];
            pMin[k] = oldMin;
            pMax[k] = oldMax;
            pRotation[k] = rotation[k];
            var own = tilt[k];
            var rot = own.IsIdentity ? turn : turn * own;
            rotation[k] = rot;
            if (rot != extentsRotation || half != extentsHalf)
            {
                extentsRotation = rot;
                extentsHalf = half;
                extents = new ColliderShape { Kind = ShapeKind.Box, Rotation = rot, Half = half }.Extents();
            }

            var centre = pos + Vector3.Transform(scale * local[k], turn);
            var newMin = centre - extents;
            var newMax = centre + extents;
            position[k] = centre;
            bMin[k] = newMin;
            bMax[k] = newMax;
            min = Vector3.Min(min, Vector3.Min(oldMin, newMin));
            max = Vector3.Max(max, Vector3.Max(oldMax, newMax));
        }

        TestArm(arm, min, max, bb, bodyCount);
    }

    /// <summary>The box around the arm's whole sweep tried against the bodies, then the blocks near one of them block by block.</summary>
    private void TestArm(ArmBlocks arm, Vector3 min, Vector3 max, SweptBounds[] bb, int bodyCount)
    {
        if (!FindReach(min, max, bb, bodyCount))
        {
            return;
        }

        int n = arm.Count;
        var bMin = arm.Min.AsSpan(0, n);
        var bMax = arm.Max.AsSpan(0, n);
        var pMin = arm.PreviousMin.AsSpan(0, n);
        var pMax = arm.PreviousMax.AsSpan(0, n);
        for (int k = 0; k < n; k++)
        {
            var tMin = Vector3.Min(pMin[k], bMin[k]);
            var tMax = Vector3.Max(pMax[k], bMax[k]);
            Collider? t = null;
            foreach (int body in reach)
            {
                ref readonly var other = ref bb[body];
                if (ColliderShape.BoundsOverlap(tMin, tMax, other.Min, other.Max))
                {
                    if (t == null)
                    {
                        t = freeTriggers[arm.Start + k];
                        arm.WriteBack(t, k);
                    }

                    TestShapes(t, bodyColliders[body]);
                }
            }
        }
    }
}
