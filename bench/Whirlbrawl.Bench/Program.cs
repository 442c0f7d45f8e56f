using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Whirlbrawl.Bench.CoreBench).Assembly).Run(args);
