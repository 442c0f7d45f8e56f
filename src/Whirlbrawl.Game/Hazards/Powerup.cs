using System.Collections;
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

    private Action<Collider>? enterListener;

    protected sealed override void OnFirstRun() => StartUp();

    /// <summary>Listens to the sensor and finds the box's body and collider; the kinds extend it.</summary>
    protected virtual void StartUp()
    {
        // Made afresh: a copied box must not share its template's listener.
        enterListener = OnEnter;
        trigger?.OnEnter.AddListener(enterListener);
        rb = GetComponent<RigidBody>();
        collider = GetComponent<Collider>();
    }

    protected override void OnDisabled()
    {
        if (enterListener != null)
        {
            trigger?.OnEnter.RemoveListener(enterListener);
        }
    }

    /// <summary>The effect for the taker; nothing in the base.</summary>
    protected virtual void FirePowerup(Character character)
    {
    }

    /// <summary>
    /// Starts <paramref name="effect"/> on the manager in place of the kind's effect that is
    /// <paramref name="running"/>: that one stops before its closing steps, and
    /// <paramref name="windUp"/> puts right what it leaves behind.
    /// </summary>
    protected static RoutineHandle ReplaceEffect(PowerupsManager manager, RoutineHandle? running, Character taker, Action<PowerupsManager, Character> windUp, IEnumerator effect)
    {
        if (running is { IsRunning: true })
        {
            manager.GetMono().StopRoutine(running);
            windUp(manager, taker);
        }

        return manager.GetMono().StartRoutine(effect);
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

        World.Log.Info($"power-up taken at frame {World.Time.FrameCount}: {Kind} by {taker.DisplayName}");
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

        // Two seconds after the effect has run out, the parachute (with the box) and the burst go.
        float after = duration + 2f;
        var parachute = GetComponentInParent<Parachute>();
        World.Destroy(parachute != null ? parachute.Node : Node, after);
        if (powerupTakenVFX != null)
        {
            World.Destroy(powerupTakenVFX.Node, after);
        }
    }
}
