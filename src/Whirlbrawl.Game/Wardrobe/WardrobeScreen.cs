using System.Globalization;
using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Wardrobe;

/// <summary>
/// One kind's line of the wardrobe: the look being looked at, with arrows to the others, what
/// it costs or whether it is the player's, and the button that buys or wears it.
/// </summary>
public sealed class LookShelf
{
    public LookKind kind;

    /// <summary>Left and right (or a click on an arrow) go through the looks.</summary>
    public UIButton? rowButton;

    public UIText? nameTXT;

    public UIText? lowerTXT;

    public UIText? raiseTXT;

    public UIText? statusTXT;

    /// <summary>Buys, or wears, the look shown.</summary>
    public UIButton? actionButton;

    public UIText? actionTXT;

    /// <summary>The trail's colour beside an arm style.</summary>
    public UIImage? swatchIMG;
}

/// <summary>
/// The wardrobe: Cash buys looks for the player's fighter and its arms. The fighter turns in
/// the middle of the screen wearing the looks being looked at; each look is bought once (from
/// the level it unlocks at, for a price that climbs with that level) and then worn at will.
/// </summary>
public sealed class WardrobeScreen : OverlayScreen
{
    public const string LockedMark = "LEVEL ";

    public LookCatalogue? catalogue;

    public LookShelf fighterShelf = new() { kind = LookKind.Fighter };

    public LookShelf armsShelf = new() { kind = LookKind.Arms };

    public UIModelView? modelView;

    public UIText? cashTXT;

    /// <summary>What the last press did, or why it did nothing.</summary>
    public UIText? messageTXT;

    /// <summary>The arms' blocks as the model shows them.</summary>
    public Mesh? blockMesh;

    public float blockSize = 0.17f;

    /// <summary>The ring the fighter stands on, as the player's fighter does in battle.</summary>
    public Mesh? standMesh;

    public float standHeight = -0.81f;

    /// <summary>Degrees a second the fighter turns, on real time (the game may stand still).</summary>
    public float turnSpeed = 40f;

    /// <summary>Heard when a look is bought.</summary>
    public SFXManager.SFXClip? buySFX;

    // The looks being looked at, by their place in the catalogue's lists.
    private int fighterAt;
    private int armsAt;
    private int shownCash = int.MinValue;

    /// <summary>The look being looked at of a kind.</summary>
    public Look? Shown(LookKind kind)
    {
        var list = catalogue?.Of(kind);
        int at = kind == LookKind.Fighter ? fighterAt : armsAt;
        return list is { Count: > 0 } ? list[Math.Clamp(at, 0, list.Count - 1)] : null;
    }

    protected override UIButton? FirstButton => fighterShelf.rowButton ?? backButton;

    protected override void Ready()
    {
        foreach (var shelf in new[] { fighterShelf, armsShelf })
        {
            var kind = shelf.kind;
            Wire(shelf.rowButton, () => Browse(kind, ClickedArrow(shelf)));
            WireSteps(shelf.rowButton, step => Browse(kind, step));
            Wire(shelf.actionButton, () => Act(kind));
        }
    }

    /// <summary>On opening: the looks worn are the ones shown first.</summary>
    public override void Refresh()
    {
        if (catalogue != null)
        {
            fighterAt = IndexOf(Wardrobe.Worn(World, catalogue, LookKind.Fighter));
            armsAt = IndexOf(Wardrobe.Worn(World, catalogue, LookKind.Arms));
        }

        Say(string.Empty);
        Show();
    }

    protected override void WhileOpen()
    {
        if (modelView != null)
        {
            modelView.Turn = (modelView.Turn + (turnSpeed * World.Time.UnscaledDeltaTime)) % 360f;
        }

        // A win's payout may still land while the screen is up.
        if (CashBalance() != shownCash)
        {
            ShowCash();
        }
    }

    /// <summary>Shows the next (+1) or the previous (−1) look of a kind, round the list.</summary>
    public void Browse(LookKind kind, int step)
    {
        int count = catalogue?.Of(kind).Count ?? 0;
        if (count == 0)
        {
            return;
        }

        if (kind == LookKind.Fighter)
        {
            fighterAt = (((fighterAt + step) % count) + count) % count;
        }
        else
        {
            armsAt = (((armsAt + step) % count) + count) % count;
        }

        Say(string.Empty);
        Show();
    }

    /// <summary>The action button of a kind: buys the look shown, or wears it once it is the player's.</summary>
    public void Act(LookKind kind)
    {
        if (catalogue == null || Shown(kind) is not { } look)
        {
            return;
        }

        if (Wardrobe.IsOwned(World, look))
        {
            Say(Wardrobe.IsWorn(World, catalogue, look) ? $"You are wearing {look.name}." : $"Wearing {look.name}.");
            Wardrobe.Wear(World, look);
            Show();
            return;
        }

        switch (Wardrobe.Buy(World, look))
        {
            case PurchaseResult.Bought:
                SFXManager.Play(buySFX);
                Say($"{look.name} is yours, and on.");
                break;
            case PurchaseResult.Locked:
                Say($"{look.name} unlocks at level {Number(look.unlockLevel)}.");
                break;
            case PurchaseResult.TooPoor:
                Say($"Not enough cash: {Number(look.Price - CashBalance())} more to go.");
                break;
            case PurchaseResult.NoWallet:
                Say("The wallet is not open: try again in a moment.");
                break;
        }

        Show();
    }

