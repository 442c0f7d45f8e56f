/*
 * Turns a local radius and a scale into sphere measurements, and calls ShapeChanged on every
 * radius assignment, even an equal one.
 */
using System.Numerics;

namespace Whirlbrawl.Engine.Physics;

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        // Mirrored axes count by size: radius 0.5 at scale (1, -3, 2) gives 1.5, not 1.
        var s = Vector3.Abs(scale);
        radius = this.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        halfExtents = new Vector3(radius);
        halfSegment = 0f;
    }
}
