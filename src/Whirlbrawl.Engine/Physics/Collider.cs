using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Physics;

/// <summary>
/// A collision volume in its object's local space, scaled with the object. Without a rigid body
/// above it, it is static or follows its object when the scene graph moves it. A trigger reports
/// overlaps instead of colliding. Its layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool isTrigger;

    // Run-time state, owned by the physics world; reset on copies.
    internal PhysicsWorld? physics;
    internal int id;
    internal RigidBody? attachedBody;
    internal bool attachDirty;
    internal Jitter2.Collision.Shapes.RigidBodyShape? solidShape;
    internal Jitter2.Dynamics.RigidBody? ownBody;
    internal ColliderShape current;
    internal ColliderShape previous;
    internal int poseVersion = -1;
    internal bool hasPrevious;
    internal bool still;
    internal Vector3 measuredScale;

    // The simulation shapes made when last switched on and the measures they were made for:
    // switched on again unchanged, the collider hands the same ones back.
    internal Jitter2.Collision.Shapes.RigidBodyShape? madeShape;
    internal Jitter2.Collision.Shapes.TransformedShape? madePlaced;
    internal ShapeKind madeKind;
    internal Vector3 madeHalf;
    internal float madeRadius;
    internal float madeHalfSegment;

    // Its made shape is offered to other colliders while it is switched off.
    internal bool spareShape;

    // The arm run this trigger is placed with, and its place in it (null: placed on its own).
    internal ArmBlocks? arm;
    internal int armIndex;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// A body this trigger never meets (an arm's block and the fighter that swings it): their
    /// overlaps are not looked for, and neither side hears of them.
    /// </summary>
    public RigidBody? IgnoredBody { get; set; }

    /// <summary>The rigid body that carries this collider: the nearest one on its object or above it.</summary>
    public RigidBody? AttachedBody => physics != null && !attachDirty ? attachedBody : Node?.GetComponentInParent<RigidBody>();

    public int Layer => Node.Layer;

    internal abstract ShapeKind Kind { get; }

    /// <summary>The volume's measures in world units for a lossy scale.</summary>
    internal abstract void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment);

    /// <summary>Size, centre, trigger flag or scale changed: the physics world rebuilds the volume.</summary>
    protected void ShapeChanged()
    {
        poseVersion = -1;
        if (physics != null)
        {
            attachDirty = true;
            physics.MarkStructureDirty();
        }
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(World)?.Register(this);

    protected internal override void OnDisabled() => physics?.Unregister(this);
}
