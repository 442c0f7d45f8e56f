using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Fills <paramref name="results"/> with the enabled colliders (triggers included) on the
    /// layers of <paramref name="layerMask"/> that touch the sphere, surface contact included,
    /// in the order they were enabled. Returns how many were written; allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, Collider[] results, int layerMask = ~0)
    {
        Sync();
        int count = 0;
        foreach (var c in colliders)
        {
            if (count >= results.Length)
            {
                break;
            }

            if (c == null || (layerMask & (1 << (c.Node.Layer & 31))) == 0)
            {
                continue;
            }

            ref var s = ref CurrentShape(c);
            if (s.DistanceTo(centre) <= radius)
            {
                results[count++] = c;
            }
        }

        return count;
    }

    /// <summary>The nearest solid collider on the mask's layers that the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, out hit, layerMask, hitTriggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false)
    {
        Sync();
        hit = default;
        if (direction.LengthSquared() < 1e-12f)
        {
            return false;
        }

        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        bool found = false;

        // The arms' hundreds of trigger blocks are skipped wholesale unless the ray asks for them.
        var candidates = hitTriggers ? colliders : solids;
        foreach (var c in candidates)
        {
            if (c == null || (c.IsTrigger && !hitTriggers) || (layerMask & (1 << (c.Node.Layer & 31))) == 0)
            {
                continue;
            }

            ref var s = ref CurrentShape(c);
            if (!RayMeetsBounds(origin, dir, best, s.Min, s.Max))
            {
                continue;
            }

            if (s.Raycast(origin, dir, best, out float d, out var n) && (!found || d < best))
            {
                found = true;
                best = d;
                hit = new RaycastHit(c, origin + (dir * d), n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir, d);
            }
        }

        return found;
    }

    /// <summary>The collider's volume at its object's pose right now (the game may have moved it since the step).</summary>
    private ref ColliderShape CurrentShape(Collider c)
    {
        if (c.arm is { Live: true } arm)
        {
            // Read between steps: the arm's blocks go the general way until the next step takes them up again.
            Flush(arm);
        }

        if (c.Node.PoseVersion != c.poseVersion)
        {
            var keep = c.current;
            RefreshShape(c);
            if (!c.hasPrevious || (c.attachedBody == null && !c.IsTrigger))
            {
                c.previous = c.current;
            }
            else
            {
                c.previous = keep;
            }

            c.still = false;
        }

        return ref c.current;
    }

    private static bool RayMeetsBounds(Vector3 o, Vector3 d, float maxDistance, Vector3 min, Vector3 max)
    {
        float tMin = 0f;
        float tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis])
                {
                    return false;
                }

                continue;
            }

            float inv = 1f / da;
            float t1 = (min[axis] - oa) * inv;
            float t2 = (max[axis] - oa) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }
}