    /// <summary>A click on a row's "&lt;" goes back, anywhere else on it forward.</summary>
    private int ClickedArrow(LookShelf shelf)
    {
        var input = InputService.For(World);
        return input.PointerUp && shelf.lowerTXT is { IsActiveAndEnabled: true } lower && lower.GetScreenRect().Contains(input.PointerPosition.X, input.PointerPosition.Y) ? -1 : 1;
    }

    private int IndexOf(Look? look)
    {
        if (look == null || catalogue == null)
        {
            return 0;
        }

        return Math.Max(0, catalogue.Of(look.kind).IndexOf(look));
    }

    private int CashBalance() => CurrencyManager.Instance is { } wallet && wallet.currencies.Find(c => c.currency.GetID() == UIManager.CashId) is { } cash
        ? wallet.GetBalance(cash.currency)
        : 0;

    private void ShowCash()
    {
        shownCash = CashBalance();
        if (cashTXT != null)
        {
            cashTXT.Text = Number(shownCash);
        }
    }

    private void Say(string message)
    {
        if (messageTXT != null)
        {
            messageTXT.Text = message;
        }
    }

    /// <summary>Writes both shelves and dresses the model in the looks shown.</summary>
    private void Show()
    {
        ShowCash();
        ShowShelf(fighterShelf);
        ShowShelf(armsShelf);
        Dress();
    }

    private void ShowShelf(LookShelf shelf)
    {
        if (catalogue == null || Shown(shelf.kind) is not { } look)
        {
            return;
        }

        var list = catalogue.Of(shelf.kind);
        SetText(shelf.nameTXT, look.name.ToUpperInvariant());
        SetText(shelf.statusTXT, Status(look, list.IndexOf(look) + 1, list.Count));
        SetText(shelf.actionTXT, Action(look));
        if (shelf.swatchIMG != null)
        {
            shelf.swatchIMG.Color = look.trailColor;
        }
    }

    /// <summary>"3 / 13 · YOURS", "3 / 13 · 150 CASH" or "3 / 13 · FROM LEVEL 8".</summary>
    private string Status(Look look, int place, int count)
    {
        string where = Number(place) + " / " + Number(count) + "  ·  ";
        if (Wardrobe.IsOwned(World, look))
        {
            return where + (Wardrobe.IsWorn(World, catalogue!, look) ? "WEARING" : "YOURS");
        }

        return where + (Wardrobe.IsUnlocked(World, look) ? Number(look.Price) + " CASH" : "FROM LEVEL " + Number(look.unlockLevel) + ", " + Number(look.Price) + " CASH");
    }

    private string Action(Look look)
    {
        if (Wardrobe.IsOwned(World, look))
        {
            return Wardrobe.IsWorn(World, catalogue!, look) ? "WEARING" : "WEAR";
        }

        return Wardrobe.IsUnlocked(World, look) ? "BUY " + Number(look.Price) : LockedMark + Number(look.unlockLevel);
    }

    /// <summary>The model: the fighter shown, and two arms in the arm style shown, with its streak behind their tips.</summary>
    private void Dress()
    {
        if (modelView == null)
        {
            return;
        }

        var parts = modelView.Parts;
        parts.Clear();
        if (standMesh != null)
        {
            parts.Add(new ModelPart(standMesh, Matrix4x4.CreateTranslation(0f, standHeight, 0f), Color.White));
        }

        if (Shown(LookKind.Fighter)?.skin is { } skin)
        {
            parts.Add(new ModelPart(skin, Matrix4x4.Identity, Color.White));
        }

        if (blockMesh == null || Shown(LookKind.Arms) is not { } arms)
        {
            return;
        }

        // The same gentle curve on both sides, the left one turned half a turn, as drawn arms are.
        foreach (float side in new[] { 1f, -1f })
        {
            var turn = Matrix4x4.CreateScale(side, 1f, side);
            for (int i = 0; i < ArmBlocks; i++)
            {
                var at = ArmPoint(i);
                var pose = Matrix4x4.CreateScale(blockSize) * Matrix4x4.CreateTranslation(at) * turn;
                parts.Add(new ModelPart(blockMesh, pose, arms.blockColor));
            }

            if (arms.tipTrailWidth > 0f)
            {
                // The streak the tip leaves as the arms spin: fading blocks back along its circle.
                var tip = ArmPoint(ArmBlocks - 1);
                float radius = new Vector2(tip.X, tip.Z).Length();
                float start = MathF.Atan2(tip.Z, tip.X);
                for (int k = 1; k <= StreakBlocks; k++)
                {
                    float a = start - (k * 0.12f);
                    var p = new Vector3(radius * MathF.Cos(a), tip.Y, radius * MathF.Sin(a));
                    float fade = 1f - (k / (float)(StreakBlocks + 1));
                    var pose = Matrix4x4.CreateScale(arms.tipTrailWidth * (0.5f + (0.5f * fade))) * Matrix4x4.CreateTranslation(p) * turn;
                    parts.Add(new ModelPart(blockMesh, pose, arms.trailColor.WithAlpha(arms.trailColor.A * 0.75f * fade)));
                }
            }
        }
    }

    private const int ArmBlocks = 11;
    private const int StreakBlocks = 8;

    /// <summary>A point of the model's right arm: out from the body in a shallow curve at waist height.</summary>
    private static Vector3 ArmPoint(int i)
    {
        float t = i / (float)(ArmBlocks - 1);
        return new Vector3(0.45f + (1.05f * t), -0.1f, 0.3f * MathF.Sin(t * MathF.PI * 0.9f));
    }

    private static void SetText(UIText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
