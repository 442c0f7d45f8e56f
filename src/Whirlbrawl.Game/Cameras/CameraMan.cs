using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Cameras;

/// <summary>
/// The battle camera rig: glides after one fighter's body while the camera below it turns
/// towards that body. When the watched fighter dies it moves on to another living fighter, so
/// the battle can be followed to its end after the player's death.
/// </summary>
public sealed class CameraMan : Component
{
    /// <summary>The body the rig travels after and the camera looks at.</summary>
    public SceneObject? objectToFollow;

    /// <summary>The camera's transform, below the rig: turned and shaken.</summary>
    public SceneObject? cam;

    /// <summary>Per second: the rig closes this times the step length of its distance every physics step.</summary>
    public float followLerpSpeed;

    /// <summary>Fraction per physics step, not scaled by time.</summary>
    public float lookLerpSpeed = 0.1f;

    public float cameraShakeStrength = 0.4f;

    public float cameraShakeDuration = 0.15f;

    /// <summary>
    /// While the watched fighter flies (knocked off its feet), the rig and the camera's aim
    /// follow only this share of its height above or below where it last stood, so a launch
    /// doesn't swing the camera up into the sky or down into the void. 1 follows it fully.
    /// </summary>
    public float flightHeightShare = 0.3f;

    /// <summary>In flight the aim stays within this many units above where the fighter last stood...</summary>
    public float flightRiseLimit = 2f;

    /// <summary>...and within this many below it (a fall off the arena).</summary>
    public float flightDropLimit = 1f;

    public BattleManager? battleManager;

    public Character? curTarget;

    private readonly Action onTargetDeath;
    private float standingHeight = float.NaN;

    public CameraMan() => onTargetDeath = OnCharacterDeath;

    protected override void OnCreated() => World.Publish(this);

    /// <summary>The live one of the scene, published at creation.</summary>
    public static CameraMan? Instance => World.Current?.Published<CameraMan>();

    protected override void OnFirstRun()
    {
        battleManager = BattleManager.Instance;
        curTarget = battleManager?.GetPlayer();
        curTarget?.OnCharacterDeath.AddListener(onTargetDeath);
    }

    protected override void OnDisabled() => curTarget?.OnCharacterDeath.RemoveListener(onTargetDeath);

    protected override void OnFixedStep()
    {
        if (objectToFollow == null)
        {
            return;
        }

        var target = FlightCalmed(objectToFollow.Position);
        if (cam != null)
        {
            var toTarget = MathUtil.SafeNormalize(target - cam.Position);
            var forward = cam.Forward;
            var blend = forward + ((toTarget - forward) * Math.Clamp(lookLerpSpeed, 0f, 1f));

            // Sitting on the body gives no direction to turn to; keep the current facing.
            if (blend.LengthSquared() > 1e-12f)
            {
                cam.Rotation = MathUtil.LookRotation(blend, Vector3.UnitY);
            }
        }

        Node.Position = MathUtil.Lerp(Node.Position, target, followLerpSpeed * World.Time.FixedDeltaTime);
    }

    /// <summary>
    /// Where the rig goes and the camera looks. A fighter on the arena is followed exactly; one in
    /// flight is followed sideways in full and in height only by <see cref="flightHeightShare"/>
    /// of its rise or fall from where it last stood, within the limits.
    /// </summary>
    private Vector3 FlightCalmed(Vector3 body)
    {
        if (curTarget == null || curTarget.GetBody() != objectToFollow || curTarget.StandsOnArena || float.IsNaN(standingHeight))
        {
            standingHeight = body.Y;
            return body;
        }

        float rise = Math.Clamp((body.Y - standingHeight) * Math.Clamp(flightHeightShare, 0f, 1f), -flightDropLimit, flightRiseLimit);
        return new Vector3(body.X, standingHeight + rise, body.Z);
    }

    /// <summary>The watched fighter died: watch another one, if any is left.</summary>
    public void OnCharacterDeath()
    {
        curTarget?.OnCharacterDeath.RemoveListener(onTargetDeath);
        var next = battleManager?.GetRandomTarget(curTarget);
        if (next == null)
        {
            return;
        }

        curTarget = next;
        objectToFollow = next.GetBody();
        standingHeight = float.NaN;
        next.OnCharacterDeath.AddListener(onTargetDeath);
    }

    public void ShakeCamera() => StartRoutine(Shake(cameraShakeDuration, cameraShakeStrength));

    public void ShakeCamera(float duration, float strength)
    {
        if (duration > 0f && strength > 0f)
        {
            StartRoutine(Shake(duration, strength));
        }
    }

    public IEnumerator Shake(float duration, float strength)
    {
        if (!(duration > 0f) || !(strength > 0f))
        {
            duration = cameraShakeDuration;
            strength = cameraShakeStrength;
        }

        var shaking = CameraShake.Shaking(this, cam, duration, strength);
        while (shaking.MoveNext())
        {
            yield return shaking.Current;
        }
    }
}
