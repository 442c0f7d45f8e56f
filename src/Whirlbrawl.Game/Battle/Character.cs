using System.Numerics;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Battle;

/// <summary>
/// One fighter in the arena, the player's or an opponent (<see cref="isAI"/>). This file holds
/// its state, start-up, the player's steering and the battle start and finish; hits, death,
/// freeze and the crown are in Character.Hits.cs, the opponent's own behaviour in
/// Character.Opponent.cs.
/// </summary>
public sealed partial class Character : Component, ICollisionListener
{
    public enum AnimationTriggers
    {
        Idle = 0,
        Idle2 = 1,
        Idle3 = 2,
        Run = 3,
        Walk = 4,
        Wave = 5,
        Falling = 6,
    }

    // Controller trigger names, one per value, so sending a trigger allocates nothing.
    private static readonly string[] TriggerNames = ["Idle", "Idle2", "Idle3", "Run", "Walk", "Wave", "Falling"];

    internal const string MovementSpeedFloat = "MovementSpeed";

    /// <summary>Raised once, when this fighter dies.</summary>
    public GameEvent OnCharacterDeath = new();

    private const int DeathListenerRoom = 8;

    public Joystick? joystick;

    /// <summary>Steers this fighter instead of <see cref="joystick"/> when set: a versus person's own device.</summary>
    public ISteering? steering;
    public RigidBody? rb;
    public Animator? animator;
    public ArmsRotator? playerArms;
    public float movementSpeed;
    public float bodyRotationSpeed;
    public SceneObject? body;
    public SceneObject? crownParent;
    public SceneObject? compass;
    public float distanceToStop = 1f;

    // Hit Settings
    public float hitForce;
    public float upForce;
    public float stunDuration = 1f;

    // UI Settings
    public UIImage? flagIMG;
    public UIText? nameTXT;
    public ParticleEffect? walkTrail;
    public ParticleEffect? hitVFX;

    // Sound Settings
    public SFXManager.SFXClip? hitSFX;
    public SFXManager.SFXClip? fallSFX;

    // Freeze Settings
    public SceneObject? freezeCube;

    // AI Settings
    public bool isAI;
    public bool isTutorial;
    public SceneObject? pointingArrow;
    public SkinnedMeshRenderer? characterMesh;
    public List<ArmsRotator> predefinedArms = new();
    public List<SceneObject> waypoints = new();
    public Vector2 startAfter;

    // Run-time state. Internal so the battle's peers and tests can read it; only this type writes it.
    internal AnimationTriggers currAnimationTrigger = AnimationTriggers.Idle;
    internal Character? enemy;
    internal SceneObject? targetWaypoint;
    internal BattleManager? battleManager;
    internal bool isDead;
    internal bool canMove;
    internal bool canAIMove;
    internal bool roundFinish;
    internal bool stoppedAtFinish;
    internal Vector2 movement;
    internal bool canGetHit = true;
    private HitCoolDown? hitCoolDown;
    private Engine.Runtime.RoutineHandle? hitCoolDownHandle;
    internal Character? lastHitter;
    internal ArmsRotator? curArm;
    internal bool isFreezed;
    internal float curHitForce;
    internal float curUpForce;
    internal RoutineHandle? C_IncreasingHitForceEnumerator;
    private HitForceBoost? hitForceBoost;
    internal Character? player;
    internal Camera? myCam;
    internal bool isVisible;

    private Action<bool>? onBattleFinishListener;
    private Action? onBattleStartListener;

    // ----- opponent hooks, implemented with the opponent's behaviour -----------------

    /// <summary>First run of an opponent: identity, first target, arrow, first destination.</summary>
    partial void OpponentSetUp();

    /// <summary>Battle start for an opponent: starts its start routine.</summary>
    partial void OpponentBattleStart();

    /// <summary>An opponent's movement in a fixed step, behind the same gate as the player's.</summary>
    partial void OpponentFixedStep();

    /// <summary>Every frame for an opponent: the off-screen arrow.</summary>
    partial void OpponentFrame();

    /// <summary>A landed hit makes an opponent re-decide its destination.</summary>
    partial void OpponentHit();

    /// <summary>Disabled: an opponent drops its listener on its target's death.</summary>
    partial void OpponentDisabled();

    // ----- queries -------------------------------------------------------------------

    public bool IsPlayer() => !isAI;

    public SceneObject? GetBody() => body;

    /// <summary>On its feet: not knocked into the air (control comes back on landing) and not dead. The camera calms its aim otherwise.</summary>
    public bool StandsOnArena => canMove && !isDead;

    public SceneObject? GetCompass() => compass;

    public ArmsRotator? GetArms() => curArm;

    public float GetHitForce() => curHitForce;

    public float GetUpForce() => curUpForce;

    /// <summary>How the log and the screens name the fighter: an opponent by its tag, the player as such.</summary>
    public string DisplayName => nameTXT is { Text.Length: > 0 } tag ? tag.Text : IsPlayer() ? "the player" : Node.Name;

    /// <summary>Where the fighter stands: its body, or its own object when it has none.</summary>
    internal Vector3 BodyPosition => body != null ? body.Position : Node.Position;

