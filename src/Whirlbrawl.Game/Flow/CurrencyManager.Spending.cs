namespace Whirlbrawl.Game.Flow;

// Spending: what a purchase takes from a balance, written in one save with what it bought.
public sealed partial class CurrencyManager
{
    // The balance and the purchase's own keys, gathered for their one save.
    private readonly List<(string Key, int Value)> spendWrites = new();

    /// <summary>Counts spends; a count-up that began before one ends on the balance as it is now.</summary>
    internal int SpendCount { get; private set; }

    public bool HasCurrency(string currencyId) => currenciesDictionary.ContainsKey(currencyId);

    /// <summary>
    /// Takes <paramref name="amount"/> from the balance when it covers it, and stores
    /// <paramref name="alongside"/> in the same atomic save (what was bought): a kill at any
    /// moment leaves both or neither. Returns false and changes nothing when the balance is
    /// short, the amount negative or the id unknown. The balance never goes below zero.
    /// </summary>
    public bool Spend(string currencyId, int amount, params ReadOnlySpan<(string Key, int Value)> alongside)
    {
        if (!currenciesDictionary.TryGetValue(currencyId, out var item))
        {
            World.Log.Error("currencyId not found, check id and that it's in the Currency list.");
            return false;
        }

        int balance = GetBalance(item.currency);
        if (amount < 0 || balance < amount)
        {
            return false;
        }

        spendWrites.Clear();
        spendWrites.Add((item.currency.GetID(), balance - amount));
        foreach (var write in alongside)
        {
            spendWrites.Add(write);
        }

        World.Store.SetInts(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(spendWrites));
        spendWrites.Clear();
        SpendCount++;
        SetText(item, balance - amount);
        return true;
    }
}
