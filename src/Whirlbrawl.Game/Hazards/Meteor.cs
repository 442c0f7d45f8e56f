using System.Numerics;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Cameras;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Hazards;

/// <summary>
/// The scene's meteor. Each launch starts it at the spawn point, marks the aim on the ground
/// and shoots it there with one impulse; the first impact its once-only sensor reports bursts
/// it, shakes the camera and knocks every fighter within <see cref="hitRadius"/> back and up.
/// Between launches it rests, hidden, where it struck.
/// </summary>
public sealed class Meteor : Component
{
    /// <summary>Most colliders one blast looks at.</summary>
    public const int MaxBlastColliders = 64;

    public SceneObject? spawnPoint;
    public SceneObject? meteorBody;
    public CustomTrigger? trigger;
    public float speed;
    public float cameraShakePower;
    public float cameraShakeDuration;
    public ParticleEffect? onHitVFX;
    public SFXManager.SFXClip? onHitSFX;

    /// <summary>The roar of the meteor coming down, from its launch.</summary>
    public SFXManager.SFXClip? flightSFX;
    public float hitRadius = 2f;
    public Vector2 targetPositionShiftX;
    public Vector2 targetPositionShiftZ;
    public float playerHitForce = 25f;
    public float playerUpForce = 25f;
    public float enemyHitForce = 35f;
    public float enemyUpForce = 35f;
    public SceneObject? hitIndicator;

    /// <summary>Layers of the colliders the blast looks for, one bit per layer.</summary>
    public int hitMask;

    /// <summary>A fighter the blast knocked back (it was in control); raised once per fighter per impact.</summary>
    public GameEvent<Character> OnBlast = new();

    internal RigidBody? rb;

    /// <summary>Between a launch and its impact (or a stop): a resting meteor strikes nothing.</summary>
    internal bool flying;

    private readonly Collider[] blast = new Collider[MaxBlastColliders];
    private Action<Collider>? enterListener;

    protected override void OnFirstRun()
    {
        enterListener = OnEnter;
        trigger?.OnEnter.AddListener(enterListener);
        rb = GetComponent<RigidBody>();

        // Until the first launch it waits where the scene put it, not falling away.
        Rest();
    }

    protected override void OnDisabled()
    {
        if (enterListener != null)
        {
            trigger?.OnEnter.RemoveListener(enterListener);
        }
    }

    /// <summary>Launches afresh from the spawn point at <paramref name="targetPlace"/> plus a random shift; a flight under way never strikes.</summary>
    public void FireMeteor(Vector3 targetPlace)
    {
        float dx = World.Random.Range(targetPositionShiftX.X, targetPositionShiftX.Y);
        float dz = World.Random.Range(targetPositionShiftZ.X, targetPositionShiftZ.Y);
        trigger?.ResetTrigger();
        flying = true;

        // Awake for the flight: it rests held in place between launches (a sensor has nothing to lie on).
        if (rb != null)
        {
            rb.IsKinematic = false;
        }

        Node.Position = spawnPoint != null ? spawnPoint.Position : Node.Position;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
        }

        var aim = new Vector3(targetPlace.X + dx, targetPlace.Y, targetPlace.Z + dz);
        if (hitIndicator != null)
        {
            hitIndicator.Position = aim;
            hitIndicator.SetActive(true);
        }

        meteorBody?.SetActive(true);
        var toAim = aim - Node.Position;
        if (toAim.LengthSquared() > 1e-8f)
        {
            Node.Rotation = MathUtil.LookRotation(Vector3.Normalize(toAim), Vector3.UnitY);
        }

        rb?.AddImpulse(Node.Forward * speed);
        SFXManager.Play(flightSFX);
        World.Log.Info($"meteor launched at frame {World.Time.FrameCount}: aim ({aim.X:0.0}, {aim.Z:0.0})");
    }

    /// <summary>Back to rest at the spawn point, hidden, without an impact.</summary>
    public void StopMeteor()
    {
        if (spawnPoint != null)
        {
            Node.Position = spawnPoint.Position;
        }

        flying = false;
        meteorBody?.SetActive(false);
        hitIndicator?.SetActive(false);
        Rest();
    }

    private void OnEnter(Collider coll)
    {
        if (!flying)
        {
            return;
        }

        flying = false;
        meteorBody?.SetActive(false);
        Rest();

        CameraShake.Instance?.ShakeCamera(cameraShakeDuration, cameraShakePower);
        var at = Node.Position;
        if (onHitVFX != null)
        {
            onHitVFX.Node.Position = at;
            onHitVFX.Play();
        }

        // Without a live sound-effect player the impact is silent; the blast still happens.
        SFXManager.Play(onHitSFX);

        hitIndicator?.SetActive(false);

        var physics = PhysicsWorld.Of(World);
        if (physics == null)
        {
            return;
        }

        int count = physics.OverlapSphere(at, hitRadius, blast, hitMask);
        for (int i = 0; i < count; i++)
        {
            var fighter = blast[i].GetComponent<Character>();
            blast[i] = null!;
            if (fighter == null)
            {
                continue;
            }

            bool player = fighter.IsPlayer();
            bool couldBeHit = fighter.canMove && fighter.canGetHit && !fighter.stoppedAtFinish;
            fighter.Hit(at, player ? playerHitForce : enemyHitForce, player ? playerUpForce : enemyUpForce, null);
            if (couldBeHit)
            {
                OnBlast.Invoke(fighter);
            }
        }

        World.Log.Info($"meteor struck at frame {World.Time.FrameCount}: ({at.X:0.0}, {at.Z:0.0})");
    }

    private void Rest()
    {
        if (rb == null)
        {
            return;
        }

        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = true;
    }
}
