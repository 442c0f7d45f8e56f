/*
 * Carries one ray hit as an immutable value, compared field by field.
 */
using System.Numerics;

namespace Whirlbrawl.Engine.Physics;

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
