using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Drawing;

namespace Whirlbrawl.Game.Wardrobe;

/// <summary>
/// On the player's fighter in a battle scene: dresses it in the looks the player wears. The
/// body takes the fighter look; the stroke's trail and its preview take the arm style's
/// colours, and once the arms are built their blocks take its colour and, for a style with a
/// streak, each arm's tip trails one as it spins. The default looks change nothing the scene set.
/// </summary>
public sealed class WornLook : Component
{
    public LookCatalogue? catalogue;

    public SkinnedMeshRenderer? body;

    /// <summary>The pen's trail while the stroke is drawn.</summary>
    public TrailRenderer? strokeTrail;

    public ArmPreview? preview;

    /// <summary>Where the drawing hangs the arms.</summary>
    public SceneObject? rightPivot;

    public SceneObject? leftPivot;

    /// <summary>Seconds a tip's streak lasts.</summary>
    public float streakTime = 0.22f;

    private readonly List<MeshRenderer> blocks = new();
    private Look? arms;
    private Action? battleStarted;

    protected override void OnCreated()
    {
        // Before the drawing and the preview first run: they take the trail's and their own colours then.
        if (catalogue == null)
        {
            return;
        }

        if (Wardrobe.Worn(World, catalogue, LookKind.Fighter) is { IsDefault: false, skin: { } skin } && body != null)
        {
            body.SharedMesh = skin;
        }

        arms = Wardrobe.Worn(World, catalogue, LookKind.Arms);
        if (arms is not { IsDefault: false })
        {
            arms = null;
            return;
        }

        if (strokeTrail != null)
        {
            strokeTrail.Color = arms.trailColor;
        }

        if (preview != null)
        {
            preview.color = arms.blockColor.WithAlpha(preview.color.A);
        }
    }

    protected override void OnFirstRun()
    {
        if (arms != null && BattleManager.Instance is { } battle)
        {
            battleStarted = DressArms;
            battle.OnBattleStart.AddListener(battleStarted);
        }
    }

    protected override void OnDestroyed()
    {
        if (battleStarted != null && BattleManager.Instance is { } battle)
        {
            battle.OnBattleStart.RemoveListener(battleStarted);
        }
    }

    /// <summary>The arms are built: their blocks take the style's colour, and the tips their streaks.</summary>
    private void DressArms()
    {
        Dress(rightPivot);
        Dress(leftPivot);
    }

    private void Dress(SceneObject? pivot)
    {
        if (pivot == null || arms == null)
        {
            return;
        }

        pivot.GetComponentsInChildren(blocks);
        foreach (var block in blocks)
        {
            block.Color = arms.blockColor;
        }

        if (arms.tipTrailWidth > 0f && blocks.Count > 0)
        {
            var streak = World.CreateObject("TipStreak");
            var trail = streak.AddComponent<TrailRenderer>();
            trail.Time = streakTime;
            trail.Width = arms.tipTrailWidth;
            trail.Color = arms.trailColor;
            trail.MinVertexDistance = 0.02f;
            var tip = blocks[^1].Node;
            streak.Position = tip.Position;
            streak.AddComponent<TipStreak>().tip = tip;
        }

        blocks.Clear();
    }
}
