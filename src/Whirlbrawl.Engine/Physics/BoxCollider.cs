/*
 * Turns a full-length size into the scaled half extents the shape tests use; setting the size
 * calls ShapeChanged, which invalidates the cached pose.
 */
using System.Numerics;

namespace Whirlbrawl.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full lengths) around the centre.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment)
    {
        // Abs keeps extents positive under mirroring: size 2 at scale -3 gives 3.
        halfExtents = Vector3.Abs(size * scale) * 0.5f;
        radius = 0f;
        halfSegment = 0f;
    }
}
