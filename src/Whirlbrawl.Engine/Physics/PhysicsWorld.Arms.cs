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
    /// Takes a run that was just placed the general way into its arm when every block is a
    /// plain box, all of one size, turned with its arm (each at its own tilt, if any), and sits
    /// exactly where the arm's pose puts it: from the next step on it follows the arm's pose.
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
        var pos = parent.Position;
        var rot = parent.Rotation;
        var extents = ArmBlocks.BoxExtents(rot, half);
        bool tilted = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var stretchMin = min;
        var stretchMax = max;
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

            var local = scale * node.LocalPosition;
            var tilt = node.LocalRotation;
            arm.Local[k] = local;
            arm.Turn[k] = tilt;

            // In the arm's frame a tilted block's box is no bigger than its turned box's own box.
            var own = tilt.IsIdentity ? half : ArmBlocks.BoxExtents(tilt, half);
            tilted |= !tilt.IsIdentity;
            stretchMin = Vector3.Min(stretchMin, local - own);
            stretchMax = Vector3.Max(stretchMax, local + own);
            if (k % ArmBlocks.StretchLength == ArmBlocks.StretchLength - 1 || k == arm.Count - 1)
            {
                int j = k / ArmBlocks.StretchLength;
                arm.StretchCentre[j] = (stretchMin + stretchMax) * 0.5f;
                arm.StretchHalf[j] = (stretchMax - stretchMin) * 0.5f;
                min = Vector3.Min(min, stretchMin);
                max = Vector3.Max(max, stretchMax);
                stretchMin = new Vector3(float.PositiveInfinity);
                stretchMax = new Vector3(float.NegativeInfinity);
            }
        }

        arm.Tilted = tilted;
        arm.Half = half;

        // Placed from the arm's pose, every block must land where the general way just put it.
        for (int k = 0; k < arm.Count; k++)
        {
            ref readonly var cur = ref freeTriggers[arm.Start + k].current;
            var blockRot = arm.BlockRotation(k, rot);
            var centre = pos + Vector3.Transform(arm.Local[k], rot);
            var ext = tilted ? ArmBlocks.BoxExtents(blockRot, half) : extents;
            if (cur.Position != centre || cur.Rotation != blockRot || cur.Min != centre - ext || cur.Max != centre + ext)
            {
                return;
            }
        }

        arm.Scale = scale;
        arm.Position = pos;
        arm.Rotation = rot;
        arm.Extents = extents;
        arm.BoundsCentre = (min + max) * 0.5f;
        arm.BoundsHalf = (max - min) * 0.5f;
        arm.BoundsReach = arm.BoundsCentre.Length() + arm.BoundsHalf.Length();
        arm.Live = true;
    }

    /// <summary>
    /// A live run's step: the arm's new pose kept beside the last one, the box around all its
    /// blocks turned to both and tried against the bodies; only when it reaches one, each
    /// stretch of blocks the same way, and then the blocks of a stretch near a body one by one,
    /// against the bodies near that stretch, in the order block by body.
    /// </summary>
    private void PlaceArm(ArmBlocks arm, SweptBounds[] bb, int bodyCount)
    {
        var parent = arm.Parent!;
        var pos = parent.Position;
        var rot = parent.Rotation;
        arm.PreviousPosition = arm.Position;
        arm.PreviousRotation = arm.Rotation;
        arm.PreviousExtents = arm.Extents;
        arm.Position = pos;
        arm.Rotation = rot;
        if (!arm.Tilted)
        {
            arm.Extents = rot == arm.PreviousRotation ? arm.PreviousExtents : ArmBlocks.BoxExtents(rot, arm.Half);
        }

        // Rounding can set a block a hair outside its turned box: the boxes are grown by more.
        var now = new AbsoluteTurn(rot);
        var then = new AbsoluteTurn(arm.PreviousRotation);
        var slack = new Vector3(1e-5f * (1f + MaxAbs(pos) + MaxAbs(arm.PreviousPosition) + arm.BoundsReach));
        arm.SweptBox(arm.BoundsCentre, arm.BoundsHalf, now, then, out var min, out var max);
        if (!FindReach(min - slack, max + slack, bb, bodyCount))
        {
            return;
        }

        var near = stretchReach;
        int stretches = arm.Stretches;
        for (int j = 0; j < stretches; j++)
        {
            arm.SweptBox(arm.StretchCentre[j], arm.StretchHalf[j], now, then, out min, out max);
            min -= slack;
            max += slack;
            int nearCount = 0;
            foreach (int body in reach.AsSpan(0, reachCount))
            {
                if (ColliderShape.BoundsOverlap(min, max, bb[body].Min, bb[body].Max))
                {
                    near[nearCount++] = body;
                }
            }

            if (nearCount == 0)
            {
                continue;
            }

            int end = Math.Min(arm.Count, (j + 1) * ArmBlocks.StretchLength);
            for (int k = j * ArmBlocks.StretchLength; k < end; k++)
            {
                arm.Place(k, out var c, out var ext, out var c0, out var ext0);
                var tMin = Vector3.Min(c0 - ext0, c - ext);
                var tMax = Vector3.Max(c0 + ext0, c + ext);
                Collider? t = null;
                foreach (int body in near.AsSpan(0, nearCount))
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

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
