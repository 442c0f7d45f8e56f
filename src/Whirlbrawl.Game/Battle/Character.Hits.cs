using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Sound;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Battle;

// Hits, knock-back, stun, ground contact, force boosts, death, freeze and the crown.
public sealed partial class Character
{
    internal const string GroundTag = "Ground";

    /// <summary>
    /// A hit at <paramref name="point"/>. Only a fighter in control takes it; it then flies
    /// without control until it lands and cannot be hit again until its stun is over.
    /// Without a hitter (a meteor) it is pushed away from the point.
    /// </summary>
    public void Hit(Vector3 point, float force, float upwardForce, Character? hitter)
    {
        // The fighters the finish stopped keep their pose and their last hitter; everyone else,
        // the dead lying about included, still takes knock-back.
        if (!canMove || !canGetHit || stoppedAtFinish)
        {
            return;
        }

        lastHitter = hitter;
        if (hitVFX != null)
        {
            hitVFX.Node.Position = point;
            hitVFX.Play();
        }

        // An arm's blow; a meteor brings its own impact sound.
        if (hitter != null)
        {
            SFXManager.Play(hitSFX);
        }

        canMove = false;
        hitCoolDownHandle = RestartRoutine(hitCoolDownHandle, C_HitCoolDown());

        var own = BodyPosition;
        Vector3 away;
        if (hitter != null)
        {
            var from = hitter.BodyPosition;
            away = MathUtil.SafeNormalize(new Vector3(own.X - from.X, 0f, own.Z - from.Z));
        }
        else
        {
            away = MathUtil.SafeNormalize(own - point);
        }

        rb?.AddImpulse((away * force) + (Vector3.UnitY * upwardForce));

        if (isAI)
        {
            OpponentHit();
        }
    }

    /// <summary>
    /// The stun: no further hits until it is over. Control comes back on landing, not here.
    /// One routine object per fighter, wound back for each hit (a new stun only starts once the
    /// last one is over), so a hit makes no garbage.
    /// </summary>
    public IEnumerator C_HitCoolDown()
    {
        hitCoolDown ??= new HitCoolDown(this);
        hitCoolDown.Reset();
        return hitCoolDown;
    }

    private sealed class HitCoolDown(Character owner) : TimedEffect
    {
        protected override float Begin()
        {
            owner.canGetHit = false;
            owner.walkTrail?.Stop();
            return owner.stunDuration;
        }

        protected override void End()
        {
            owner.walkTrail?.Play();
            owner.canGetHit = true;
        }
    }

    /// <summary>Standing on the arena gives control back, every step the contact lasts.</summary>
    public void OnCollisionStaying(Collision collision)
    {
        if (collision.OtherTag == GroundTag)
        {
            canMove = true;
        }
    }

    /// <summary>Deal other forces for a while; a new boost replaces a running one and restarts its time.</summary>
    public void IncreaseHitForce(float force, float upwardForce, float duration)
    {
        if (C_IncreasingHitForceEnumerator != null)
        {
            StopRoutine(C_IncreasingHitForceEnumerator);
        }

        C_IncreasingHitForceEnumerator = RestartRoutine(C_IncreasingHitForceEnumerator, C_IncreaseHitForce(force, upwardForce, duration));
    }

    /// <summary>
    /// The boost as a routine: one object per fighter, wound back for each boost (the running
    /// one is stopped first), so a Frenzy makes no garbage here.
    /// </summary>
    public IEnumerator C_IncreaseHitForce(float force, float upwardForce, float duration)
    {
        hitForceBoost ??= new HitForceBoost(this);
        return hitForceBoost.Wind(force, upwardForce, duration);
    }

    private sealed class HitForceBoost(Character owner) : TimedEffect
    {
        private float force, upwardForce, duration;

        public HitForceBoost Wind(float hit, float up, float seconds)
        {
            force = hit;
            upwardForce = up;
            duration = seconds;
            Reset();
            return this;
        }

        protected override float Begin()
        {
            owner.curHitForce = force;
            owner.curUpForce = upwardForce;
            return duration;
        }

        protected override void End()
        {
            owner.curHitForce = owner.hitForce;
            owner.curUpForce = owner.upForce;
        }
    }

    /// <summary>Who hit this fighter last (null: nobody, or a meteor): the one credited if it falls now.</summary>
    public Character? GetLastHitter() => lastHitter;

    /// <summary>
    /// Falls out of the battle. The battle manager hears of it before this fighter's own
    /// listeners, so outcome, crown and finish are settled before anyone picks a new target.
    /// </summary>
    public void Die()
    {
        if (isDead)
        {
            return;
        }

        isDead = true;
        canMove = false;
        SFXManager.Play(fallSFX);
        if (pointingArrow != null)
        {
            World.Destroy(pointingArrow);
            pointingArrow = null;
        }

        battleManager?.CharacterDied(this, lastHitter);
        OnCharacterDeath.Invoke();
        Invoke(nameof(DisableCharacter), 2f);
    }

    /// <summary>Takes the fighter's root out of the scene; its own disabling drops its listeners.</summary>
    public void DisableCharacter() => (Node.Parent ?? Node).SetActive(false);

    protected override Action? FindInvocable(string methodName) => methodName switch
    {
        nameof(DisableCharacter) => DisableCharacter,
        _ => base.FindInvocable(methodName),
    };

    public void Freeze()
    {
        isFreezed = true;
        curArm?.Node.SetActive(false);
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
        }

        freezeCube?.SetActive(true);
        if (animator != null)
        {
            animator.Speed = 0f;
        }
    }

    public void UnFreeze()
    {
        isFreezed = false;
        curArm?.Node.SetActive(true);
        freezeCube?.SetActive(false);
        if (animator != null)
        {
            animator.Speed = 1f;
        }
    }

    /// <summary>Wears the crown: it hangs at the crown anchor from now on.</summary>
    public void SetCrown(SceneObject crown)
    {
        crown.SetParent(crownParent ?? Node, worldPositionStays: true);
        crown.LocalPosition = Vector3.Zero;
    }
}
