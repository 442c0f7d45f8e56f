using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Whirlbrawl.Engine.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider's volume placed in the world for one step: pose, measures and bounding box.</summary>
internal struct ColliderShape
{
    public ShapeKind Kind;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Half;
    public float Radius;
    public float HalfSegment;
    public Vector3 Min;
    public Vector3 Max;

    /// <summary>The thinnest cross-section: a sweep that moves less than this per sample cannot skip over it.</summary>
    public readonly float Thickness => Kind == ShapeKind.Box ? 2f * MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)) : 2f * Radius;

    /// <summary>Distance from the centre to the farthest surface point.</summary>
    public readonly float Reach => Kind == ShapeKind.Box ? Half.Length() : Radius + HalfSegment;

    public readonly SupportShape Support => new(Kind, Half, Radius, HalfSegment);

    public void UpdateBounds() => SetBounds(Extents());

    public void SetBounds(Vector3 extents)
    {
        Min = Position - extents;
        Max = Position + extents;
    }

    /// <summary>Half the size of the world box around the volume.</summary>
    public readonly Vector3 Extents()
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return new Vector3(Radius);
            case ShapeKind.Capsule:
                {
                    var axis = Vector3.Transform(Vector3.UnitY, Rotation);
                    return (Vector3.Abs(axis) * HalfSegment) + new Vector3(Radius);
                }

            default:
                {
                    // |R| × half, with R's entries straight from the quaternion.
                    var q = Rotation;
                    float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
                    float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
                    float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
                    float r00 = 1f - (2f * (yy + zz)), r01 = 2f * (xy - wz), r02 = 2f * (xz + wy);
                    float r10 = 2f * (xy + wz), r11 = 1f - (2f * (xx + zz)), r12 = 2f * (yz - wx);
                    float r20 = 2f * (xz - wy), r21 = 2f * (yz + wx), r22 = 1f - (2f * (xx + yy));
                    return new Vector3(
                        (MathF.Abs(r00) * Half.X) + (MathF.Abs(r01) * Half.Y) + (MathF.Abs(r02) * Half.Z),
                        (MathF.Abs(r10) * Half.X) + (MathF.Abs(r11) * Half.Y) + (MathF.Abs(r12) * Half.Z),
                        (MathF.Abs(r20) * Half.X) + (MathF.Abs(r21) * Half.Y) + (MathF.Abs(r22) * Half.Z));
                }
        }
    }

    /// <summary>This shape part way (0..1) from <paramref name="from"/> to itself.</summary>
    public readonly ColliderShape Between(in ColliderShape from, float t)
    {
        var s = this;
        s.Position = Vector3.Lerp(from.Position, Position, t);

        // Normalised linear blend: turns within a step are small, and it needs no trigonometry.
        var to = Quaternion.Dot(from.Rotation, Rotation) < 0f ? Quaternion.Negate(Rotation) : Rotation;
        s.Rotation = Quaternion.Normalize(Quaternion.Lerp(from.Rotation, to, t));
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool BoundsOverlap(in Vector3 minA, in Vector3 maxA, in Vector3 minB, in Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Z <= maxB.Z && maxA.Z >= minB.Z && minA.Y <= maxB.Y && maxA.Y >= minB.Y;

    /// <summary>Distance from a world point to the surface (negative inside for round shapes, zero inside a box).</summary>
    public readonly float DistanceTo(Vector3 point)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return Vector3.Distance(point, Position) - Radius;
            case ShapeKind.Capsule:
                {
                    var local = Vector3.Transform(point - Position, Quaternion.Conjugate(Rotation));
                    var onAxis = new Vector3(0f, Math.Clamp(local.Y, -HalfSegment, HalfSegment), 0f);
                    return Vector3.Distance(local, onAxis) - Radius;
                }

            default:
                {
                    var local = Vector3.Transform(point - Position, Quaternion.Conjugate(Rotation));
                    var clamped = Vector3.Clamp(local, -Half, Half);
                    return Vector3.Distance(local, clamped);
                }
        }
    }

    /// <summary>
    /// A lower bound of the distance between the two volumes (zero or less: they may touch).
    /// Exact when a sphere or two capsules are involved; boxes count as their bounding spheres.
    /// </summary>
    public static float Gap(in ColliderShape a, in ColliderShape b)
    {
        if (a.Kind == ShapeKind.Sphere)
        {
            return b.DistanceTo(a.Position) - a.Radius;
        }

        if (b.Kind == ShapeKind.Sphere)
        {
            return a.DistanceTo(b.Position) - b.Radius;
        }

        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            var axisA = Vector3.Transform(Vector3.UnitY, a.Rotation) * a.HalfSegment;
            var axisB = Vector3.Transform(Vector3.UnitY, b.Rotation) * b.HalfSegment;
            float d2 = SegmentDistanceSquared(a.Position - axisA, a.Position + axisA, b.Position - axisB, b.Position + axisB);
            return MathF.Sqrt(d2) - a.Radius - b.Radius;
        }

        if (a.Kind == ShapeKind.Capsule)
        {
            return a.DistanceTo(b.Position) - b.Reach;
        }

        if (b.Kind == ShapeKind.Capsule)
        {
            return b.DistanceTo(a.Position) - a.Reach;
        }

        return Vector3.Distance(a.Position, b.Position) - a.Reach - b.Reach;
    }

    /// <summary>Exact overlap of two volumes (touching counts), given their <see cref="Gap"/>.</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b, float gap)
    {
        if (gap > 0f)
        {
            return false;
        }

        if (a.Kind == ShapeKind.Sphere || b.Kind == ShapeKind.Sphere || (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule))
        {
            return true;
        }

        if (a.Kind == ShapeKind.Capsule || b.Kind == ShapeKind.Capsule)
        {
            int verdict = a.Kind == ShapeKind.Capsule ? CapsuleMeetsBox(a, b) : CapsuleMeetsBox(b, a);
            if (verdict != 0)
            {
                return verdict > 0;
            }
        }

        var sa = a.Support;
        var sb = b.Support;
        var qa = PhysicsMath.ToJ(a.Rotation);
        var qb = PhysicsMath.ToJ(b.Rotation);
        var pa = PhysicsMath.ToJ(a.Position);
        var pb = PhysicsMath.ToJ(b.Position);
        return NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb);
    }

    public static bool Overlap(in ColliderShape a, in ColliderShape b) => Overlap(a, b, Gap(a, b));

    /// <summary>
    /// Closest points of the capsule's axis and the box by alternating projections: each round
    /// can only bring them closer, so a pair within the radius overlaps for certain, and once
    /// the points stop moving they are the closest pair and the distance is exact. 1: they
    /// overlap; -1: they do not; 0: not settled in a few rounds, the full test decides.
    /// </summary>
    private static int CapsuleMeetsBox(in ColliderShape capsule, in ColliderShape box)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var axis = Vector3.Transform(Vector3.UnitY, capsule.Rotation) * capsule.HalfSegment;
        var p0 = Vector3.Transform(capsule.Position - axis - box.Position, inv);
        var p1 = Vector3.Transform(capsule.Position + axis - box.Position, inv);
        var d = p1 - p0;
        float len2 = Vector3.Dot(d, d);
        // Touching counts, with a hair of slack for the rounding of exact contacts.
        float r2 = capsule.Radius * capsule.Radius * (1f + 1e-5f);
        var q = Vector3.Zero;
        for (int round = 0; round < 4; round++)
        {
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(q - p0, d) / len2, 0f, 1f) : 0f;
            var p = p0 + (d * t);
            var next = Vector3.Clamp(p, -box.Half, box.Half);
            float dist2 = Vector3.DistanceSquared(p, next);
            if (dist2 <= r2)
            {
                return 1;
            }

            if (round > 0 && Vector3.DistanceSquared(next, q) < 1e-10f)
            {
                return -1;
            }

            q = next;
        }

        return 0;
    }

    private static bool CapsulesOverlap(in ColliderShape a, in ColliderShape b)
    {
        var axisA = Vector3.Transform(Vector3.UnitY, a.Rotation) * a.HalfSegment;
        var axisB = Vector3.Transform(Vector3.UnitY, b.Rotation) * b.HalfSegment;
        float d2 = SegmentDistanceSquared(a.Position - axisA, a.Position + axisA, b.Position - axisB, b.Position + axisB);
        float r = a.Radius + b.Radius;
        return d2 <= r * r;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2.</summary>
    internal static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            return r.LengthSquared();
        }

        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = (a * e) - (b * b);
                s = denom > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        var c1 = p1 + (d1 * s);
        var c2 = p2 + (d2 * t);
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Where a ray first meets the volume, if within <paramref name="maxDistance"/>; a ray starting inside hits at 0.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance, out Vector3 normal)
    {
        var support = Support;
        var q = PhysicsMath.ToJ(Rotation);
        var p = PhysicsMath.ToJ(Position);
        var o = PhysicsMath.ToJ(origin);
        var d = PhysicsMath.ToJ(unitDirection);
        if (NarrowPhase.RayCast(support, q, p, o, d, out float lambda, out JVector n) && lambda <= maxDistance)
        {
            distance = lambda;
            normal = PhysicsMath.ToV(n);
            return true;
        }

        distance = 0f;
        normal = Vector3.Zero;
        return false;
    }
}

