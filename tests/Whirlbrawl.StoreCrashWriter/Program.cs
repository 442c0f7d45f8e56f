using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Storage;

// Usage: Whirlbrawl.StoreCrashWriter <data-dir> <bulk-key-count>
// Continues the count found in the store and writes, in this order, "counter" = n and then
// every bulk key = n, for ever. A whole file therefore always has every bulk key and each one
// equal to "counter" or one less; anything else means a save was torn or lost.
if (args.Length != 2 || !int.TryParse(args[1], out int bulkCount) || bulkCount < 1)
{
    Console.Error.WriteLine("usage: Whirlbrawl.StoreCrashWriter <data-dir> <bulk-key-count>");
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
