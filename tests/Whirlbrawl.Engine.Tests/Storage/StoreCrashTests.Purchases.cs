using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Engine.Tests.Storage;

public sealed partial class StoreCrashTests
{
    /// <summary>
    /// The helper buys looks through the wardrobe as fast as it can and is killed at a different
    /// moment each round. A purchase's price and its look are one save: whatever the moment,
    /// the Cash left and the prices of the looks owned add up to the wallet it started from,
    /// the balance is never below zero, and a worn look is always one that was bought.
    /// </summary>
    [Fact]
    public async Task A_game_killed_during_a_purchase_keeps_neither_the_cash_without_the_look_nor_the_look_without_the_cash()
    {
        string writer = WriterPath();
        using var dir = new TempDir();
        var owned = new HashSet<int>();

        for (int round = 0; round < Rounds; round++)
        {
            var stderr = new StringBuilder();
            using Process process = StartWriter(writer, stderr, "purchases", dir.Path);
            Dictionary<string, int> prices;
            try
            {
                string? looks = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
                Assert.True(looks?.StartsWith("looks ", StringComparison.Ordinal) == true, $"round {round}: no price list. {stderr}");
                prices = looks!["looks ".Length..].Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
                string? announced = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
                Assert.True(announced == "writing", $"round {round}: the game never bought a look. {stderr}");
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
            var prefs = doc.RootElement;
            int cash = prefs.GetProperty("Cash").GetInt32();
            var bought = prices.Keys.Where(k => prefs.TryGetProperty(k, out var v) && v.GetInt32() != 0).ToList();
            Assert.True(cash >= 0, $"round {round}: the balance is {cash}");
            Assert.True(cash + bought.Sum(k => prices[k]) == prices.Values.Sum(), $"round {round}: {cash} cash beside {string.Join(", ", bought)}");
            foreach (var (worn, kind) in new[] { ("WORN_FIGHTER", "OWNED_FIGHTER_"), ("WORN_ARMS", "OWNED_ARMS_") })
            {
                int id = prefs.TryGetProperty(worn, out var w) ? w.GetInt32() : 0;
                Assert.True(id == 0 || bought.Contains(kind + id.ToString(CultureInfo.InvariantCulture)), $"round {round}: {worn} {id} was never bought");
            }

            owned.Add(bought.Count);
        }

        // The kills landed at different points of the shopping, not all at the same one.
        Assert.True(owned.Count > 3, $"only {owned.Count} different numbers of looks owned were seen");
    }
}
