namespace Whirlbrawl.Engine.Presentation;

/// <summary>
/// A moment in a state's clip that calls the method <see cref="FunctionName"/> on every
/// component of the animator's object that has one: a parameterless one from the component's
/// table of invocable methods (<see cref="Scene.Component.FindInvocable"/>), or one taking an
/// int or a string, bound to the matching parameter here by an <see cref="IAnimationEventTarget"/>.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName)
{
    public int IntParameter { get; init; }

    public string? StringParameter { get; init; }
}

/// <summary>A component whose methods that animation events call take the event's parameter.</summary>
public interface IAnimationEventTarget
{
    /// <summary>The call for <paramref name="ev"/> with its parameter bound, or null when no method of this component has its name.</summary>
    Action? FindAnimationEvent(AnimationEvent ev);
}

/// <summary>One clip of the controller: how long it runs and what comes after it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimationEvent> events = new();

    internal AnimatorState(string name) => Name = name;

    public string Name { get; }

    /// <summary>Seconds of one run of the clip at speed 1.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts over at the end; otherwise the state ends (see <see cref="Next"/>, <see cref="HoldAtEnd"/>).</summary>
    public bool Loop { get; set; }

    /// <summary>Where a non-looping state goes when it ends; null means the default state (back to idle).</summary>
    public string? Next { get; set; }

    /// <summary>A non-looping state that stays on its last moment instead of moving on.</summary>
    public bool HoldAtEnd { get; set; }

    /// <summary>A float parameter that multiplies this state's play rate (a run cycle following the movement speed); unset parameters count as 1.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Pose of the body while in this state (see <see cref="Animator.DrivePose"/>): lift at the top of a bob, in world units.</summary>
    public float BobHeight { get; set; }

    /// <summary>Bobs (and sways) per run of the clip.</summary>
    public int BobsPerRun { get; set; } = 1;

    /// <summary>Steady forward lean, degrees about the body's x axis (a run leans in, a fall leans back).</summary>
    public float LeanDegrees { get; set; }

    /// <summary>Side-to-side roll amplitude in degrees, one swing per bob (a wave).</summary>
    public float SwayDegrees { get; set; }

    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimatorState AddEvent(AnimationEvent ev)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > ev.Time)
        {
            i--;
        }

        events.Insert(i, ev);
        return this;
    }

    public AnimatorState AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public override string ToString() => $"state {Name}";
}

/// <summary>Setting <see cref="Trigger"/> moves the animator to <see cref="To"/>, from any state or only from <see cref="From"/>.</summary>
public sealed record AnimatorTransition(string Trigger, string To, string? From = null);

/// <summary>
/// A small state machine asset described by content: named states, transitions fired by
/// triggers, and a default (idle) state that non-looping states return to. Shared by every
/// animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    /// <summary>The state an animator starts in and non-looping states return to; null means the first state added.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState AddState(string name, float duration, bool loop = false, string? next = null)
    {
        if (FindState(name) != null)
        {
            throw new ArgumentException($"Animator controller '{Name}' already has a state '{name}'.", nameof(name));
        }

        var s = new AnimatorState(name) { Duration = duration, Loop = loop, Next = next };
        states.Add(s);
        return s;
    }

    public AnimatorController AddTransition(string trigger, string toState, string? fromState = null)
    {
        transitions.Add(new AnimatorTransition(trigger, toState, fromState));
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public AnimatorState GetState(string name) =>
        FindState(name) ?? throw new KeyNotFoundException($"Animator controller '{Name}' has no state '{name}'.");

    public AnimatorState Default => DefaultState != null ? GetState(DefaultState) : states.Count > 0 ? states[0] : throw new InvalidOperationException($"Animator controller '{Name}' has no states.");

    /// <summary>Throws with the first fault: a missing state name, a bad duration or event time.</summary>
    public void Validate()
    {
        _ = Default;
        foreach (var s in states)
        {
            if (s.Loop ? !(s.Duration > 0f) : !(s.Duration >= 0f))
            {
                throw new InvalidOperationException($"Animator controller '{Name}': state '{s.Name}' has duration {s.Duration}; a looping state needs more than 0, any state at least 0.");
            }

            if (!s.Loop && s.Next != null && FindState(s.Next) == null)
            {
                throw new InvalidOperationException($"Animator controller '{Name}': state '{s.Name}' goes on to '{s.Next}', which is not a state.");
            }

            foreach (var e in s.Events)
            {
                if (e.Time < 0f || e.Time > s.Duration)
                {
                    throw new InvalidOperationException($"Animator controller '{Name}': event '{e.FunctionName}' at {e.Time} s lies outside state '{s.Name}' of {s.Duration} s.");
                }
            }
        }

        foreach (var t in transitions)
        {
            if (FindState(t.To) == null)
            {
                throw new InvalidOperationException($"Animator controller '{Name}': trigger '{t.Trigger}' leads to '{t.To}', which is not a state.");
            }

            if (t.From != null && FindState(t.From) == null)
            {
                throw new InvalidOperationException($"Animator controller '{Name}': trigger '{t.Trigger}' leaves from '{t.From}', which is not a state.");
            }
        }
    }

    public override string ToString() => $"AnimatorController {Name}";
}
