/*
 * Reduces radius and total height to a scaled radius and half segment, the form the capsule tests
 * work with.
 */
using System.Numerics;

namespace Whirlbrawl.Engine.Physics;

/// <summary>An upright capsule (local y axis); <see cref="Height"/> includes both end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        var s = Vector3.Abs(scale);
        // The caps stay round under uneven scale, so the wider horizontal axis sets the radius.
        radius = this.radius * MathF.Max(s.X, s.Z);
        float half = height * s.Y * 0.5f;
        // Defaults at scale 1 give 1 - 0.5 = 0.5; a height under the diameter clamps to 0, leaving
        // a sphere taller than Height.
        halfSegment = MathF.Max(0f, half - radius);
        halfExtents = new Vector3(radius, halfSegment + radius, radius);
    }
}
