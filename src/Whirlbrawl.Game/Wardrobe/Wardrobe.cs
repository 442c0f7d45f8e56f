using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Wardrobe;

/// <summary>How a purchase went.</summary>
public enum PurchaseResult
{
    Bought,
    AlreadyOwned,

    /// <summary>The player's level is below the look's unlock level.</summary>
    Locked,

    /// <summary>The balance does not cover the price; nothing changed.</summary>
    TooPoor,

    /// <summary>The run has no wallet to pay from (no currency manager, or no Cash in it).</summary>
    NoWallet,
}

/// <summary>
/// The wardrobe's rules over the store: what is owned, what is worn, what is unlocked, and
/// buying. Every answer reads the store, as the balances do; nothing is kept in memory.
/// </summary>
public static class Wardrobe
{
    /// <summary>The player's level, as the header shows it.</summary>
    public static int PlayerLevel(World world) => world.Store.GetInt(PlayerPrefKeys.CurrentLevel, 1);

    public static bool IsOwned(World world, Look look) => look.IsDefault || world.Store.GetInt(look.OwnedKey, 0) != 0;

    public static bool IsUnlocked(World world, Look look) => look.IsDefault || PlayerLevel(world) >= look.unlockLevel;

    /// <summary>The look worn of a kind: the stored one while it is owned and in this build, else the default.</summary>
    public static Look? Worn(World world, LookCatalogue catalogue, LookKind kind)
    {
        int id = world.Store.GetInt(WardrobeKeys.Worn(kind), Look.DefaultId);
        return catalogue.Find(kind, id) is { } look && IsOwned(world, look) ? look : catalogue.Default(kind);
    }

    public static bool IsWorn(World world, LookCatalogue catalogue, Look look) => Worn(world, catalogue, look.kind) == look;

    /// <summary>Wears an owned look; false (nothing changes) for one not owned.</summary>
    public static bool Wear(World world, Look look)
    {
        if (!IsOwned(world, look))
        {
            return false;
        }

        world.Store.SetInt(WardrobeKeys.Worn(look.kind), look.id);
        return true;
    }

    /// <summary>
    /// Buys and wears a look: the price leaves the Cash balance (never below zero) in the same
    /// save that marks the look owned and worn, so a kill keeps both or neither. A purchase after
    /// the tutorial is reported to analytics.
    /// </summary>
    public static PurchaseResult Buy(World world, Look look)
    {
        if (IsOwned(world, look))
        {
            return PurchaseResult.AlreadyOwned;
        }

        if (!IsUnlocked(world, look))
        {
            return PurchaseResult.Locked;
        }

        if (CurrencyManager.Instance is not { } wallet || !wallet.HasCurrency(UIManager.CashId))
        {
            return PurchaseResult.NoWallet;
        }

        if (!wallet.Spend(UIManager.CashId, look.Price, [(look.OwnedKey, 1), (WardrobeKeys.Worn(look.kind), look.id)]))
        {
            return PurchaseResult.TooPoor;
        }

        AnalyticsManager.Instance?.OnPurchase(look.ItemName, look.Price);
        return PurchaseResult.Bought;
    }
}
