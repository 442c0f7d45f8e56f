using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Battle;

/// <summary>A kill zone below the arena: a fighter that falls in dies, credited to whoever hit it last.</summary>
public sealed class KillerTrigger : Component
{
    public CustomTrigger? trigger;

    private Action<Collider>? onEnter;

    protected override void OnEnabled()
    {
        onEnter ??= OnEnter;
        trigger?.OnEnter.AddListener(onEnter);
    }

    protected override void OnDisabled()
    {
        if (onEnter != null)
        {
            trigger?.OnEnter.RemoveListener(onEnter);
        }
    }

    public void OnEnter(Collider other) => other.Node.GetComponent<Character>()?.Die();
}
