using Whirlbrawl.Engine.Events;

namespace Whirlbrawl.Game.Presentation;

/// <summary>One named entry of an <see cref="AnimatorEventTrigger"/>: what an animation event sets off.</summary>
public sealed class CustomAnimationEvent
{
    public string? id;

    public GameEvent customEvent = new();
}
