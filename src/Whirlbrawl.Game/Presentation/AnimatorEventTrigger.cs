using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Presentation;

/// <summary>
/// A table of named events that animation clips call by position or by id from their timeline,
/// so an animation can set off whatever the scene wires to it (footstep dust, a sound).
/// </summary>
public sealed class AnimatorEventTrigger : Component, IAnimationEventTarget
{
    public const string FireEventIndexMethod = nameof(FireEventIndex);
    public const string FireEventIdMethod = nameof(FireEventId);

    public List<CustomAnimationEvent> events = new();

    internal Dictionary<string, CustomAnimationEvent> eventsDictionary = new();

    protected override void OnFirstRun()
    {
        foreach (var entry in events)
        {
            // A repeated or missing id keeps the earlier entry; the later one still fires by position.
            if (entry?.id is { Length: > 0 } id)
            {
                eventsDictionary.TryAdd(id, entry);
            }
        }
    }

    /// <summary>Animation events call <see cref="FireEventIndex"/> with their int and <see cref="FireEventId"/> with their string.</summary>
    public Action? FindAnimationEvent(AnimationEvent ev) => ev.FunctionName switch
    {
        FireEventIndexMethod => () => FireEventIndex(ev.IntParameter),
        FireEventIdMethod => () => FireEventId(ev.StringParameter ?? string.Empty),
        _ => null,
    };

    public void FireEventIndex(int eventIndex)
    {
        if (eventIndex >= 0 && eventIndex < events.Count)
        {
            events[eventIndex]?.customEvent.Invoke();
        }
    }

    public void FireEventId(string eventId)
    {
        if (eventId != null && eventsDictionary.TryGetValue(eventId, out var entry))
        {
            entry.customEvent.Invoke();
        }
    }
}
