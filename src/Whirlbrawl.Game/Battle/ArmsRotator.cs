using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Battle;

/// <summary>
/// Keeps an arm pair on its fighter and spins it. The pair's children "Left" and "Right" hold
/// the hitting blocks; the frenzy effects are built on them the first time they are asked for.
/// </summary>
/// <remarks>
/// The pose that hits moves in the fixed step, where hits are found: one step's spin and the
/// fighter's place at every step, so a battle plays alike at 30 or 144 frames a second (turned
/// per frame, two steps of a slow frame met one pose and the blocks trailed a walking fighter).
/// Each frame then draws the pair turned on by the time since that step, so the spin looks
/// as smooth as the frame rate allows.
/// </remarks>
public sealed class ArmsRotator : Component
{
    public const string LeftArmName = "Left";
    public const string RightArmName = "Right";

    /// <summary>Degrees per second about the pair's own axes, for a speed of 1.</summary>
    public Vector3 EulerAngles;
    public float speed = 200f;
    public SceneObject? targetToFollow;
    public Character? character;
    public List<CharacterForceApplier> forceAppliers = new();
    /// <summary>Builds one Frenzy flame: two an arm, on its middle and its last block.</summary>
    public Template<ParticleEffect>? frenzyVFX;

    internal List<ParticleEffect> frenzyVFXList = new();
    internal SceneObject? leftArm;
    internal SceneObject? rightArm;
    internal float curSpeed;

    private EulerTurn step;
    private EulerTurn drawnStep;

    // The pair's turn as the hits meet it, and how far (seconds of spin) the drawn pose runs ahead of it.
    private Quaternion hitTurn;
    private float lead;

    private bool frenzyBuilt;

    // The frenzy copies, made when the pair first runs and kept switched off at the scene's root
    // until the first Frenzy places them: taking one costs the battle no garbage.
    private readonly List<SceneObject> spareFrenzyVFX = new();

    // Where the first Frenzy looks for an arm's blocks, sized when the pair first runs.
    private readonly List<CharacterForceApplier> armBlocks = new();

    protected override void OnFirstRun()
    {
        hitTurn = Node.LocalRotation;
        curSpeed = speed;
        InitializeForceAppliers();
        MakeSpareFrenzyVFX();
        MakeFrenzyRoom();
    }

    /// <summary>
    /// Sizes the look-up of the arms' blocks and the room for the flames on them, as the arms are
    /// now. Asked again at a battle's start, when the player's drawn arms have replaced the ones
    /// the pair first ran with: the first Frenzy on them then costs no garbage either.
    /// </summary>
    public void MakeFrenzyRoom()
    {
        SizeArmBlocks();
        ReserveFrenzyRoom();
    }

    /// <summary>
    /// Room on the blocks the frenzy effects would join as the arms are now, and in the list of
    /// them, so the first Frenzy places them without garbage.
    /// </summary>
    private void ReserveFrenzyRoom()
    {
        if (frenzyBuilt || frenzyVFX == null)
        {
            return;
        }

        frenzyVFXList.EnsureCapacity(frenzyVFXList.Count + 4);
        ReserveFrenzyRoom(Node.Find(LeftArmName));
        ReserveFrenzyRoom(Node.Find(RightArmName));
    }

    private void ReserveFrenzyRoom(SceneObject? arm)
    {
        if (FrenzyBlocks(arm, out var middle, out var last))
        {
            middle.ReserveChildren(middle == last ? 2 : 1);
            if (last != middle)
            {
                last.ReserveChildren(1);
            }
        }
    }

    /// <summary>The blocks an arm's Frenzy flames sit on: its middle block and its last one (one block on a one-block arm).</summary>
    private bool FrenzyBlocks(SceneObject? arm, out SceneObject middle, out SceneObject last)
    {
        middle = last = null!;
        if (arm == null)
        {
            return false;
        }

        var segments = armBlocks;
        segments.Clear();
        arm.GetComponentsInChildren(segments);
        bool any = segments.Count > 0;
        if (any)
        {
            middle = segments[segments.Count / 2].Node;
            last = segments[^1].Node;
        }

        segments.Clear();
        return any;
    }

