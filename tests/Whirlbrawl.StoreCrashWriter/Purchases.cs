using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Wardrobe;

/// <summary>
/// Buys looks through the game's own wardrobe and wallet as fast as it can, so that a kill lands
/// inside a purchase: the Cash left and the prices of the looks owned always add up to the
/// wallet it started from. Each look's price is kept beside it, under "PRICE:" and its key, so
/// the file tells how it must add up. Prints "writing" once the first look is bought.
/// </summary>
internal static class Purchases
{
    public static int Run(string dataDirectory)
    {
        var log = new Log(new ConsoleLogSink());
        JsonFileStore store = JsonFileStore.Open(dataDirectory, log);
        var world = new World(new WorldOptions { Seed = 1, Log = log, Store = store });
        world.Scenes.Add("Start", w => w.CreateObject("Start"));
        world.Scenes.AddResource(GlobalManager.ResourceName, new Template(GlobalManager.ResourceName, top =>
        {
            top.AddComponent<GlobalManager>();
            top.AddComponent<CurrencyManager>().currencies.Add(new CurrencyItem { currency = new Currency { id = UIManager.CashId } });
        }));
        world.Scenes.RunBeforeFirstScene(GlobalManager.SpawnGlobalManager);
        var host = new HeadlessHost(world, 0.02f);
        host.Start();
        host.Step();

        // Every look unlocked, each at its own price, so a torn purchase can't add up by chance.
        var looks = new List<Look>();
        for (int i = 1; i <= 4; i++)
        {
            looks.Add(new Look { kind = LookKind.Fighter, id = i, name = $"F{i}", unlockLevel = i });
            looks.Add(new Look { kind = LookKind.Arms, id = i, name = $"A{i}", unlockLevel = 4 + i });
        }

        int total = looks.Sum(l => l.Price);

        bool announced = false;
        while (true)
        {
            var next = looks.FirstOrDefault(l => !Wardrobe.IsOwned(world, l));
            int spent = looks.Where(l => Wardrobe.IsOwned(world, l)).Sum(l => l.Price);
            if (next == null || store.GetInt(UIManager.CashId) + spent != total)
            {
                // All bought (or a first start): a full wallet and an empty wardrobe, in one save.
                var reset = new List<(string, int)> { (UIManager.CashId, total), (PlayerPrefKeys.CurrentLevel, 99), (WardrobeKeys.WornFighter, 0), (WardrobeKeys.WornArms, 0) };
                reset.AddRange(looks.Select(l => (l.OwnedKey, 0)));
                reset.AddRange(looks.Select(l => ("PRICE:" + l.OwnedKey, l.Price)));
                store.SetInts(reset.ToArray());
                continue;
            }

            if (Wardrobe.Buy(world, next) != PurchaseResult.Bought)
            {
                Console.Error.WriteLine($"{next.name} was not bought");
                return 1;
            }

            if (!announced)
            {
                Console.Out.WriteLine("writing");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
