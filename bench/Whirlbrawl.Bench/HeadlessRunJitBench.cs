using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Whirlbrawl.Bench;

/// <summary>
/// The whole seed-7 <c>--headless --autoplay --levels 10</c> run, each in a fresh process (cold:
/// the JIT's work is in the figure), with and without tiered compilation, side by side. Run it
/// pinned, as a headless run on one core is: <c>taskset -c 13 dotnet Whirlbrawl.Bench.dll
/// --filter *HeadlessRunJit*</c>. The battle-frame and whole-run × real time of each launch are
/// printed in its log.
/// </summary>
[Config(typeof(Jits))]
public class HeadlessRunJitBench
{
    private sealed class Jits : ManualConfig
    {
        public Jits()
        {
            var cold = Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(5).WithWarmupCount(0).WithIterationCount(1).WithInvocationCount(1).WithUnrollFactor(1);
            foreach (var (name, tiered) in new[] { ("tiered", "1"), ("untiered", "0") })
            {
                AddJob(cold.WithId(name).WithEnvironmentVariables(
                    new EnvironmentVariable("DOTNET_TieredCompilation", tiered),
                    new EnvironmentVariable("DOTNET_TC_QuickJit", "0"),
                    new EnvironmentVariable("DOTNET_TieredPGO", "0")));
            }
        }
    }

    [Benchmark]
    public long HeadlessRun()
    {
        var r = HeadlessRunBench.Play(7, 10);
        Directory.Delete(r.DataDirectory, recursive: true);
        Console.WriteLine($"// {r}");
        return r.Frames;
    }
}
