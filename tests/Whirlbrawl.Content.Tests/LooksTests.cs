using Whirlbrawl.Content.Assets;
using Whirlbrawl.Game.Wardrobe;

namespace Whirlbrawl.Content.Tests;

public class LooksTests
{
    [Fact]
    public void The_wardrobe_sells_every_skin_and_its_prices_climb_with_the_unlock_levels()
    {
        var assets = new GameAssets();
        var looks = assets.Looks;
        Assert.Same(assets.HeroSkin, looks.Default(LookKind.Fighter)!.skin);
        Assert.Equal(assets.AIData.skins.Select(s => s.Name).Order(), looks.fighters.Skip(1).Select(l => l.skin!.Name).Order());

        foreach (var kind in new[] { LookKind.Fighter, LookKind.Arms })
        {
            var list = looks.Of(kind);
            Assert.Equal(list.Count, list.Select(l => l.id).Distinct().Count());
            Assert.True(list[0].IsDefault && list[0].Price == 0, $"{kind}: the first look is not the free default");
            Assert.All(list, l => Assert.Equal(kind, l.kind));
        }

        // Across both kinds, a look that unlocks later never costs less, and a later level always costs more.
        var sold = looks.fighters.Concat(looks.arms).Where(l => !l.IsDefault).ToList();
        foreach (var a in sold)
        {
            foreach (var b in sold.Where(b => b.unlockLevel > a.unlockLevel))
            {
                Assert.True(b.Price > a.Price, $"{b.name} (level {b.unlockLevel}) costs {b.Price}, {a.name} (level {a.unlockLevel}) {a.Price}");
            }
        }

        // The first look is within a tutorial's pay, and the whole wardrobe takes a long career.
        Assert.True(sold.Min(l => l.Price) <= 65);
        Assert.InRange(sold.Sum(l => l.Price) / 65, 80, 140);
    }
}
