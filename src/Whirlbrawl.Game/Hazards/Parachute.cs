using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Hazards;

/// <summary>
/// Brings one power-up box down to a drop point: a straight glide in <see cref="dropDuration"/>
/// seconds while the canopy swings, then the landing puff, the box handed to physics and the
/// cables folding away.
/// </summary>
public sealed class Parachute : Component
{
    public float dropDuration = 4f;
    public RigidBody? box;
    public ParticleEffect? landVFX;
    public SFXManager.SFXClip? landSFX;

    // Parachute Animation
    public SceneObject? parachutePivot;
    public EasingType motionType = new();
    public float animationDuration;
    public Vector3 targetRotation;
    public Vector3 targetRotation2;

    // Cables Animation
    public SceneObject? cablesPivot;
    public EasingType cablesMotionType = new();
    public float cablesAnimationDuration;
    public Vector3 cablesTargetRotation;

    public GameEvent OnGroundReach = new();

    internal int curTarget;
    internal bool reachedGround;

    /// <summary>The manager this copy goes back to once spent; null for a copy that is destroyed instead.</summary>
    internal PowerupsManager? pool;

    /// <summary>Which of the manager's templates this copy was made from.</summary>
    internal int kindIndex;

    // The copy's pose as made, so that a reused copy comes down as a fresh one would.
    private Quaternion pivotRest = Quaternion.Identity;
    private Quaternion cablesRestRotation = Quaternion.Identity;
    private Vector3 cablesRestScale = Vector3.One;

    protected override void OnCreated()
    {
        if (parachutePivot != null)
        {
            pivotRest = parachutePivot.LocalRotation;
        }

        if (cablesPivot != null)
        {
            cablesRestRotation = cablesPivot.LocalRotation;
            cablesRestScale = cablesPivot.LocalScale;
        }
    }

    /// <summary>
    /// The spent copy, two seconds after its effect ran out: it leaves the scene for its
    /// manager's spares, a descent still under way stopping as a destroyed copy's would.
    /// </summary>
    internal void Release()
    {
        StopAllRoutines();
        Node.SetActive(false);
        ResetForDrop();
        pool?.ReturnSpare(this);
    }

    /// <summary>Back to the state of a copy just made, while it is out of the scene.</summary>
    internal void ResetForDrop()
    {
        curTarget = 0;
        reachedGround = false;
        if (parachutePivot != null)
        {
            parachutePivot.LocalRotation = pivotRest;
        }

        if (cablesPivot != null)
        {
            cablesPivot.LocalRotation = cablesRestRotation;
            cablesPivot.LocalScale = cablesRestScale;
        }

        landVFX?.Stop(clear: true);
        box?.GetComponent<Powerup>()?.ResetForDrop();
    }

    /// <summary>Starts the swinging and the descent to <paramref name="targetPoint"/>; the first swing step runs first.</summary>
    public void DropPowerup(Vector3 targetPoint)
    {
        curTarget = 0;
        StartRoutine(C_AnimatingParachute());
        StartRoutine(C_MovingToPoint(targetPoint));
    }

    public IEnumerator C_MovingToPoint(Vector3 targetPoint)
    {
        double start = World.Time.Time;
        float duration = dropDuration;
        var from = Node.Position;
        while (Before(start, duration))
        {
            float r = (float)((World.Time.Time - start) / duration);
            Node.Position = from + ((targetPoint - from) * r);
            yield return null;
        }

        Node.Position = targetPoint;
        landVFX?.Play();
        SFXManager.Play(landSFX);
        DetachBox();
    }

    /// <summary>One swing toward the current end rotation, then the next one; the landing stops it where it is.</summary>
    public IEnumerator C_AnimatingParachute()
    {
        // A swing needs time to take; without any the canopy simply hangs still.
        if (reachedGround || parachutePivot == null || !(animationDuration > 0f))
        {
            yield break;
        }

        while (true)
        {
            double start = World.Time.Time;
            float duration = animationDuration;
            var from = parachutePivot.LocalRotation;
            var to = MathUtil.Euler(curTarget == 0 ? targetRotation : targetRotation2);
            while (Before(start, duration))
            {
                float e = motionType.Evaluate((float)((World.Time.Time - start) / duration));
                parachutePivot.LocalRotation = NlerpUnclamped(from, to, e);
                if (reachedGround)
                {
                    yield break;
                }

                yield return null;
            }

            parachutePivot.LocalRotation = to;
            curTarget = 1 - curTarget;

            // The next swing starts at once, in this same step.
            if (reachedGround)
            {
                yield break;
            }
        }
    }

    private void DetachBox()
    {
        World.Log.Info($"power-up landed at frame {World.Time.FrameCount}: {Node.Name}");
        OnGroundReach.Invoke();
        reachedGround = true;
        if (box != null)
        {
            box.IsKinematic = false;
        }

        StartRoutine(C_AnimatingCables());
    }

    /// <summary>The cables turn and shrink to nothing; an overshooting easing turns past the end but never inverts or grows them.</summary>
    public IEnumerator C_AnimatingCables()
    {
        if (cablesPivot == null)
        {
            yield break;
        }

        double start = World.Time.Time;
        float duration = cablesAnimationDuration;
        var from = cablesPivot.LocalRotation;
        var to = MathUtil.Euler(cablesTargetRotation);
        var s0 = cablesPivot.LocalScale;
        while (Before(start, duration))
        {
            float e = cablesMotionType.Evaluate((float)((World.Time.Time - start) / duration));
            cablesPivot.LocalRotation = NlerpUnclamped(from, to, e);
            cablesPivot.LocalScale = s0 * (1f - Math.Clamp(e, 0f, 1f));
            yield return null;
        }

        cablesPivot.LocalScale = Vector3.Zero;
        cablesPivot.LocalRotation = to;
    }

    // Clock readings that differ by rounding only count as the same moment, as the timed waits do.
    private const double TimeEpsilon = 1e-5;

    private bool Before(double start, float duration) => World.Time.Time < start + duration - TimeEpsilon;

    /// <summary>Normalised linear interpolation that follows t past either end.</summary>
    internal static Quaternion NlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        var q = new Quaternion(
            a.X + ((b.X - a.X) * t),
            a.Y + ((b.Y - a.Y) * t),
            a.Z + ((b.Z - a.Z) * t),
            a.W + ((b.W - a.W) * t));
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : b;
    }
}
