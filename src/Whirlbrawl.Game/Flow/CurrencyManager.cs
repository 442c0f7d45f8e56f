using System.Globalization;
using System.Numerics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Flow;

/// <summary>
/// The currencies, their bars and their balances. A balance lives only in the store, under the
/// currency's id, so every operation reads the store; the bar text is a display of it.
/// </summary>
public sealed partial class CurrencyManager : Component
{
    public static CurrencyManager? Instance => World.Current?.Published<CurrencyManager>();

    public List<CurrencyItem> currencies = new();
    public Vector2 randomDelayRange = new(0.05f, 0.15f);
    public int maxUnitsToShow = 10;
    public float currencyAppearDuration = 1.0f;
    public float currencyMovementDuration = 0.5f;
    public EasingType currencyAppearMotionType = new();
    public EasingType currencyMovementMotionType = new();
    public Vector3 targetIconScale = new(1.1f, 1.1f, 1.1f);
    public float scaleDuration = 0.1f;

    /// <summary>Plays as each unit lands in its bar.</summary>
    public SFXManager.SFXClip? unitArrivalSFX;

    internal readonly Dictionary<string, CurrencyItem> currenciesDictionary = new();

    protected override void OnCreated()
    {
        if (World.Published<CurrencyManager>() is { IsAlive: true } first && first != this)
        {
            World.Destroy(this);
            return;
        }

        World.Publish(this);
    }

    protected override void OnFirstRun()
    {
        if (World.Published<CurrencyManager>() != this)
        {
            return;
        }

        foreach (var item in currencies)
        {
            if (!currenciesDictionary.TryAdd(item.currency.GetID(), item))
            {
                World.Log.Error($"Currency id \"{item.currency.GetID()}\" is in the Currency list twice; only the first is used.");
            }
        }

        PayOwedCash();
        InitializeCurrenciesText();
    }

    /// <summary>
    /// A win whose screen never paid (the run ended within its 1.5 s) left its cash owed: paid
    /// here, before the bar shows the balance, in the same save that clears the debt.
    /// </summary>
    private void PayOwedCash()
    {
        var store = World.Store;
        if (!store.HasKey(PlayerPrefKeys.OwedCash))
        {
            return;
        }

        int owed = store.GetInt(PlayerPrefKeys.OwedCash);
        if (owed <= 0 || !currenciesDictionary.ContainsKey(UIManager.CashId))
        {
            // Nothing a win pays (a hand edit, or no Cash in this build): nothing to pay, and nothing kept owing.
            store.DeleteKey(PlayerPrefKeys.OwedCash);
            return;
        }

        AddCurrency(UIManager.CashId, owed, animated: false, settles: PlayerPrefKeys.OwedCash);
        World.Log.Info($"Paid {owed} {UIManager.CashId} that a win earned and the last run ended before paying.");
    }

    /// <summary>The balance: the stored value, the start amount while nothing was stored.</summary>
    public int GetBalance(Currency currency) => World.Store.GetInt(currency.GetID(), currency.GetStartAmount());

    public void InitializeCurrenciesText()
    {
        foreach (var item in currencies)
        {
            SetText(item, GetBalance(item.currency));
        }
    }

    public void AddCurrency(string currencyId, int amount, bool animated) => AddCurrency(currencyId, amount, animated, settles: null);

    /// <summary>
    /// As <see cref="AddCurrency(string, int, bool)"/>; the store key <paramref name="settles"/>
    /// (a debt this add pays) is removed in the same save as the new balance.
    /// </summary>
    internal void AddCurrency(string currencyId, int amount, bool animated, string? settles)
    {
        if (!currenciesDictionary.TryGetValue(currencyId, out var item))
        {
            World.Log.Error("currencyId not found, check id and that it's in the Currency list.");
            return;
        }

        var currency = item.currency;

        // In 64 bits, so a huge balance saturates instead of wrapping round to a negative one.
        long sum = (long)amount + GetBalance(currency);
        if (currency.IsCapped() && sum > currency.GetMaxCap())
        {
            sum = currency.GetMaxCap();
        }

        int balance = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        if (settles == null)
        {
            World.Store.SetInt(currency.GetID(), balance);
        }
        else
        {
            World.Store.SetInts([(currency.GetID(), balance)], [settles]);
        }

        if (animated)
        {
            StartRoutine(C_AnimatingCurrency(item, amount));
        }
    }

    /// <summary>
    /// Spends <paramref name="amount"/> when the balance covers it and returns true; otherwise
    /// (short of funds, a negative amount, an unknown id) changes nothing and returns false.
    /// </summary>
    public bool DeductCurrency(string currencyId, int amount) => Spend(currencyId, amount);

    private static void SetText(CurrencyItem item, int value)
    {
        if (item.currencyBar?.currencyText is { } text)
        {
            text.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
