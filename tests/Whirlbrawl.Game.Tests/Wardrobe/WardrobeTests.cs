/*
 * Tests buying, owning and wearing looks against a flow scene whose store is prepared for each
 * case. Run seeds the cash, level and tutorial flag and steps one frame, and Catalogue builds five
 * looks. A test then calls Buy or Wear and reads the outcome back from the store, the cash text,
 * the recorded saves or the analytics outbox. Ownership and the worn look are stored by kind and
 * id, so looks from separate Catalogue calls are interchangeable.
 */
using System.Text.Json;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Tests.Flow;
using Whirlbrawl.Game.Wardrobe;
using WardrobeRules = Whirlbrawl.Game.Wardrobe.Wardrobe;

namespace Whirlbrawl.Game.Tests.Wardrobe;

/// <summary>
/// The rules class is reached through the alias WardrobeRules, because inside this namespace the
/// bare name Wardrobe means the namespace itself.
/// </summary>
public sealed class WardrobeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own directory and
    /// finds no outbox left by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("whirlbrawl-wardrobe-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A small wardrobe: the defaults, a level-1 and a level-3 fighter, a level-2 arm style.</summary>
    private static LookCatalogue Catalogue()
    {
        var mesh = MeshFactory.Cube(1f, Color.White);
        var c = new LookCatalogue();
        // Id 0 with no unlock level is the default look of its kind: free, owned from the start,
        // and the fallback when the worn look is not usable.
        c.fighters.Add(new Look { kind = LookKind.Fighter, id = 0, name = "Sunny", skin = mesh });
        c.fighters.Add(new Look { kind = LookKind.Fighter, id = 1, name = "Bear", unlockLevel = 1, skin = mesh });
        c.fighters.Add(new Look { kind = LookKind.Fighter, id = 2, name = "Ninja", unlockLevel = 3, skin = mesh });
        c.arms.Add(new Look { kind = LookKind.Arms, id = 0, name = "Classic" });
        c.arms.Add(new Look { kind = LookKind.Arms, id = 1, name = "Royal Gold", unlockLevel = 2, tipTrailWidth = 0.1f });
        return c;
    }

    /// <summary>A run past the tutorial, at <paramref name="level"/> with <paramref name="cash"/>, its wallet ready.</summary>
    private FlowScene Run(int cash, int level = 1, Action<IPersistentStore>? more = null, bool tutorialPassed = true, Func<IPersistentStore, IPersistentStore>? wrap = null)
    {
        var f = new FlowScene(loadOnStart: false, dataDirectory: dir, wrapStore: wrap, store: s =>
        {
            s.SetInt(UIManager.CashId, cash);
            s.SetInt(PlayerPrefKeys.CurrentLevel, level);
            s.SetInt(PlayerPrefKeys.TutorialPassed, tutorialPassed ? 1 : 0);
            // Runs after the three settings above, so a test can add keys or override those.
            more?.Invoke(s);
        });
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// The rows fix the prices by unlock level: 50 at level 1 (200 - 50 = 150), 100 at level 2 and
    /// 150 at level 3 (5000 - 150 = 4850).
    /// </summary>
    [Theory]
    [InlineData(200, 1, LookKind.Fighter, 1, PurchaseResult.Bought, 150)]
    [InlineData(50, 1, LookKind.Fighter, 1, PurchaseResult.Bought, 0)] // exactly the price: the balance ends at zero
    [InlineData(49, 1, LookKind.Fighter, 1, PurchaseResult.TooPoor, 49)]
    [InlineData(0, 1, LookKind.Fighter, 1, PurchaseResult.TooPoor, 0)]
    [InlineData(5000, 2, LookKind.Fighter, 2, PurchaseResult.Locked, 5000)] // level 2, the look unlocks at 3
    [InlineData(5000, 3, LookKind.Fighter, 2, PurchaseResult.Bought, 4850)]
    [InlineData(100, 2, LookKind.Arms, 1, PurchaseResult.Bought, 0)]
    [InlineData(99, 2, LookKind.Arms, 1, PurchaseResult.TooPoor, 99)]
    public void A_purchase_takes_the_price_when_the_look_is_unlocked_and_the_cash_covers_it(int cash, int level, LookKind kind, int id, PurchaseResult expected, int cashAfter)
    {
        var f = Run(cash, level);
        var catalogue = Catalogue();
        var look = catalogue.Find(kind, id)!;
        // Taken after Run has seeded and stepped the scene, so any later difference comes from the
        // purchase.
        var before = f.Store.Snapshot();

        Assert.Equal(expected, WardrobeRules.Buy(f.World, look));
        Assert.Equal(cashAfter, f.Store.GetInt(UIManager.CashId));
        bool bought = expected == PurchaseResult.Bought;
        Assert.Equal(bought, WardrobeRules.IsOwned(f.World, look));
        // Buying also puts the look on. After a refusal the default is still worn.
        Assert.Equal(bought ? look : catalogue.Default(kind), WardrobeRules.Worn(f.World, catalogue, kind));
        if (bought)
        {
            Assert.Equal(cashAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), f.CashText.Text);
        }
        else
        {
            // A refused purchase changes nothing at all.
            Assert.Equal(before, f.Store.Snapshot());
        }
    }

    [Fact]
    public void Prices_climb_with_the_unlock_level_and_the_default_look_is_free_and_owned()
    {
        // Starting at 0 makes the first comparison demand a price above zero at level 1 as well.
        int last = 0;
        for (int level = 1; level <= 30; level++)
        {
            int price = LookPrices.For(level);
            Assert.True(price > last, $"level {level} costs {price}, not more than {last}");
            last = price;
        }

        var f = Run(0);
        var sunny = Catalogue().Default(LookKind.Fighter)!;
        Assert.Equal(0, sunny.Price);
        Assert.True(WardrobeRules.IsOwned(f.World, sunny));
        // The answer is AlreadyOwned even with no cash, so ownership is decided before the balance
        // is looked at.
        Assert.Equal(PurchaseResult.AlreadyOwned, WardrobeRules.Buy(f.World, sunny));
    }

    [Fact]
    public void The_balance_never_goes_below_zero()
    {
        var f = Run(30);
        // Refused amounts leave the 30 untouched: one more than the balance, a negative one, and
        // the largest int through DeductCurrency. Spending exactly 30 is allowed and ends at 0,
        // after which even 1 is refused.
        Assert.False(f.Currencies.Spend(UIManager.CashId, 31));
        Assert.False(f.Currencies.Spend(UIManager.CashId, -5)); // a negative price would be a gift
        Assert.False(f.Currencies.DeductCurrency(UIManager.CashId, int.MaxValue));
        Assert.Equal(30, f.Store.GetInt(UIManager.CashId));
        Assert.True(f.Currencies.Spend(UIManager.CashId, 30));
        Assert.False(f.Currencies.Spend(UIManager.CashId, 1));
        Assert.Equal(0, f.Store.GetInt(UIManager.CashId));
    }

    [Fact]
    public void A_purchase_is_one_save_of_the_balance_the_look_and_what_is_worn()
    {
        RecordingStore? recording = null;
        var f = Run(500, wrap: s => recording = new RecordingStore(s));
        // Run's own seeding goes through the wrapped store as well; clearing the list leaves the
        // purchase's saves alone to be counted.
        recording!.Saves.Clear();
        var bear = Catalogue().Find(LookKind.Fighter, 1)!;

        Assert.Equal(PurchaseResult.Bought, WardrobeRules.Buy(f.World, bear));
        var save = Assert.Single(recording.Saves);
        // The three keys must go out together: in separate saves, a crash between them could take
        // the cash without giving the look. The set ignores the order of the keys.
        Assert.Equal(new HashSet<string> { UIManager.CashId, "OWNED_FIGHTER_1", WardrobeKeys.WornFighter }, save);
    }

    [Fact]
    public void A_worn_look_that_is_not_owned_or_not_in_this_build_falls_back_to_the_default()
    {
        var catalogue = Catalogue();
        // 2 is in the catalogue but not owned; 99 and -1 match no look. Each must give the default
        // instead of null or an exception.
        foreach (int stored in new[] { 2, 99, -1 })
        {
            var f = Run(0, more: s => s.SetInt(WardrobeKeys.WornFighter, stored));
            Assert.Same(catalogue.Default(LookKind.Fighter), WardrobeRules.Worn(f.World, catalogue, LookKind.Fighter));
            Assert.False(WardrobeRules.Wear(f.World, catalogue.Find(LookKind.Fighter, 2)!));
        }

        // Owned, it is worn and can be put on again after another.
        var g = Run(0, more: s => s.SetInts(("OWNED_FIGHTER_2", 1), (WardrobeKeys.WornFighter, 2)));
        // The run is at level 1 and this look unlocks at 3, so owning it is enough to wear it; the
        // level matters when buying.
        Assert.Equal(2, WardrobeRules.Worn(g.World, catalogue, LookKind.Fighter)!.id);
        Assert.True(WardrobeRules.Wear(g.World, catalogue.Default(LookKind.Fighter)!));
        Assert.Equal(0, g.Store.GetInt(WardrobeKeys.WornFighter));
        Assert.True(WardrobeRules.Wear(g.World, catalogue.Find(LookKind.Fighter, 2)!));
        Assert.Equal(2, g.Store.GetInt(WardrobeKeys.WornFighter));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_purchase_after_the_tutorial_goes_to_the_analytics_outbox_with_its_item_and_price(bool tutorialPassed)
    {
        // Level 3 and 500 cash cover the arm style (level 2, price 100), so the purchase succeeds
        // in both cases and the tutorial flag alone decides whether an event is sent.
        var f = Run(500, level: 3, tutorialPassed: tutorialPassed);
        var client = AnalyticsClient.For(f.World);
        Assert.Equal(PurchaseResult.Bought, WardrobeRules.Buy(f.World, Catalogue().Find(LookKind.Arms, 1)!));

        string outbox = Path.Combine(dir, AnalyticsClient.FileName);
        if (!tutorialPassed)
        {
            Assert.Empty(client.SentThisRun);
            // With nothing sent the outbox may be missing or empty; either passes.
            Assert.True(!File.Exists(outbox) || File.ReadAllText(outbox).Length == 0);
            return;
        }

        // One purchase gives one event in memory and one JSON line on disk, with the same values.
        // The item name is the kind and the look's name in lower case, joined by hyphens: "Royal
        // Gold" arms become "arms-royal-gold".
        var e = Assert.Single(client.SentThisRun);
        Assert.Equal((ProgressionStatus.Purchase, "arms-royal-gold", 100), (e.Status, e.Name, e.Price));
        using var line = JsonDocument.Parse(Assert.Single(File.ReadAllLines(outbox)));
        Assert.Equal("purchase", line.RootElement.GetProperty("status").GetString());
        Assert.Equal("arms-royal-gold", line.RootElement.GetProperty("name").GetString());
        Assert.Equal(100, line.RootElement.GetProperty("price").GetInt32());
        Assert.Contains("<color=yellow> Analytics Log: Purchase arms-royal-gold 100 </color>", f.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_look_bought_while_a_win_counts_up_leaves_the_bar_on_the_balance_left()
    {
        // The numbers: 100 at the start, 65 paid for the win makes 165, and the arm style costs
        // 100, leaving 65.
        var f = Run(100, level: 2);
        f.Enter(3);
        f.Levels.LevelFinished(true);

        // The payout comes 1.5 s after the win; the purchase lands once the bar has begun counting up.
        Assert.True(f.Host.RunUntil(() => f.CashText.Text is not ("100" or "165"), 400), "the bar never counted up");
        // The store already holds the full 165 while the text is still on its way there, so the
        // purchase is checked against the real balance, not the number on screen.
        Assert.Equal(165, f.Store.GetInt(UIManager.CashId));
        Assert.Equal(PurchaseResult.Bought, WardrobeRules.Buy(f.World, Catalogue().Find(LookKind.Arms, 1)!));
        // Long enough for the count-up to end. If it kept its old target, the text would finish on
        // 165 while the store held 65.
        f.Host.RunSeconds(4);
        Assert.Equal(65, f.Store.GetInt(UIManager.CashId));
        Assert.Equal("65", f.CashText.Text);
    }
}