    // ----- life cycle ----------------------------------------------------------------

    protected override void OnFirstRun()
    {
        // Made before the battle, so the first hit costs no garbage either.
        _ = C_HitCoolDown();
        hitCoolDownHandle ??= IdleRoutineHandle();
        _ = C_IncreaseHitForce(hitForce, upForce, 0f);
        C_IncreasingHitForceEnumerator ??= IdleRoutineHandle();
        PrepareInvoke(nameof(DisableCharacter));
        (crownParent ?? Node).ReserveChildren(1);

        // The opponents after this fighter and the camera stop listening as it dies: room for
        // them and for that one raise's copy, made now.
        OnCharacterDeath.Reserve(DeathListenerRoom);
        battleManager = BattleManager.Instance;
        if (battleManager != null)
        {
            onBattleFinishListener ??= OnBattleFinish;
            onBattleStartListener ??= OnBattleStart;
            battleManager.OnBattleFinish.AddListener(onBattleFinishListener);
            battleManager.OnBattleStart.AddListener(onBattleStartListener);
        }

        curHitForce = hitForce;
        curUpForce = upForce;
        myCam = Camera.Main(World);

        if (isAI)
        {
            OpponentSetUp();
        }
        else
        {
            curArm = playerArms;
        }

        SetRandomIdle();
    }

    protected override void OnDisabled()
    {
        if (battleManager != null)
        {
            if (onBattleFinishListener != null)
            {
                battleManager.OnBattleFinish.RemoveListener(onBattleFinishListener);
            }

            if (onBattleStartListener != null)
            {
                battleManager.OnBattleStart.RemoveListener(onBattleStartListener);
            }
        }

        if (isAI)
        {
            OpponentDisabled();
        }
    }

    private bool UnderControl => canMove && !isDead && !roundFinish && !isFreezed;

    protected override void OnFrame()
    {
        if (isAI)
        {
            OpponentFrame();
            return;
        }

        if (!UnderControl)
        {
            return;
        }

        movement = ReadStick();
        if (MathF.Abs(movement.X) > 0.01f || MathF.Abs(movement.Y) > 0.01f)
        {
            if (body != null)
            {
                var heading = MathUtil.LookRotation(Vector3.Normalize(new Vector3(movement.X, 0f, movement.Y)), Vector3.UnitY);
                body.Rotation = MathUtil.Slerp(body.Rotation, heading, bodyRotationSpeed * World.Time.FrameDeltaTime);
            }

            if (currAnimationTrigger != AnimationTriggers.Run)
            {
                SetAnimationTrigger(AnimationTriggers.Run);
            }
        }
        else if (currAnimationTrigger != AnimationTriggers.Idle)
        {
            SetRandomIdle();
        }
    }

    /// <summary>Where the fighter's person steers it: its own device in versus, else the on-screen joystick.</summary>
    private Vector2 ReadStick() => steering != null ? steering.Direction : joystick != null ? new Vector2(joystick.Horizontal, joystick.Vertical) : Vector2.Zero;

    protected override void OnFixedStep()
    {
        if (!UnderControl)
        {
            return;
        }

        if (isAI)
        {
            OpponentFixedStep();
            return;
        }

        // The step reads the stick itself: the frame's reading comes after this frame's steps, so
        // steered by it every move would lag a frame, 33 ms at 30 frames a second and 7 ms at 144.
        movement = ReadStick();
        var v = new Vector3(movement.X, 0f, movement.Y);
        rb?.MovePosition(BodyPosition + (v * movementSpeed * World.Time.FixedDeltaTime));
        animator?.SetFloat(MovementSpeedFloat, v.Length());
    }

    // ----- animation -----------------------------------------------------------------

    public void SetAnimationTrigger(AnimationTriggers trigger)
    {
        if (trigger == currAnimationTrigger)
        {
            return;
        }

        currAnimationTrigger = trigger;
        animator?.SetTrigger(TriggerNames[(int)trigger]);
    }

    /// <summary>Plays one idle variant and counts the fighter as idle, so the next stop draws afresh.</summary>
    public void SetRandomIdle()
    {
        var variant = World.Random.Range(0, 4) switch
        {
            0 => AnimationTriggers.Idle,
            1 => AnimationTriggers.Idle2,
            2 => AnimationTriggers.Idle3,
            _ => AnimationTriggers.Wave,
        };
        SetAnimationTrigger(variant);
        currAnimationTrigger = AnimationTriggers.Idle;
    }

    // ----- battle events -------------------------------------------------------------

    public void OnBattleStart()
    {
        if (isAI)
        {
            OpponentBattleStart();
        }
        else
        {
            canMove = true;
        }
    }

    public void OnBattleFinish(bool won)
    {
        roundFinish = true;
        // The run's player is alive when it won; of several people (versus) only the one standing is stopped.
        bool standsOnWinningSide = won ? IsPlayer() && !isDead : isAI && !isDead;
        if (!standsOnWinningSide)
        {
            return;
        }

        stoppedAtFinish = true;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
        }

        SetAnimationTrigger(AnimationTriggers.Falling);
    }
}
