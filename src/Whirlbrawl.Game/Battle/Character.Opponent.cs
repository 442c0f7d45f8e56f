using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Battle;

// The opponent's own behaviour: identity, targets and waypoints, its arm pair and start delay,
// its steering and the off-screen arrow on the player's compass.
public sealed partial class Character
{
    private Action? onTargetDeathListener;

    private Action TargetDeathListener => onTargetDeathListener ??= OnTargetDeath;

    partial void OpponentSetUp()
    {
        if (battleManager != null)
        {
            var name = battleManager.GetRandomAIName();
            var flag = battleManager.GetRandomFlag();
            var skin = battleManager.GetRandomSkin();
            if (nameTXT != null)
            {
                nameTXT.Text = name;
            }

            if (flagIMG != null)
            {
                flagIMG.Sprite = flag;
            }

            if (characterMesh != null)
            {
                characterMesh.SharedMesh = skin;
            }

            // Alone in the arena there is nobody to chase, and nobody to listen to.
            enemy = battleManager.GetRandomTarget(this);
            enemy?.OnCharacterDeath.AddListener(TargetDeathListener);
            player = battleManager.GetPlayer();
        }

        if (pointingArrow != null)
        {
            pointingArrow.SetActive(true);
            var compassOfPlayer = player?.GetCompass();
            if (compassOfPlayer != null)
            {
                pointingArrow.SetParent(compassOfPlayer, worldPositionStays: true);
                pointingArrow.LocalPosition = Vector3.Zero;
            }
        }

        SetRandomWayPoint();
    }

    partial void OpponentBattleStart() => StartRoutine(C_MoveAI());

    partial void OpponentHit() => SetRandomWayPoint();

    partial void OpponentDisabled() => enemy?.OnCharacterDeath.RemoveListener(TargetDeathListener);

    /// <summary>Half the decisions roam to a waypoint, half pick a fresh fighter to chase (maybe the same one).</summary>
    public void SetRandomWayPoint()
    {
        if (roundFinish || isDead)
        {
            return;
        }

        bool roam = World.Random.Range(0, 2) == 1;
        if (roam && waypoints.Count > 0)
        {
            targetWaypoint = RandomWaypoint();
            return;
        }

        enemy?.OnCharacterDeath.RemoveListener(TargetDeathListener);
        enemy = battleManager?.GetRandomTarget(this);
        if (enemy != null)
        {
            enemy.OnCharacterDeath.AddListener(TargetDeathListener);
            targetWaypoint = enemy.Node;
        }
        else
        {
            // Nobody left to chase: roam if there is anywhere to go, otherwise stand.
            targetWaypoint = waypoints.Count > 0 ? RandomWaypoint() : null;
        }
    }

    private SceneObject RandomWaypoint() => waypoints[World.Random.Range(0, waypoints.Count)];

    /// <summary>The fighter this opponent was after has died: drop it and decide again.</summary>
    public void OnTargetDeath()
    {
        enemy?.OnCharacterDeath.RemoveListener(TargetDeathListener);
        SetRandomWayPoint();
    }

    /// <summary>Arms up at the battle start, then a random delay before walking.</summary>
    public IEnumerator C_MoveAI()
    {
        SetRandomAIArm();
        yield return PelmorUtilities.GetCachedWait(World.Random.Range(startAfter.X, startAfter.Y));
        canAIMove = true;
    }

    /// <summary>Activates one ready-made arm pair; the crown anchor turns with it from now on.</summary>
    public void SetRandomAIArm()
    {
        if (predefinedArms.Count == 0)
        {
            return;
        }

        var arms = predefinedArms[World.Random.Range(0, predefinedArms.Count)];
        arms.Node.SetActive(true);
        curArm = arms;
        crownParent?.SetParent(arms.Node, worldPositionStays: true);
    }

    partial void OpponentFixedStep()
    {
        if (!canAIMove || isTutorial || targetWaypoint == null || body == null)
        {
            return;
        }

        SetAnimationTrigger(AnimationTriggers.Run);

        var from = body.Position;
        var goal = targetWaypoint.Position;
        var heading = MathUtil.SafeNormalize(new Vector3(goal.X, from.Y, goal.Z) - from);
        float dt = World.Time.FixedDeltaTime;
        if (heading != Vector3.Zero)
        {
            body.Rotation = MathUtil.Lerp(body.Rotation, MathUtil.LookRotation(heading, Vector3.UnitY), bodyRotationSpeed * dt);
        }

        // Arrival is measured in full 3D: a waypoint far above or below is never reached.
        if (Vector3.Distance(from, goal) <= distanceToStop)
        {
            SetRandomWayPoint();
            return;
        }

        rb?.MovePosition(from + (heading * movementSpeed * dt));
        animator?.SetFloat(MovementSpeedFloat, 1f);
    }

    partial void OpponentFrame()
    {
        if (isDead || myCam == null)
        {
            return;
        }

        var v = myCam.WorldToViewportPoint(Node.Position);
        isVisible = v.Z > 0f && v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f;
        if (pointingArrow == null)
        {
            return;
        }

        if (!isVisible && player != null)
        {
            var e = MathUtil.SafeNormalize(Node.Position - player.Node.Position);
            var flat = new Vector3(e.X, 0f, e.Z);
            if (flat != Vector3.Zero)
            {
                pointingArrow.Forward = flat;
            }
        }

        bool wanted = !isVisible;
        if (pointingArrow.ActiveInHierarchy != wanted)
        {
            pointingArrow.SetActive(wanted);
        }
    }
}
