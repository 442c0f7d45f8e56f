using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Physics;

/// <summary>One solid contact seen from one side: the listener's own collider and the one it touches.</summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Collider other, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
    }

    /// <summary>The listener's own collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; }

    public SceneObject OtherObject => Other.Node;

    /// <summary>The other object's tag ("Ground" for the floors fighters land on).</summary>
    public string OtherTag => Other.Node.Tag;

    /// <summary>Same as <see cref="OtherTag"/>.</summary>
    public string Tag => Other.Node.Tag;

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>World normal of the contact, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
}
