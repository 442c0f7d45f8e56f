using System.Diagnostics;
using System.Text.Json;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>The game itself, killed in the middle of an upload and then played again.</summary>
public sealed class AnalyticsDeliveryTests : IDisposable
{
    /// <summary>
    /// Written to the key file, then used to recompute the signatures and to search the log for a
    /// leak.
    /// </summary>
    private const string Key = "key-0d9c41e8b27f4a6e";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly TempDir data = new();

    public void Dispose() => data.Dispose();

    /// <summary>A player past the tutorial, and the signing key as a careful publisher leaves it.</summary>
    private void PastTheTutorialWithAKey()
    {
        File.WriteAllText(data.File("prefs.json"), "{\"TUTORIAL_PASSED\": 1}");
        File.WriteAllText(data.File(ServiceSettings.AnalyticsKeyFile), Key);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(data.File(ServiceSettings.AnalyticsKeyFile), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// Called once per server, before the game starts: the second call overwrites the first
    /// server's address.
    /// </summary>
    private void PointAt(LoopbackHttpServer server) => File.WriteAllText(data.File(ServiceSettings.AnalyticsEndpointFile), server.Endpoint.ToString());

    private Process Start(params string[] args)
    {
        // The dotnet command line sets this variable for its children, so the game runs on the
        // same host as the tests; unset or empty, it falls back to the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostRun.HostDll);
        foreach (var a in new[] { "--headless", "--autoplay", "--seed", "5", "--data-dir", data.Path }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }

        // The child inherits the test's environment, so values set on the machine are removed to
        // leave the files in the data directory as the settings.
        foreach (var variable in new[] { ServiceSettings.AnalyticsEndpointVariable, ServiceSettings.AnalyticsKeyVariable, AttributionClient.TokenVariable, ServiceSettings.AttributionEndpointVariable })
        {
            psi.Environment.Remove(variable);
        }

        var p = Process.Start(psi)!;
        // The output is thrown away, but it must be read: a child blocks once a redirected pipe
        // fills up.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static List<string> Ids(ReceivedRequest r) =>
        JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList();

    private List<string> OutboxIds() =>
        File.ReadAllLines(data.File(AnalyticsClient.FileName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToList();

    [Fact]
    public void AKillDuringAnUploadLosesNothingAndTheNextRunResendsWithTheSameIds()
    {
        PastTheTutorialWithAKey();

        // The service takes the first batch and never answers; the game is killed meanwhile.
        List<string> inFlight;
        using (var hanging = new LoopbackHttpServer(_ => Reply.Hang))
        {
            PointAt(hanging);
            using var game = Start();
            try
            {
                Assert.True(hanging.WaitForRequests(1, Patience), "the game never uploaded");
                inFlight = Ids(hanging.Requests[0]);
            }
            finally
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
        }

        Assert.NotEmpty(inFlight);
        var kept = OutboxIds();
        Assert.Equal(inFlight, kept.Take(inFlight.Count)); // all still waiting, oldest first

        // The next run plays a battle, sends what waited (same ids, so the service drops the repeat) and its own.
        using var server = new LoopbackHttpServer();
        PointAt(server);
        using (var game = Start("--levels", "1"))
        {
            Assert.True(game.WaitForExit(Patience), "the second run did not end");
            Assert.Equal(0, game.ExitCode);
        }

        var delivered = server.Requests.SelectMany(Ids).ToList();
        Assert.Equal(inFlight, delivered.Take(inFlight.Count));
        Assert.Superset(kept.ToHashSet(), delivered.ToHashSet());
        Assert.True(delivered.Count > kept.Count); // the battle of the second run was reported too
        Assert.Equal(delivered.Count, delivered.Distinct().Count());
        Assert.Empty(File.ReadAllLines(data.File(AnalyticsClient.FileName))); // the exit flush emptied the outbox
        Assert.All(server.Requests, r => Assert.Equal(AnalyticsUploader.Sign(r.Body, Key), r.Header(AnalyticsUploader.SignatureHeader)));
        Assert.DoesNotContain(Key, File.ReadAllText(data.File("whirlbrawl.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The uploader takes each acknowledged batch off a full outbox by copying the rest to a
    /// scratch file: the game is killed while that copy is on the disk, and the next start clears
    /// it, with every event still waiting or delivered.
    /// </summary>
    [Fact]
    public void AKillWhileSentEventsAreTakenOffLeavesAScratchFileTheNextStartClears()
    {
        PastTheTutorialWithAKey();

        // A full outbox: each removal of a batch of 100 copies about 4 MB.
        const int Waiting = 9_000;
        string pad = new('p', 300);
        File.WriteAllLines(data.File(AnalyticsClient.FileName), Enumerable.Range(0, Waiting).Select(i => $"{{\"status\":\"start\",\"name\":\"level{i}\",\"pad\":\"{pad}\",\"id\":\"{i:x32}\"}}"));

        string? left = null;
        using var server = new LoopbackHttpServer();
        PointAt(server);
        for (int attempt = 0; attempt < 5 && left == null; attempt++)
        {
            using var game = Start();
            try
            {
                var deadline = DateTime.UtcNow + Patience;
                while (left == null && !game.HasExited && DateTime.UtcNow < deadline)
                {
                    left = Directory.GetFiles(data.Path, "*.sent.tmp").FirstOrDefault();
                }
            }
            finally
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            // The kill may land just after the copy was moved in: then it is tried again.
            left = left != null && File.Exists(left) ? left : null;
        }

        Assert.True(left != null, "no kill landed while a removal's copy was on the disk");
        File.Delete(data.File(ServiceSettings.AnalyticsEndpointFile));
        using (var next = Start("--max-frames", "5"))
        {
            Assert.True(next.WaitForExit(Patience), "the next start did not end");
            Assert.Equal(0, next.ExitCode);
        }

        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp*"));
        Assert.Contains("scratch file(s)", File.ReadAllText(data.File("whirlbrawl.log")), StringComparison.Ordinal);
        var delivered = server.Requests.SelectMany(Ids).ToHashSet();
        var waiting = OutboxIds().Where(id => id.StartsWith("0000", StringComparison.Ordinal)).ToHashSet();
        Assert.Equal(Waiting, delivered.Where(id => id.StartsWith("0000", StringComparison.Ordinal)).Union(waiting).Count());
    }
}
