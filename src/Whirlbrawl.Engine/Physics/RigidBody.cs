using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Physics;

/// <summary>
/// Puts its object under the physics world's control. A dynamic body falls, collides and is
/// written back to its object after every step; a kinematic one follows its object (or its
/// <see cref="MovePosition"/>) and pushes dynamic bodies without being pushed. Its shape is
/// the solid colliders on its object and below it.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool freezeRotation;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // Run-time state, owned by the physics world; reset on copies.
    internal PhysicsWorld? physics;
    internal int id;
    internal Jitter2.Dynamics.RigidBody? body;
    internal int poseVersion = -1;
    internal bool hasMove;
    internal Vector3 moveTarget;
    internal Vector3 kinematicTarget;
    internal Quaternion kinematicRotation;
    internal bool massDirty;
    internal bool freshDynamic;
    internal bool teleported;
    internal bool stepped;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be above zero.");
            }

            mass = value;
            massDirty = true;
            physics?.MarkStructureDirty();
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => body != null ? PhysicsMath.ToV(body.Velocity) : velocity;
        set
        {
            velocity = value;
            if (body != null)
            {
                body.Velocity = PhysicsMath.ToJ(value);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? PhysicsMath.ToV(body.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null)
            {
                body.AngularVelocity = PhysicsMath.ToJ(value);
            }
        }
    }

    /// <summary>Moved by its object (or <see cref="MovePosition"/>), never by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (body != null)
            {
                physics!.ApplyMotionType(this);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null)
            {
                body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Locks every rotation: fighters stay upright whatever hits them.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (body != null)
            {
                physics!.ApplyMotionType(this);
            }
        }
    }

    /// <summary>Air drag: each step the velocity is divided by 1 + drag × step.</summary>
    public float Drag { get; set; }

    /// <summary>The body's world position as the physics world holds it.</summary>
    public Vector3 Position => body != null ? PhysicsMath.ToV(body.Position) : Node.Position;

    /// <summary>
    /// Moves the body to <paramref name="position"/> within the next physics step. A dynamic
    /// body keeps its velocity (it still falls) and contacts then push it out of whatever it
    /// was moved into; a kinematic one travels there and pushes what is in the way.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        hasMove = true;
        moveTarget = position;
    }

    /// <summary>An instantaneous impulse at the centre: the velocity changes by impulse / mass. Kinematic bodies ignore it.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (isKinematic)
        {
            return;
        }

        if (body != null)
        {
            body.Velocity += PhysicsMath.ToJ(impulse / mass);
        }
        else
        {
            velocity += impulse / mass;
        }
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(World)?.Register(this);

    protected internal override void OnDisabled() => physics?.Unregister(this);
}
