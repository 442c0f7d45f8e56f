using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Flow;

// Usage: Whirlbrawl.StoreCrashWriter <data-dir> <bulk-key-count>
//        Whirlbrawl.StoreCrashWriter level-ends <data-dir>
//        Whirlbrawl.StoreCrashWriter wins <data-dir>
//        Whirlbrawl.StoreCrashWriter purchases <data-dir>
// The first continues the count found in the store and writes, in this order, "counter" = n
// and then every bulk key = n, for ever. A whole file therefore always has every bulk key and
// each one equal to "counter" or one less; anything else means a save was torn or lost.
// The second wins level after level through the game's own level flow, as fast as it can, so
// that a kill lands inside a level end; the stored level and next scene must always agree.
// The third wins level after level with the win screen and the wallet, each win paid 1.5 s of
// game time later; the cash paid and owed must always be 65 for every level won.
// The fourth buys looks through the wardrobe as fast as it can (see Purchases).
if (args.Length == 2 && args[0] == "purchases")
{
    return Purchases.Run(args[1]);
}

if (args.Length == 2 && args[0] == "level-ends")
{
    return LevelEnds.Run(args[1], paid: false);
}

if (args.Length == 2 && args[0] == "wins")
{
    return LevelEnds.Run(args[1], paid: true);
}

if (args.Length != 2 || !int.TryParse(args[1], out int bulkCount) || bulkCount < 1)
{
    Console.Error.WriteLine("usage: Whirlbrawl.StoreCrashWriter <data-dir> <bulk-key-count> | level-ends <data-dir>");
    return 2;
}

var log = new Log(new ConsoleLogSink());
JsonFileStore store = JsonFileStore.Open(args[0], log);

// Long, escape-heavy keys make each save big enough that a kill often lands inside one.
string[] bulkKeys = new string[bulkCount];
for (int i = 0; i < bulkKeys.Length; i++)
{
    bulkKeys[i] = $"bulk/{i:D3} \"quoted\" \\ tab\t é ✓ {new string('x', 60)}";
}

// Finish the round a kill interrupted, so no bulk key falls two behind "counter".
int n = store.GetInt("counter");
if (n > 0)
{
    foreach (string key in bulkKeys)
    {
        store.SetInt(key, n);
    }
}

bool announced = false;
while (true)
{
    n++;
    store.SetInt("counter", n);
    foreach (string key in bulkKeys)
    {
        store.SetInt(key, n);
    }

    if (!announced)
    {
        // The test starts its kill timer once the first full round is on disk.
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
        announced = true;
    }
}

/// <summary>
/// A career in the level flow's in-order phase, where the next scene is always the level number
/// plus one: start 0, tutorial 1, and enough level scenes that the random phase is far away.
/// </summary>
internal static class LevelEnds
{
    private const int LevelScenes = 400;

    public static int Run(string dataDirectory, bool paid)
    {
        var log = new Log(new ConsoleLogSink(LogLevel.Warning));
        JsonFileStore store = JsonFileStore.Open(dataDirectory, log);
        var world = new World(new WorldOptions { Seed = 1, Log = log, Store = store });
        world.Scenes.Add("Start", w => w.CreateObject("Start"));
        world.Scenes.Add("Tutorial", w => w.CreateObject("Tutorial"));
        for (int i = 0; i < LevelScenes; i++)
        {
            world.Scenes.Add($"Level {i + 2}", w => w.CreateObject("Arena"));
        }

        world.Scenes.AddResource(GlobalManager.ResourceName, new Template(GlobalManager.ResourceName, top =>
        {
            top.AddComponent<GlobalManager>();
            var levels = top.AddComponent<LevelManager>();
            (levels.tutorialIndex, levels.firstLevelIndex, levels.lastLevelIndex) = (1, 2, LevelScenes + 1);
            if (paid)
            {
                top.AddComponent<UIManager>();
                top.AddComponent<CurrencyManager>().currencies.Add(new CurrencyItem { currency = new Currency { id = UIManager.CashId } });
            }
        }));
        world.Scenes.RunBeforeFirstScene(GlobalManager.SpawnGlobalManager);
        var host = new HeadlessHost(world, 0.1f);
        host.Start();

        // The managers' first run: a start pays what the last run left owed before any battle.
        host.Step();

        bool announced = false;
        while (true)
        {
            // Past the tutorial, and back to the first level long before the random phase (with
            // the wallet emptied, so the cash still counts the levels won).
            if (store.GetInt("CURRENT_LEVEL", 1) > LevelScenes / 2 || store.GetInt("TUTORIAL_PASSED") == 0)
            {
                store.SetInts(("TUTORIAL_PASSED", 1), ("CURRENT_LEVEL", 1), ("LEVEL_INDEX", 2), (UIManager.CashId, 0));
            }

            world.Scenes.LoadScene(store.GetInt("LEVEL_INDEX"));
            LevelManager.Instance!.LevelFinished(true);
            if (paid)
            {
                // The win screen pays 1.5 s later; the next win comes once it has.
                for (int i = 0; i < 100 && UIManager.Instance!.totalCashCollected != 0; i++)
                {
                    host.Step();
                }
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
