using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Game.Wardrobe;

/// <summary>What a look dresses: the fighter's body, or the arms it spins.</summary>
public enum LookKind
{
    Fighter,
    Arms,
}

/// <summary>
/// One look the wardrobe sells: a fighter's body, or an arm style (the blocks' colour, the
/// stroke's trail and, for the dearer ones, a streak behind each arm's tip in battle).
/// </summary>
public sealed class Look
{
    /// <summary>The look every player wears from the start, owned without paying.</summary>
    public const int DefaultId = 0;

    public LookKind kind;

    /// <summary>The look's number in the store: never reused or renumbered, so what a player owns survives a reordered wardrobe.</summary>
    public int id;

    public string name = string.Empty;

    /// <summary>The level from which it can be bought; its price climbs with it.</summary>
    public int unlockLevel = 1;

    /// <summary>A fighter's body.</summary>
    public Mesh? skin;

    /// <summary>An arm style's blocks.</summary>
    public Color blockColor = Color.White;

    /// <summary>An arm style's trail: the stroke while it is drawn, and the streak behind the tips.</summary>
    public Color trailColor = Color.White;

    /// <summary>Width of the streak behind each arm's tip in battle; 0 draws none.</summary>
    public float tipTrailWidth;

    private string? ownedKey;

    public bool IsDefault => id == DefaultId;

    /// <summary>What it costs: nothing for the default look, else <see cref="LookPrices.For"/> its unlock level.</summary>
    public int Price => IsDefault ? 0 : LookPrices.For(unlockLevel);

    /// <summary>The store key that is 1 once the look is bought.</summary>
    public string OwnedKey => ownedKey ??= WardrobeKeys.Owned(kind, id);

    /// <summary>The name analytics reports a purchase under, such as "fighter-bear".</summary>
    public string ItemName => (kind == LookKind.Fighter ? "fighter-" : "arms-") + name.ToLowerInvariant().Replace(' ', '-');
}

/// <summary>The price rule: a look costs more the later it unlocks.</summary>
public static class LookPrices
{
    /// <summary>Cash per unlock level: a level-1 look costs a little under one win's 65, a level-16 one about twelve wins.</summary>
    public const int PerLevel = 50;

    public static int For(int unlockLevel) => PerLevel * Math.Max(1, unlockLevel);
}

/// <summary>The store keys of the wardrobe: integers beside the progress, each read with a default so an older store loads as it is.</summary>
public static class WardrobeKeys
{
    /// <summary>The id of the fighter look worn; absent (the default look) until one is chosen.</summary>
    public const string WornFighter = "WORN_FIGHTER";

    /// <summary>The id of the arm style worn; absent (the default style) until one is chosen.</summary>
    public const string WornArms = "WORN_ARMS";

    public static string Worn(LookKind kind) => kind == LookKind.Fighter ? WornFighter : WornArms;

    /// <summary>1 once the look with that id is bought, such as "OWNED_FIGHTER_3".</summary>
    public static string Owned(LookKind kind, int id) =>
        (kind == LookKind.Fighter ? "OWNED_FIGHTER_" : "OWNED_ARMS_") + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