    /// <summary>Grows the list for the blocks of both arms as they are now, so the first Frenzy's look at them makes no garbage.</summary>
    private void SizeArmBlocks()
    {
        armBlocks.Clear();
        Node.Find(LeftArmName)?.GetComponentsInChildren(armBlocks, includeInactive: true);
        Node.Find(RightArmName)?.GetComponentsInChildren(armBlocks, includeInactive: true);
        armBlocks.Clear();
    }

    private void MakeSpareFrenzyVFX()
    {
        if (frenzyBuilt || frenzyVFX == null || spareFrenzyVFX.Count > 0)
        {
            return;
        }

        // Two an arm: its middle and its last block.
        for (int i = 0; i < 4; i++)
        {
            var copy = World.Instantiate(frenzyVFX).Node;
            copy.SetActive(false);
            spareFrenzyVFX.Add(copy);
        }
    }

    protected override void OnFixedStep()
    {
        float dt = World.Time.FixedDeltaTime;
        hitTurn *= step.For(EulerAngles * curSpeed * dt);
        lead -= dt;
        Place(hitTurn);
    }

    protected override void OnFrame()
    {
        lead = Math.Clamp(lead + World.Time.FrameDeltaTime, 0f, World.Time.FixedDeltaTime);
        Place(lead > 0f ? hitTurn * drawnStep.For(EulerAngles * curSpeed * lead) : hitTurn);
    }

    private void Place(Quaternion turn)
    {
        if (targetToFollow != null)
        {
            Node.Position = targetToFollow.Position;
        }

        Node.LocalRotation = turn;
    }

    /// <summary>Ties every listed block to the owner.</summary>
    public void InitializeForceAppliers()
    {
        if (character == null)
        {
            return;
        }

        foreach (var applier in forceAppliers)
        {
            applier?.SetCharacter(character);
        }
    }

    public void FlipRotation() => curSpeed = -curSpeed;

    public void SetSpeed(float value) => curSpeed = value;

    public void ResetToDefaultSpeed() => curSpeed = speed;

    public void SetFrenzyVFX(bool on)
    {
        if (leftArm == null || rightArm == null)
        {
            BuildFrenzyVFX();
        }

        foreach (var effect in frenzyVFXList)
        {
            if (on)
            {
                effect.Play();
            }
            else
            {
                effect.Stop();
            }
        }
    }

    // Four copies: the middle and the last block of the left arm, then of the right.
    private void BuildFrenzyVFX()
    {
        leftArm = Node.Find(LeftArmName);
        rightArm = Node.Find(RightArmName);

        // Built once per pair, also when the scene lacks an arm: later calls only play or stop.
        if (frenzyBuilt)
        {
            return;
        }

        frenzyBuilt = true;
        AttachFrenzyVFXToArm(leftArm);
        AttachFrenzyVFXToArm(rightArm);
    }

    private void AttachFrenzyVFXToArm(SceneObject? arm)
    {
        if (frenzyVFX != null && FrenzyBlocks(arm, out var middle, out var last))
        {
            AttachFrenzyVFX(middle);
            AttachFrenzyVFX(last);
        }
    }

    private void AttachFrenzyVFX(SceneObject segment)
    {
        // A spare sits where a fresh copy would appear and is switched on in its turn, so the
        // effects are placed, listed and drawn from the random source just as a fresh copy's.
        SceneObject copy;
        if (spareFrenzyVFX.Count > 0 && spareFrenzyVFX[0].IsAlive)
        {
            copy = spareFrenzyVFX[0];
            spareFrenzyVFX.RemoveAt(0);
            copy.SetParent(segment, worldPositionStays: true);
            copy.LocalPosition = Vector3.Zero;
            copy.SetActive(true);
        }
        else
        {
            copy = World.Instantiate(frenzyVFX!).Node;
            copy.SetParent(segment, worldPositionStays: true);
            copy.LocalPosition = Vector3.Zero;
        }

        var effect = copy.GetComponent<ParticleEffect>();
        if (effect != null)
        {
            effect.Stop();
            frenzyVFXList.Add(effect);
        }
    }
}
