using System.Collections.Immutable;
using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// The fighters' animation controller: one state per trigger the fighter sends, each a pose of
/// bob, lean and sway on the body. Idle breathes; the idle variants and the wave play once and
/// return to it; the run bobs and leans in at the pace of "MovementSpeed" and
/// calls a footstep event at each step.
/// </summary>
internal static class FighterAnimations
{
    public static readonly ImmutableArray<string> Triggers = ["Idle", "Idle2", "Idle3", "Run", "Walk", "Wave", "Falling"];

    /// <summary>What the run's footsteps call on the fighter: an <c>AnimatorEventTrigger</c> there, by position.</summary>
    public const string FootstepMethod = "FireEventIndex";

    /// <summary>The footstep's position in the fighter's event table.</summary>
    public const int FootstepEvent = 0;

    public static AnimatorController Build()
    {
        var c = new AnimatorController("Fighter") { DefaultState = "Idle" };

        var idle = c.AddState("Idle", 1.6f, loop: true);
        idle.BobHeight = 0.04f;

        // A little hop from foot to foot.
        var idle2 = c.AddState("Idle2", 1.2f);
        idle2.BobHeight = 0.16f;
        idle2.BobsPerRun = 2;
        idle2.SwayDegrees = 7f;

        // Leans back and looks around.
        var idle3 = c.AddState("Idle3", 1.4f);
        idle3.BobHeight = 0.05f;
        idle3.LeanDegrees = -9f;
        idle3.SwayDegrees = 5f;

        var run = c.AddState("Run", 0.5f, loop: true);
        run.BobHeight = 0.14f;
        run.BobsPerRun = 2;
        run.LeanDegrees = 14f;
        run.SwayDegrees = 4f;
        run.SpeedParameter = "MovementSpeed";

        // A footstep at the bottom of each bob: the fighter's event table kicks up dust there.
        run.AddEvent(new AnimationEvent(0.1f, FootstepMethod) { IntParameter = FootstepEvent });
        run.AddEvent(new AnimationEvent(0.35f, FootstepMethod) { IntParameter = FootstepEvent });

        var walk = c.AddState("Walk", 0.8f, loop: true);
        walk.BobHeight = 0.07f;
        walk.BobsPerRun = 2;
        walk.LeanDegrees = 5f;
        walk.SwayDegrees = 3f;

        // A cheery side-to-side rock.
        var wave = c.AddState("Wave", 1.5f);
        wave.BobHeight = 0.08f;
        wave.BobsPerRun = 3;
        wave.SwayDegrees = 16f;

        // Sent to whoever is left standing at the end: a wobbly victory flail.
        var falling = c.AddState("Falling", 0.7f, loop: true);
        falling.BobHeight = 0.22f;
        falling.BobsPerRun = 1;
        falling.LeanDegrees = -12f;
        falling.SwayDegrees = 12f;

        foreach (var trigger in Triggers)
        {
            c.AddTransition(trigger, trigger);
        }

        c.Validate();
        return c;
    }
}
