namespace Whirlbrawl.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about trigger volumes. Each physics step the
/// components on both objects of an overlapping pair are told, each with the other collider.
/// </summary>
public interface ITriggerListener
{
    /// <summary>The overlap began in this step.</summary>
    void OnTriggerEntered(Collider other);

    /// <summary>The overlap lasts: once in every step after the enter while it does.</summary>
    void OnTriggerStaying(Collider other);

    /// <summary>The overlap ended in this step: the volumes parted, or one was switched off.</summary>
    void OnTriggerExited(Collider other);
}
