using Whirlbrawl.Tests.Shared;
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Tests.Storage;

/// <summary>
/// Kills a process that saves prefs as fast as it can, many times at different moments, and
/// checks the file it leaves behind is whole every time.
/// </summary>
public sealed class StoreCrashTests
{
    private const int Rounds = 20;
    private const int BulkKeys = 30;

    [Fact]
    public async Task A_writer_killed_mid_save_always_leaves_a_whole_file()
    {
        string writer = WriterPath();
        using var dir = new TempDir();
        string prefs = dir.File(JsonFileStore.FileName);
        int lastCounter = 0;

        for (int round = 0; round < Rounds; round++)
        {
            var stderr = new StringBuilder();
            using Process process = StartWriter(writer, stderr, dir.Path, BulkKeys.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try
            {
                string? announced = null;
                try
                {
                    announced = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
                }
                catch (TimeoutException)
                {
                    Assert.Fail($"round {round}: writer never started writing. {stderr}");
                }

                Assert.Equal("writing", announced);

                // Spread the kills over the save cycle instead of always hitting the same spot.
                await Task.Delay(round * 7 % 23);
                Assert.False(process.HasExited, $"round {round}: writer stopped on its own. {stderr}");
            }
            finally
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }

            Assert.True(stderr.Length == 0, $"round {round}: writer reported: {stderr}");
            lastCounter = CheckWhole(prefs, round, lastCounter);
        }

        Assert.Empty(Directory.GetFiles(dir.Path, JsonFileStore.FileName + ".corrupt-*"));

        var sink = new MemoryLogSink();
        IReadOnlyDictionary<string, int> reopened = JsonFileStore.Open(dir.Path, new Log(sink)).Snapshot();
        Assert.Empty(sink.Errors);
        Assert.Equal(BulkKeys + 1, reopened.Count);
        Assert.Equal(lastCounter, reopened["counter"]);
    }

    /// <summary>
    /// The writer saves "counter" = n, then each bulk key = n. A whole file holds every key, each
    /// bulk key at "counter" or one less, and "counter" moved on since the last round.
    /// </summary>
    private static int CheckWhole(string prefs, int round, int lastCounter)
    {
        byte[] bytes = File.ReadAllBytes(prefs);
        Dictionary<string, int> entries;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            entries = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32(), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Assert.Fail($"round {round}: torn file ({e.Message}): {Encoding.UTF8.GetString(bytes)}");
            throw;
        }

        Assert.Equal(BulkKeys + 1, entries.Count);
        int counter = entries["counter"];
        Assert.True(counter > lastCounter, $"round {round}: counter {counter} did not pass {lastCounter}");
        foreach ((string key, int value) in entries)
        {
            Assert.True(value == counter || value == counter - 1, $"round {round}: {key} = {value} with counter {counter}");
        }

