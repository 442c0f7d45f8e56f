/*
 * Checks the Cash currency from the stored balance to the number on its bar. AddCurrency changes
 * the store at once, while an animated payout lets pooled units fly to the bar icon and the shown
 * number catch up over later frames. The tests therefore often assert the store right after the
 * call and the text only after stepping the host. WithCash prepares a scene with a given balance,
 * and RunPayout steps through a payout while collecting the units it showed.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Tests.Flow;

public class CurrencyTests
{
    /// <summary>
    /// A cap of 0 means no cap. The callback edits the root before the managers are spawned from
    /// it, so the cap holds from the start, and the one step lets the bar show the balance before a
    /// test begins.
    /// </summary>
    private static FlowScene WithCash(int balance, int cap = 0)
    {
        var f = new FlowScene(
            loadOnStart: false,
            store: s => s.SetInt("Cash", balance),
            root: top =>
            {
                var cash = top.GetComponent<CurrencyManager>()!.currencies[0].currency;
                cash.isCapped = cap > 0;
                cash.maxCap = cap;
            });
        f.Host.Step();
        return f;
    }

    /// <summary>Steps until the payout is over, counting the units that were switched on at some frame.</summary>
    private static HashSet<SceneObject> RunPayout(FlowScene f, double seconds = 5)
    {
        var flown = new HashSet<SceneObject>();
        // The default 5 s gives 250 frames of 0.02 s.
        int frames = (int)(seconds / FlowScene.Frame);
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            // The set counts a unit once however many frames it is active. The pool is read again
            // on each frame because a payout may add to it.
            flown.UnionWith(f.Cash.currencyPool.Where(u => u.ActiveSelf));
        }

        return flown;
    }

    [Fact]
    public void TheBarsShowTheStoredBalanceOrTheStartAmount()
    {
        Assert.Equal("120", WithCash(120).CashText.Text);
        var fresh = new FlowScene(loadOnStart: false);
        fresh.Host.Step();
        Assert.Equal("0", fresh.CashText.Text);
    }

    [Fact]
    public void ACappedPayoutStoresTheCapAtOnceFliesUnitsForTheWholeAmountAndEndsOnTheCap()
    {
        var f = WithCash(90, cap: 100);

        // 90 + 65 = 155 is cut to the cap, so the store holds 100 straight away while the bar
        // still shows 90 until the payout runs.
        f.Currencies.AddCurrency("Cash", 65, true);
        Assert.Equal(100, f.Store.GetInt("Cash"));
        Assert.Equal("90", f.CashText.Text);

        var flown = RunPayout(f);

        Assert.Equal(10, flown.Count);
        Assert.Equal(10, f.Cash.currencyPool.Count);
        Assert.All(f.Cash.currencyPool, u => Assert.False(u.ActiveSelf));
        Assert.Equal("100", f.CashText.Text);
        Assert.Equal(Color.White, f.CashText.Color);
        Assert.Equal(Vector3.One, f.Cash.currencyBar!.currencyIcon!.Node.LocalScale);
    }

    /// <summary>
    /// One unit per Cash up to ten, and none for zero or less. The amount still counts without
    /// units: -20 flies nothing, yet the bar ends at 100 - 20 = 80.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(65, 10)]
    [InlineData(0, 0)]
    [InlineData(-20, 0)]
    public void APayoutFliesOneUnitPerCashUpToTheLimit(int amount, int units)
    {
        var f = WithCash(100);

        f.Currencies.AddCurrency("Cash", amount, true);
        var flown = RunPayout(f);

        Assert.Equal(units, flown.Count);
        Assert.Equal((100 + amount).ToString(System.Globalization.CultureInfo.InvariantCulture), f.CashText.Text);
    }

    [Fact]
    public void WithoutUnitsTheNumberJumpsHalfASecondAfterTheStart()
    {
        var f = WithCash(40);
        f.Currencies.AddCurrency("Cash", 0, true);
        f.CashText.Text = "7"; // something other than the balance, to see the jump

        // 0.48 s is just short of the half second and the further 0.04 s passes it, so the jump
        // must fall between the two checks.
        f.Host.RunSeconds(0.48);
        Assert.Equal("7", f.CashText.Text);
        f.Host.RunSeconds(0.04);
        Assert.Equal("40", f.CashText.Text);
    }

    [Fact]
    public void ABarTextThatIsNoNumberCountsUpFromZero()
    {
        var f = WithCash(10);
        // The count starts from the number read out of the bar text, and a dash gives none. The
        // end value still comes from the balance, so 10 + 5 = 15 is expected, not 5.
        f.CashText.Text = "—";

        f.Currencies.AddCurrency("Cash", 5, true);
        RunPayout(f);

        Assert.Equal("15", f.CashText.Text);
    }

    [Fact]
    public void ASecondCurrencyManagerIsRemovedAndTheFirstStays()
    {
        var f = WithCash(10);
        var first = f.Currencies;
        var holder = f.World.CreateObject("Shop");
        var second = holder.AddComponent<CurrencyManager>();
        // The removal is complete after a frame. Only the extra component goes; the object that
        // carried it stays alive.
        f.Host.Step();

        Assert.Same(first, CurrencyManager.Instance);
        Assert.False(second.IsAlive);
        Assert.True(holder.IsAlive);
    }

    [Fact]
    public void TheNumberCountsUpWhileUnitsLandAndFlashesTheAdditionColour()
    {
        var f = WithCash(0);
        f.Currencies.AddCurrency("Cash", 65, true);
        var shown = new List<int>();
        bool flashed = false;
        for (int i = 0; i < 250; i++)
        {
            f.Host.Step();
            shown.Add(int.Parse(f.CashText.Text, System.Globalization.CultureInfo.InvariantCulture));
            // The flash ends before the payout does, so one frame in yellow is enough to set the
            // flag for good.
            flashed |= f.CashText.Color == Color.Yellow;
        }

        Assert.True(flashed);
        // Equal to its own sorted copy means that the number never fell from one frame to the
        // next.
        Assert.Equal(shown.Order(), shown);
        Assert.Contains(shown, v => v > 0 && v < 65);
        Assert.Equal(65, shown[^1]);
    }

    [Fact]
    public void ASecondPayoutWhileTheFirstIsFlyingTakesNewUnits()
    {
        var f = WithCash(0);
        f.Currencies.AddCurrency("Cash", 65, true);
        f.Host.RunSeconds(1.5); // all ten shown; some on their way
        // A copy is needed, since the second payout adds units to the same pool and the test must
        // tell old ones from new.
        var firstUnits = f.Cash.currencyPool.ToList();
        Assert.Contains(firstUnits, u => u.ActiveSelf);

        f.Currencies.AddCurrency("Cash", 65, true);
        f.Host.Step();
        var secondUnits = f.Cash.currencyPool.Where(u => u.ActiveSelf && !firstUnits.Contains(u)).ToList();
        Assert.NotEmpty(secondUnits);
        RunPayout(f);

        // Units still flying cannot be reused, so at least one new one is made. Ten more at most
        // are needed, which bounds the pool at 20.
        Assert.InRange(f.Cash.currencyPool.Count, 11, 20);
        Assert.All(f.Cash.currencyPool, u => Assert.False(u.ActiveSelf));
        Assert.Equal("130", f.CashText.Text);
        Assert.Equal(130, f.Store.GetInt("Cash"));
    }

    [Fact]
    public void AUnitFollowsAMovingBarAndIsSwitchedOffWhereItStands()
    {
        var f = WithCash(0);
        var icon = f.Cash.currencyBar!.currencyIcon!;
        f.Currencies.AddCurrency("Cash", 1, true);
        var unit = f.Cash.currencyPool[0];
        var rect = unit.GetComponent<UIRect>()!;
        f.Host.RunSeconds(0.2); // shown, its flight begins after a gap
        // The bar moves after the payout has started, so a target position fixed at the start
        // would send the unit to the wrong place.
        icon.AnchoredPosition += new Vector2(0f, -300f);
        Vector2 last = default;
        while (unit.ActiveSelf)
        {
            // Taken before each step, so when the loop ends it holds the position from the last
            // frame in which the unit was active.
            last = rect.ScreenPosition;
            f.Host.Step();
        }

        // The last frame before arrival is short of the icon, and there it stays.
        Assert.InRange(Vector2.Distance(last, icon.ScreenPosition), 0.01f, 100f);
        Assert.Equal(last, rect.ScreenPosition);
    }

    [Fact]
    public void AnUnknownIdIsLoggedAndChangesNothing()
    {
        var f = WithCash(30);
        f.Currencies.AddCurrency("Gems", 65, true);
        Assert.False(f.Currencies.DeductCurrency("Gems", 1));

        Assert.Equal(30, f.Store.GetInt("Cash"));
        Assert.False(f.Store.HasKey("Gems"));
        // One error comes from AddCurrency and one from DeductCurrency.
        Assert.Equal(2, f.Log.Errors.Count(e => e == "currencyId not found, check id and that it's in the Currency list."));
    }

    /// <summary>
    /// Spending the balance to exactly zero is allowed. One more than the balance or a negative
    /// amount is refused, and the store and the bar stay as they were.
    /// </summary>
    [Theory]
    [InlineData(50, 20, true, 30)]
    [InlineData(50, 50, true, 0)]
    [InlineData(50, 51, false, 50)]
    [InlineData(50, -5, false, 50)]
    public void DeductSpendsOnlyWhatTheBalanceCovers(int balance, int amount, bool spent, int after)
    {
        var f = WithCash(balance);

        Assert.Equal(spent, f.Currencies.DeductCurrency("Cash", amount));
        Assert.Equal(after, f.Store.GetInt("Cash"));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), f.CashText.Text);
    }

    [Fact]
    public void AHugeBalanceSaturatesInsteadOfTurningNegative()
    {
        // The sum would be 55 above the largest int, which plain int addition would wrap to a
        // negative balance.
        var f = WithCash(int.MaxValue - 10);
        f.Currencies.AddCurrency("Cash", 65, false);
        Assert.Equal(int.MaxValue, f.Store.GetInt("Cash"));
    }

    [Fact]
    public void ADuplicateIdIsLoggedAndTheOtherCurrenciesStillWork()
    {
        var f = new FlowScene(loadOnStart: false, store: s => s.SetInt("Gems", 4), root: top =>
        {
            var list = top.GetComponent<CurrencyManager>()!.currencies;
            // The root already holds a Cash entry, so this one is the duplicate. Gems comes after
            // it in the list and must still load its stored 4, giving 4 + 3 = 7.
            list.Add(new CurrencyItem { currency = new Currency { id = "Cash" } });
            list.Add(new CurrencyItem { currency = new Currency { id = "Gems" } });
        });
        f.Host.Step();

        f.Currencies.AddCurrency("Gems", 3, false);
        Assert.Equal(7, f.Store.GetInt("Gems"));
        Assert.Single(f.Log.Errors);
    }
}