/// <summary>Support function of a collider's volume around its own centre, for the exact tests.</summary>
internal readonly struct SupportShape : ISupportMappable
{
    private readonly ShapeKind kind;
    private readonly JVector half;
    private readonly float radius;
    private readonly float halfSegment;

    public SupportShape(ShapeKind kind, Vector3 half, float radius, float halfSegment)
    {
        this.kind = kind;
        this.half = PhysicsMath.ToJ(half);
        this.radius = radius;
        this.halfSegment = halfSegment;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        switch (kind)
        {
            case ShapeKind.Box:
                result = new JVector(
                    direction.X >= 0f ? half.X : -half.X,
                    direction.Y >= 0f ? half.Y : -half.Y,
                    direction.Z >= 0f ? half.Z : -half.Z);
                return;
            case ShapeKind.Sphere:
                result = Unit(direction) * radius;
                return;
            default:
                result = Unit(direction) * radius;
                result.Y += direction.Y >= 0f ? halfSegment : -halfSegment;
                return;
        }
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;

    private static JVector Unit(in JVector d)
    {
        float len = MathF.Sqrt((d.X * d.X) + (d.Y * d.Y) + (d.Z * d.Z));
        return len > 1e-12f ? d * (1f / len) : JVector.UnitY;
    }
}