        return counter;
    }

    /// <summary>
    /// A level end stores the next level number and the next scene; the helper plays the level
    /// flow's in-order phase, where the scene is always the number plus one, as fast as it can.
    /// A kill inside a level end must leave both or neither.
    /// </summary>
    [Fact]
    public async Task A_game_killed_during_a_level_end_keeps_its_level_and_scene_in_step()
    {
        var seen = new HashSet<int>();
        await KillLevelEnds("level-ends", (round, prefs) =>
        {
            int level = prefs.GetProperty("CURRENT_LEVEL").GetInt32();
            int index = prefs.GetProperty("LEVEL_INDEX").GetInt32();
            Assert.True(index == level + 1, $"round {round}: level {level} is stored beside scene {index}");
            seen.Add(level);
        });

        // The kills landed at different points of the career, not all before the first win.
        Assert.True(seen.Count > Rounds / 2, $"only {seen.Count} different levels were seen");
    }

    /// <summary>
    /// A win stores its level at once and its cash when the win screen pays 1.5 s later; the
    /// helper wins as fast as it can and every new start pays what a kill left owed. Whatever
    /// moment a kill hits, the cash paid and owed is 65 for every level won: never lost, never twice.
    /// </summary>
    [Fact]
    public async Task A_game_killed_between_a_win_and_its_payout_pays_the_win_once_at_the_next_start()
    {
        int owedSeen = 0;
        await KillLevelEnds("wins", (round, prefs) =>
        {
            int level = prefs.GetProperty("CURRENT_LEVEL").GetInt32();
            int cash = prefs.TryGetProperty("Cash", out var c) ? c.GetInt32() : 0;
            int owed = prefs.TryGetProperty("OWED_CASH", out var o) ? o.GetInt32() : 0;
            Assert.True(cash + owed == 65 * (level - 1), $"round {round}: level {level} with {cash} paid and {owed} owed");
            owedSeen += owed > 0 ? 1 : 0;
        });

        // Some kills landed inside the 1.5 s between a win and its payout.
        Assert.True(owedSeen > 0, "no kill landed while a win was owed");
    }

    /// <summary>
    /// The helper buys looks through the wardrobe as fast as it can. A purchase's price and its
    /// look are one save: whatever the moment of the kill, the Cash left and the prices of the
    /// looks owned add up to the wallet it started from, the balance is never below zero, and a
    /// worn look is always one that was bought.
    /// </summary>
    [Fact]
    public async Task A_game_killed_during_a_purchase_keeps_neither_the_cash_without_the_look_nor_the_look_without_the_cash()
    {
        var owned = new HashSet<int>();
        await KillLevelEnds("purchases", (round, prefs) =>
        {
            var prices = prefs.EnumerateObject().Where(p => p.Name.StartsWith("PRICE:", StringComparison.Ordinal))
                .ToDictionary(p => p.Name["PRICE:".Length..], p => p.Value.GetInt32());
            int cash = prefs.GetProperty("Cash").GetInt32();
            var bought = prices.Keys.Where(k => prefs.TryGetProperty(k, out var v) && v.GetInt32() != 0).ToList();
            Assert.True(cash >= 0, $"round {round}: the balance is {cash}");
            Assert.True(prices.Count > 0 && cash + bought.Sum(k => prices[k]) == prices.Values.Sum(), $"round {round}: {cash} cash beside {string.Join(", ", bought)}");
            foreach (var (worn, kind) in new[] { ("WORN_FIGHTER", "OWNED_FIGHTER_"), ("WORN_ARMS", "OWNED_ARMS_") })
            {
                int id = prefs.TryGetProperty(worn, out var w) ? w.GetInt32() : 0;
                Assert.True(id == 0 || bought.Contains(kind + id.ToString(System.Globalization.CultureInfo.InvariantCulture)), $"round {round}: {worn} {id} was never bought");
            }

            owned.Add(bought.Count);
        });

        // The kills landed at different points of the shopping, not all at the same one.
        Assert.True(owned.Count > 3, $"only {owned.Count} different numbers of looks owned were seen");
    }

    /// <summary>Starts the helper in <paramref name="mode"/> on one data directory round after round, kills it at a different moment each time, and checks the prefs it left.</summary>
    private static async Task KillLevelEnds(string mode, Action<int, JsonElement> check)
    {
        string writer = WriterPath();
        using var dir = new TempDir();
        for (int round = 0; round < Rounds; round++)
        {
            var stderr = new StringBuilder();
            using Process process = StartWriter(writer, stderr, mode, dir.Path);
            try
            {
                string? announced = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
                Assert.True(announced == "writing", $"round {round}: the game never finished a level or a purchase. {stderr}");
                await Task.Delay(round * 7 % 23);
                Assert.False(process.HasExited, $"round {round}: the game stopped on its own. {stderr}");
            }
            finally
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }

            Assert.True(stderr.Length == 0, $"round {round}: the game reported: {stderr}");
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(dir.File(JsonFileStore.FileName)));
            check(round, doc.RootElement);
        }
    }

    private static Process StartWriter(string writer, StringBuilder stderr, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(writer);
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };
        process.Start();
        process.BeginErrorReadLine();
        return process;
    }

    private static string WriterPath()
    {
        string? path = typeof(StoreCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .SingleOrDefault(a => a.Key == "StoreCrashWriterPath")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the test project did not record the crash writer's path");
        Assert.True(File.Exists(path), $"crash writer not built at {path}");
        return path;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
