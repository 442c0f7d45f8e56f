using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Battle;

/// <summary>A collider entered a sensor.</summary>
public sealed class SensorEnterEvent : GameEvent<Collider>
{
}

/// <summary>A collider stays in a sensor, once per physics step.</summary>
public sealed class SensorStayEvent : GameEvent<Collider>
{
}

/// <summary>A collider left a sensor.</summary>
public sealed class SensorExitEvent : GameEvent<Collider>
{
}

/// <summary>
/// The contact sensor behind every contact rule of the battle: it sits on a trigger volume and
/// passes on the overlaps of colliders whose object's layer is in <see cref="layers"/>. With
/// <see cref="triggerOnce"/> it reports one enter until <see cref="ResetTrigger"/>.
/// </summary>
public sealed class CustomTrigger : Component, ITriggerListener
{
    public SensorEnterEvent OnEnter = new();
    public SensorStayEvent OnStay = new();
    public SensorExitEvent OnExit = new();

    /// <summary>One bit per object layer 0..31.</summary>
    public int layers;
    public bool triggerOnce;

    internal bool triggered;

    public void SetLayers(int mask) => layers = mask;

    public int GetLayers() => layers;

    /// <summary>Re-arms a spent once-only sensor.</summary>
    public void ResetTrigger() => triggered = false;

    private bool Matches(Collider other) => (layers & (1 << (other.Layer & 31))) != 0;

    public void OnTriggerEntered(Collider other)
    {
        if (triggerOnce && triggered)
        {
            return;
        }

        if (!Matches(other))
        {
            return;
        }

        OnEnter.Invoke(other);

        // After the listeners: one that re-arms from inside its handling does not re-arm.
        triggered = true;
    }

    public void OnTriggerStaying(Collider other)
    {
        if (Matches(other))
        {
            OnStay.Invoke(other);
        }
    }

    public void OnTriggerExited(Collider other)
    {
        if (Matches(other))
        {
            OnExit.Invoke(other);
        }
    }
}
