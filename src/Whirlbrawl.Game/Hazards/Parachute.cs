using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;
using Whirlbrawl.Game.Util;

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

    protected override Action? FindInvocable(string methodName) => methodName switch
    {
        nameof(Release) => Release,
        _ => base.FindInvocable(methodName),
    };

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
        swingHandle = RestartRoutine(swingHandle, C_AnimatingParachute());
        descentHandle = RestartRoutine(descentHandle, C_MovingToPoint(targetPoint));
    }

    // The copy's three routines, each one object wound back for the copy's next drop (the
    // manager reuses copies), on the finished handle of the last one: a drop makes no garbage.
    private Descent? descent;
    private Swing? swing;
    private Cables? cables;
    private RoutineHandle? descentHandle;
    private RoutineHandle? swingHandle;
    private RoutineHandle? cablesHandle;

    /// <summary>Makes the routine objects and their handles ahead, with the copy, so its first drop makes no garbage either.</summary>
    internal void PrepareDrops()
    {
        _ = C_MovingToPoint(Node.Position);
        _ = C_AnimatingParachute();
        _ = C_AnimatingCables();
        descentHandle ??= IdleRoutineHandle();
        swingHandle ??= IdleRoutineHandle();
        cablesHandle ??= IdleRoutineHandle();

        // The box taken sends the copy back to the spares by name: bound now, not at the take.
        PrepareInvoke(nameof(Release));
    }

    /// <summary>Straight down to <paramref name="targetPoint"/> in <see cref="dropDuration"/>; there the box is let go.</summary>
    public IEnumerator C_MovingToPoint(Vector3 targetPoint)
    {
        descent ??= new Descent(this);
        return descent.Wind(targetPoint);
    }

    /// <summary>One swing toward the current end rotation, then the next one; the landing stops it where it is.</summary>
    public IEnumerator C_AnimatingParachute()
    {
        swing ??= new Swing(this);
        return swing.Wind();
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

        cablesHandle = RestartRoutine(cablesHandle, C_AnimatingCables());
    }

    /// <summary>The cables turn and shrink to nothing; an overshooting easing turns past the end but never inverts or grows them.</summary>
    public IEnumerator C_AnimatingCables()
    {
        cables ??= new Cables(this);
        return cables.Wind();
    }

    private sealed class Descent(Parachute owner) : WoundRoutine
    {
        private Vector3 target, from;
        private double start;
        private float duration;

        public Descent Wind(Vector3 targetPoint)
        {
            target = targetPoint;
            Reset();
            return this;
        }

        public override bool MoveNext()
        {
            var node = owner.Node;
            switch (step)
            {
                case 0:
                    start = owner.World.Time.Time;
                    duration = owner.dropDuration;
                    from = node.Position;
                    step = 1;
                    goto case 1;
                case 1:
                    if (owner.Before(start, duration))
                    {
                        float r = (float)((owner.World.Time.Time - start) / duration);
                        node.Position = from + ((target - from) * r);
                        return true;
                    }

                    step = 2;
                    node.Position = target;
                    owner.landVFX?.Play();
                    SFXManager.Play(owner.landSFX);
                    owner.DetachBox();
                    return false;
                default:
                    return false;
            }
        }
    }

    private sealed class Swing(Parachute owner) : WoundRoutine
    {
        private double start;
        private float duration;
        private Quaternion from, to;

        public Swing Wind()
        {
            Reset();
            return this;
        }

        public override bool MoveNext()
        {
            var pivot = owner.parachutePivot;
            switch (step)
            {
                case 0:
                    // A swing needs time to take; without any the canopy simply hangs still.
                    if (owner.reachedGround || pivot == null || !(owner.animationDuration > 0f))
                    {
                        step = 2;
                        return false;
                    }

                    break;
                case 1:
                    break;
                default:
                    return false;
            }

            while (true)
            {
                if (step == 0)
                {
                    // A new swing: from where the canopy is toward the current end rotation.
                    start = owner.World.Time.Time;
                    duration = owner.animationDuration;
                    from = pivot!.LocalRotation;
                    to = MathUtil.Euler(owner.curTarget == 0 ? owner.targetRotation : owner.targetRotation2);
                    step = 1;
                }

                if (owner.Before(start, duration))
                {
                    float e = owner.motionType.Evaluate((float)((owner.World.Time.Time - start) / duration));
                    pivot!.LocalRotation = NlerpUnclamped(from, to, e);
                    if (owner.reachedGround)
                    {
                        step = 2;
                        return false;
                    }

                    return true;
                }

                pivot!.LocalRotation = to;
                owner.curTarget = 1 - owner.curTarget;

                // The next swing starts at once, in this same step.
                if (owner.reachedGround)
                {
                    step = 2;
                    return false;
                }

                step = 0;
            }
        }
    }

    private sealed class Cables(Parachute owner) : WoundRoutine
    {
        private double start;
        private float duration;
        private Quaternion from, to;
        private Vector3 s0;

        public Cables Wind()
        {
            Reset();
            return this;
        }

        public override bool MoveNext()
        {
            var pivot = owner.cablesPivot;
            switch (step)
            {
                case 0:
                    if (pivot == null)
                    {
                        step = 2;
                        return false;
                    }

                    start = owner.World.Time.Time;
                    duration = owner.cablesAnimationDuration;
                    from = pivot.LocalRotation;
                    to = MathUtil.Euler(owner.cablesTargetRotation);
                    s0 = pivot.LocalScale;
                    step = 1;
                    goto case 1;
                case 1:
                    if (owner.Before(start, duration))
                    {
                        float e = owner.cablesMotionType.Evaluate((float)((owner.World.Time.Time - start) / duration));
                        pivot!.LocalRotation = NlerpUnclamped(from, to, e);
                        pivot.LocalScale = s0 * (1f - Math.Clamp(e, 0f, 1f));
                        return true;
                    }

                    step = 2;
                    pivot!.LocalScale = Vector3.Zero;
                    pivot.LocalRotation = to;
                    return false;
                default:
                    return false;
            }
        }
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
