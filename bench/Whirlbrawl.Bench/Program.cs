using BenchmarkDotNet.Running;
using Whirlbrawl.Bench;

// "battle-frames [seed] [frames]": the battle-frame garbage figures alone, in seconds, without
// the harness, with the runtime's allocation samples by type (run with DOTNET_GCgen0size=0x10000
// for more of them).
if (args.Length > 0 && args[0] == "battle-frames")
{
    ulong seed = args.Length > 1 ? ulong.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7;
    int frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : BattleFrameBench.Frames;
    var (world, host) = BattleFrameBench.StartGame(seed);
    using var types = new AllocTypes();
    var bytes = new List<long>();
    for (int i = 0; i < frames; i++)
    {
        bool fighting = BattleFrameBench.Fighting(world);
        types.On = fighting;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        long b = GC.GetAllocatedBytesForCurrentThread() - before;
        if (fighting)
        {
            bytes.Add(b);
        }
    }

    Console.WriteLine(BattleFrameBench.Describe(bytes));
    Console.WriteLine("allocation samples in battle frames, by type:");
    foreach (var (type, count) in types.Counts.OrderByDescending(k => k.Value).Take(20))
    {
        Console.WriteLine($"{count,6} {type}");
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(CoreBench).Assembly).Run(args);
