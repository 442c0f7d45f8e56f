using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Drawing;

/// <summary>
/// While a stroke is drawn, a faint copy of the two arms it would make turns on the player's
/// fighter: built from the positions the trail has recorded so far, block for block where the
/// drawing would put them, so the player sees the reach and the shape before letting go. It
/// hides when the stroke ends (kept or thrown away) and goes for good when the battle starts.
/// Its blocks are made when it first runs, so a stroke costs no garbage from frame to frame.
/// </summary>
public sealed class ArmPreview : Component
{
    public DrawManager? draw;

    /// <summary>The player's arm pair: the copy hangs beside its "Right" and "Left" and turns with it.</summary>
    public ArmsRotator? arms;

    public Mesh? blockMesh;

    /// <summary>A block's scale, as the drawing's cube template has it.</summary>
    public Vector3 blockScale = new(0.17f);

    /// <summary>Faint: see-through blocks are drawn after the solid ones and hide nothing.</summary>
    public Color color = new(1f, 0.54f, 0.12f, 0.35f);

    /// <summary>Blocks made for each arm up front; a longer stroke makes more at its first frame past them.</summary>
    public int capacity = 128;

    private readonly List<MeshRenderer> right = new();
    private readonly List<MeshRenderer> left = new();
    private SceneObject? rightHolder;
    private SceneObject? leftHolder;
    private Vector3[] positions = [];
    private int shown;
    private Vector3 shownFirst;
    private Vector3 shownLast;
    private Action? battleStarted;

    /// <summary>Blocks of each arm on show now.</summary>
    public int ShownBlocks => shown;

    /// <summary>The blocks of the right arm's copy, in stroke order (hidden ones past <see cref="ShownBlocks"/>).</summary>
    public IReadOnlyList<MeshRenderer> RightBlocks => right;

    public IReadOnlyList<MeshRenderer> LeftBlocks => left;

    protected override void OnFirstRun()
    {
        if (arms == null || draw?.RightPivot is not { } rightPivot || draw.LeftPivot is not { } leftPivot)
        {
            Enabled = false;
            return;
        }

        // The right arm hangs as the drawing hangs it: turned (90, 0, 0) under its pivot, at the
        // world size it was drawn; the left one is the same turned half a turn (scale −1, −1, 1).
        rightHolder = Holder("PreviewRight", rightPivot, keepWorldSize: true, Vector3.One);
        leftHolder = Holder("PreviewLeft", leftPivot, keepWorldSize: false, new Vector3(-1f, -1f, 1f));
        positions = new Vector3[Math.Max(1, capacity)];
        Grow(capacity);
        if (BattleManager.Instance is { } battle)
        {
            battleStarted = Stop;
            battle.OnBattleStart.AddListener(battleStarted);
        }
    }

    /// <summary>
    /// A copy of a pivot's place beside it on the pair, with the arm's holder inside: the right
    /// arm keeps the world size it was drawn at, the left one takes its scale under the pivot.
    /// </summary>
    private SceneObject Holder(string name, SceneObject pivot, bool keepWorldSize, Vector3 armScale)
    {
        var place = World.CreateObject(name, arms!.Node);
        place.LocalPosition = pivot.LocalPosition;
        place.LocalRotation = pivot.LocalRotation;
        place.LocalScale = pivot.LocalScale;
        var arm = World.CreateObject("Arm", place);
        arm.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        var world = place.LossyScale;
        arm.LocalScale = keepWorldSize
            ? armScale / new Vector3(world.X == 0f ? 1f : world.X, world.Y == 0f ? 1f : world.Y, world.Z == 0f ? 1f : world.Z)
            : armScale;
        return arm;
    }

    private void Grow(int count)
    {
        while (right.Count < count)
        {
            right.Add(Block(rightHolder!));
            left.Add(Block(leftHolder!));
        }
    }

    private MeshRenderer Block(SceneObject holder)
    {
        var block = World.CreateObject("PreviewBlock", holder);
        block.LocalScale = blockScale;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.Mesh = blockMesh;
        renderer.Color = color;
        renderer.Visible = false;
        return renderer;
    }

    protected override void OnFrame()
    {
        var trail = draw?.trail;
        bool drawing = draw is { startedDrawing: true, IsActiveAndEnabled: true } && trail is { Enabled: true };
        int k = drawing ? trail!.PositionCount : 0;
        if (k == shown && (k == 0 || (trail!.GetPosition(0) == shownFirst && trail.GetPosition(k - 1) == shownLast)))
        {
            return;
        }

        Place(k);
    }

    /// <summary>Puts the first <paramref name="k"/> blocks of each arm where the drawing would, and hides the rest.</summary>
    private void Place(int k)
    {
        if (k > 0)
        {
            if (positions.Length < k)
            {
                positions = new Vector3[Math.Max(k, positions.Length * 2)];
            }

            Grow(k);
            k = draw!.trail!.GetPositions(positions);
            shownFirst = positions[0];
            shownLast = positions[k - 1];
        }

        // The arm's root is the leftmost position in world x, the earlier one on a tie.
        var root = k > 0 ? positions[0] : Vector3.Zero;
        for (int i = 1; i < k; i++)
        {
            if (positions[i].X < root.X)
            {
                root = positions[i];
            }
        }

        for (int i = 0; i < k; i++)
        {
            var p = positions[i];
            var rotation = Quaternion.Identity;
            if (i + 1 < k && (positions[i + 1] - p) is var dir && dir.LengthSquared() > 0f)
            {
                rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
            }

            Show(right[i], p - root, rotation);
            Show(left[i], p - root, rotation);
        }

        for (int i = k; i < shown; i++)
        {
            right[i].Visible = false;
            left[i].Visible = false;
        }

        shown = k;
    }

    private void Show(MeshRenderer block, Vector3 offset, Quaternion rotation)
    {
        block.Node.LocalPosition = offset;
        block.Node.LocalRotation = rotation;
        block.Color = color;
        block.Visible = true;
    }

    /// <summary>The battle started: the real arms are on, and the copy goes.</summary>
    private void Stop()
    {
        Place(0);
        rightHolder?.Parent?.SetActive(false);
        leftHolder?.Parent?.SetActive(false);
        Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (battleStarted != null && BattleManager.Instance is { } battle)
        {
            battle.OnBattleStart.RemoveListener(battleStarted);
        }
    }
}
