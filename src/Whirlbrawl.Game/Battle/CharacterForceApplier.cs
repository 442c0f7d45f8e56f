using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Battle;

/// <summary>One hitting block of an arm: a contact with another fighter is a hit with the owner's current forces.</summary>
public sealed class CharacterForceApplier : Component
{
    public CustomTrigger? trigger;
    public Character? character;

    private Action<Collider>? onEnter;

    public void SetCharacter(Character owner)
    {
        character = owner;

        // A block inside its own fighter is never a hit: the physics need not look for it.
        if (Node.GetComponent<Collider>() is { } box)
        {
            box.IgnoredBody = owner.rb;
        }
    }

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

    public void OnEnter(Collider other)
    {
        var victim = other.Node.GetComponent<Character>();
        if (victim == null || character == null || victim == character)
        {
            return;
        }

        // Forces are read now, so a boost acts on every block at once.
        victim.Hit(Node.Position, character.curHitForce, character.curUpForce, character);
    }
}
