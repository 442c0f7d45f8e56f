using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Hazards;

/// <summary>
/// A power-up box under a parachute. The first fighter to touch its sensor takes it: the burst
/// plays, the box vanishes and the kind's effect starts on the power-up manager, where the
/// box's own destruction cannot cut it short.
/// </summary>
public abstract class Powerup : Component
{
    public enum powerupTypes
    {
        Frenzy = 0,
        Freeze = 1,
    }

    public SceneObject? visuals;
    public CustomTrigger? trigger;
    public ParticleEffect? powerupTakenVFX;
    public SFXManager.SFXClip? powerupTakenSFX;

    // Powerup Settings
    public float duration;

    /// <summary>Which kind this box carries; for the log, no behaviour depends on it.</summary>
    public abstract powerupTypes Kind { get; }

    internal RigidBody? rb;
    internal Collider? collider;
    internal bool activated;

    /// <summary>The scene's power-up manager, where the kinds run their effects; found at the start-up step.</summary>
    internal PowerupsManager? powerupsManager;

    private Action<Collider>? enterListener;

    // Where the box and its burst sit in the copy as made; a reused copy puts them back.
    private Vector3 boxRestPosition;
    private Quaternion boxRestRotation = Quaternion.Identity;
    private SceneObject? burstHome;
    private Vector3 burstRestPosition;
    private Quaternion burstRestRotation = Quaternion.Identity;
    private Vector3 burstRestScale = Vector3.One;

    protected override void OnCreated()
    {
        boxRestPosition = Node.LocalPosition;
        boxRestRotation = Node.LocalRotation;
        if (powerupTakenVFX != null)
        {
            var burst = powerupTakenVFX.Node;
            burstHome = burst.Parent;
            burstRestPosition = burst.LocalPosition;
            burstRestRotation = burst.LocalRotation;
            burstRestScale = burst.LocalScale;
        }
    }

    /// <summary>The sensor is listened to while the box is in the scene: a reused box listens again.</summary>
    protected override void OnEnabled()
    {
        enterListener ??= OnEnter;
        trigger?.OnEnter.AddListener(enterListener);
    }

    protected sealed override void OnFirstRun() => StartUp();

    /// <summary>Finds the box's body and collider, then the manager its effect will run on.</summary>
    protected virtual void StartUp()
    {
        rb = GetComponent<RigidBody>();
        collider = GetComponent<Collider>();
        powerupsManager = PowerupsManager.Instance;
    }

    protected override void OnDisabled()
    {
        if (enterListener != null)
        {
            trigger?.OnEnter.RemoveListener(enterListener);
        }
    }

    /// <summary>Untaken, shown, kinematic and still, in its place under the parachute, its burst back on it.</summary>
    internal void ResetForDrop()
    {
        activated = false;
        Node.LocalPosition = boxRestPosition;
        Node.LocalRotation = boxRestRotation;
        visuals?.SetActive(true);
        var body = rb ?? GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        var solid = collider ?? GetComponent<Collider>();
        if (solid != null)
        {
            solid.Enabled = true;
        }

        trigger?.ResetTrigger();
        if (powerupTakenVFX != null)
        {
            powerupTakenVFX.Stop(clear: true);
            var burst = powerupTakenVFX.Node;
            if (burstHome != null && burst.Parent != burstHome)
            {
                burst.SetParent(burstHome, worldPositionStays: false);
            }

            burst.LocalPosition = burstRestPosition;
            burst.LocalRotation = burstRestRotation;
            burst.LocalScale = burstRestScale;
        }
    }

    /// <summary>
    /// The kind as the log names it, as the enum's own text would: formatting the enum reads its
    /// names through the runtime's type cache, which a collection may drop, so a take would
    /// make garbage now and then.
    /// </summary>
    internal static string KindName(powerupTypes kind) => kind switch
    {
        powerupTypes.Frenzy => nameof(powerupTypes.Frenzy),
        powerupTypes.Freeze => nameof(powerupTypes.Freeze),
        _ => kind.ToString(),
    };

    /// <summary>The effect for the taker; nothing in the base.</summary>
    protected virtual void FirePowerup(Character character)
    {
    }

    /// <summary>
    /// Starts <paramref name="effect"/> on the manager in place of the kind's effect that is
    /// <paramref name="running"/>: that one stops before its closing steps, and
    /// <see cref="WindUp"/> puts right what it leaves behind. The kinds reuse one routine
    /// object for their effect: <paramref name="effect"/> is only stepped once the running one
    /// is stopped and wound up.
    /// </summary>
    protected RoutineHandle ReplaceEffect(PowerupsManager manager, RoutineHandle? running, Character taker, IEnumerator effect)
    {
        if (running is { IsRunning: true })
        {
            manager.GetMono().StopRoutine(running);
            WindUp(manager, taker);
        }

        // On the finished handle of an earlier one when it is free: a box taken makes no garbage.
        return manager.GetMono().RestartRoutine(running, effect);
    }

    /// <summary>What a running effect of this kind, cut short for <paramref name="newTaker"/>'s, leaves to put right; nothing in the base.</summary>
    protected virtual void WindUp(PowerupsManager manager, Character newTaker)
    {
    }

    private void OnEnter(Collider coll)
    {
        var taker = coll.GetComponent<Character>();
        if (activated || taker == null)
        {
            return;
        }

        activated = true;
        SFXManager.Play(powerupTakenSFX);

        if (powerupTakenVFX != null)
        {
            powerupTakenVFX.Node.SetParent(null, worldPositionStays: true);
            powerupTakenVFX.Play();
        }

        World.Log.Info($"power-up taken at frame {World.Time.FrameCount}: {KindName(Kind)} by {taker.DisplayName}");
        FirePowerup(taker);

        visuals?.SetActive(false);
        if (rb != null)
        {
            rb.IsKinematic = true;
        }

        if (collider != null)
        {
            collider.Enabled = false;
        }

        // Two seconds after the effect has run out, the parachute (with the box) and the burst go:
        // back to the manager's spares when the copy is one of them, destroyed otherwise. The
        // effect runs on the manager and reads nothing of the box that changes, and no box is
        // reused before this moment, so a running effect never meets its box coming down again.
        float after = duration + 2f;
        var parachute = GetComponentInParent<Parachute>();
        if (parachute is { pool: not null })
        {
            parachute.Invoke(nameof(Parachute.Release), after);
            return;
        }

        World.Destroy(parachute != null ? parachute.Node : Node, after);
        if (powerupTakenVFX != null)
        {
            World.Destroy(powerupTakenVFX.Node, after);
        }
    }
}
