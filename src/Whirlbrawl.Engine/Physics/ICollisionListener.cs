namespace Whirlbrawl.Engine.Physics;

/// <summary>Implemented by components that want to hear, each step, about solid contacts of their object's colliders.</summary>
public interface ICollisionListener
{
    void OnCollisionStaying(Collision collision);
}
