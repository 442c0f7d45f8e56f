using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Presentation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. At the end of each frame the
/// presentation service advances the current state by scaled frame time × <see cref="Speed"/>
/// (× the state's speed parameter), firing the state's events whose time it passes (each once
/// per run of the clip, an event at 0 on the first advance after entering), then applies the
/// triggers set since, in the order they were set: a trigger with a transition from the
/// current state (or from any state) enters that state at time 0, even if it is the current
/// one. A trigger that no transition names is dropped with one warning per name; a known
/// trigger that fits no transition from here stays set until one fits or it is reset.
/// <para>The controller is checked and its event methods are looked up when the animator first
/// runs (or first plays): a state name or an event method that does not exist throws there,
/// naming the controller, the state and the method. Until then <see cref="CurrentState"/> is null.</para>
/// <para>With <see cref="DrivePose"/> the animator also sets the pose offset of the first
/// skinned mesh renderer on its object or below, from the current state's bob, lean and sway,
/// blending from the previous pose over <see cref="PoseBlendTime"/> after each state change.</para>
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    private AnimatorState? current;
    private Dictionary<AnimatorState, Action[]>? bound;
    // Room for a fighter's few parameters from the start: the first run or first trigger of a
    // fighter mid-battle finds its tables already made.
    private const int ParameterRoom = 4;

    private Dictionary<string, float> floats = new(ParameterRoom);
    private List<string> triggers = new(ParameterRoom);
    private HashSet<string> warned = new();
    private int serial;
    private SkinnedMeshRenderer? body;
    private Vector3 fromOffset;
    private Quaternion fromRotation = Quaternion.Identity;
    private float sinceEnter;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }

            controller = value;
            current = null;
            bound = null;
            StateTime = 0f;
            triggers.Clear();
        }
    }

    /// <summary>Whether the state's bob, lean and sway move the body's skinned mesh renderer.</summary>
    public bool DrivePose { get; set; } = true;

    /// <summary>Seconds of clip time over which a new state's pose takes over from the last.</summary>
    public float PoseBlendTime { get; set; } = 0.1f;

    /// <summary>Playback rate; 0 pauses the clip (a frozen fighter). Negative counts as 0.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => current;

    public string? CurrentStateName => current?.Name;

    /// <summary>Seconds into the current run of the current state's clip.</summary>
    public float StateTime { get; private set; }

    /// <summary>0..1 through the current run of the clip.</summary>
    public float NormalizedTime => current == null ? 0f : current.Duration > 0f ? StateTime / current.Duration : 1f;

    public void SetTrigger(string name)
    {
        if (!triggers.Contains(name))
        {
            triggers.Add(name);
        }
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>0 for a parameter never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Enters a state now, at time 0.</summary>
    public void Play(string stateName)
    {
        var c = controller ?? throw new InvalidOperationException($"Animator on '{Node.Name}' has no controller to play '{stateName}' from.");
        Bind();
        Enter(c.GetState(stateName));
    }

    internal void Advance(float dt)
    {
        if (controller == null)
        {
            return;
        }

        Bind();
        float rate = Math.Max(0f, Speed) * StateRate(current!);
        if (dt > 0f && rate > 0f)
        {
            sinceEnter += dt * rate;
            AdvanceState(dt * rate);
        }

        ApplyTriggers();
        if (DrivePose && body != null && current != null)
        {
            ApplyPose(current);
        }
    }

    private void ApplyPose(AnimatorState s)
    {
        float phase = MathF.PI * 2f * s.BobsPerRun * NormalizedTime;
        var offset = new Vector3(0f, s.BobHeight * 0.5f * (1f - MathF.Cos(phase)), 0f);
        var rotation = MathUtil.Euler(s.LeanDegrees, 0f, s.SwayDegrees * MathF.Sin(phase));
        float w = PoseBlendTime > 0f ? Math.Clamp(sinceEnter / PoseBlendTime, 0f, 1f) : 1f;
        body!.PoseOffset = Vector3.Lerp(fromOffset, offset, w);
        body.PoseRotation = MathUtil.Lerp(fromRotation, rotation, w);
    }

    private float StateRate(AnimatorState s)
    {
        if (s.SpeedParameter == null)
        {
            return 1f;
        }

        return floats.TryGetValue(s.SpeedParameter, out float v) ? Math.Max(0f, v) : 1f;
    }

    private void AdvanceState(float step)
    {
        var st = current!;
        int entry = serial;
        float d = st.Duration;
        float t0 = StateTime;
        float t1 = t0 + step;
        if (st.Loop)
        {
            int wraps = 0;
            while (t1 >= d)
            {
                if (!Fire(st, t0, t1, toEnd: true, entry))
                {
                    return;
                }

                t0 = 0f;
                t1 -= d;
                if (++wraps > 100)
                {
                    // A stall of a hundred runs in one frame: skip the backlog.
                    t1 %= d;
                }
            }

            if (Fire(st, t0, t1, toEnd: false, entry))
            {
                StateTime = t1;
            }

            return;
        }

        if (t0 >= d)
        {
            return; // held at its end
        }

        if (t1 < d)
        {
            if (Fire(st, t0, t1, toEnd: false, entry))
            {
                StateTime = t1;
            }

            return;
        }

        if (!Fire(st, t0, t1, toEnd: true, entry))
        {
            return;
        }

        if (st.HoldAtEnd)
        {
            StateTime = d;
        }
        else
        {
            Enter(st.Next != null ? controller!.GetState(st.Next) : controller!.Default);
        }
    }

    // Calls the events from t0 up to t1 (or to the clip's end); false when one of them changed the state.
    private bool Fire(AnimatorState st, float t0, float t1, bool toEnd, int entry)
    {
        var evs = st.Events;
        if (evs.Count == 0)
        {
            return true;
        }

        var calls = bound![st];
        for (int i = 0; i < evs.Count; i++)
        {
            float t = evs[i].Time;
            if (t >= t0 && (toEnd || t < t1))
            {
                World.Call(calls[i]);
                if (serial != entry || !ReferenceEquals(current, st))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void ApplyTriggers()
    {
        for (int i = 0; i < triggers.Count; i++)
        {
            string name = triggers[i];
            AnimatorTransition? hit = null;
            bool known = false;
            var all = controller!.Transitions;
            for (int k = 0; k < all.Count; k++)
            {
                var t = all[k];
                if (t.Trigger != name)
                {
                    continue;
                }

                known = true;
                if (t.From == null || t.From == current?.Name)
                {
                    hit = t;
                    break;
                }
            }

            if (hit != null)
            {
                triggers.RemoveAt(i--);
                Enter(controller.GetState(hit.To));
            }
            else if (!known)
            {
                triggers.RemoveAt(i--);
                if (warned.Add(name))
                {
                    World.Log.Warning($"Animator on '{Node.Name}': controller '{controller.Name}' has no trigger '{name}'.");
                }
            }
        }
    }

    private void Enter(AnimatorState s)
    {
        if (body != null)
        {
            fromOffset = body.PoseOffset;
            fromRotation = body.PoseRotation;
        }

        sinceEnter = 0f;
        current = s;
        StateTime = 0f;
        serial++;
    }

    private void Bind()
    {
        if (bound != null || controller == null)
        {
            return;
        }

        controller.Validate();
        var map = new Dictionary<AnimatorState, Action[]>();
        foreach (var st in controller.States)
        {
            var calls = new Action[st.Events.Count];
            for (int i = 0; i < calls.Length; i++)
            {
                calls[i] = BindEvent(st, st.Events[i]);
            }

            map[st] = calls;
        }

        bound = map;
        body = Node.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (current == null)
        {
            Enter(controller.Default);
        }
    }

    private Action BindEvent(AnimatorState st, AnimationEvent ev)
    {
        Action? all = null;
        foreach (var c in Node.Components)
        {
            all += (c as IAnimationEventTarget)?.FindAnimationEvent(ev) ?? c.FindInvocable(ev.FunctionName);
        }

        return all ?? throw new MissingMethodException(
            $"Animator controller '{controller!.Name}', state '{st.Name}': event at {ev.Time} s calls '{ev.FunctionName}', but no component on '{Node.Name}' lists a method of that name.");
    }

    protected internal override void OnFirstRun() => Bind();

    protected internal override void OnEnabled() => PresentationService.Of(World).Animators.Add(this);

    protected internal override void OnDisabled() => PresentationService.Of(World).Animators.Remove(this);
}
