/*
 * Runs the built game as a child process against a loopback server to check that analytics events
 * survive a kill. Both runs share one data directory, which holds the endpoint, the key and the
 * outbox, and these settings must be written before Start. The first server never replies, so the
 * kill falls inside an upload; the outbox is then read from disk. A second run against an
 * answering server must deliver those events first, under the same ids, and leave the outbox
 * empty.
 */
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
        File.WriteAllText(data.File("prefs.json"), "{\"TUTORIAL_PASSED\": 1}");
        File.WriteAllText(data.File(ServiceSettings.AnalyticsKeyFile), Key);
        if (!OperatingSystem.IsWindows())
        {
            // The key file is limited to its owner. The call isn't supported on Windows, hence the
            // guard.
            File.SetUnixFileMode(data.File(ServiceSettings.AnalyticsKeyFile), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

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
                // In the finally block so that a failed wait leaves no game running. WaitForExit
                // makes sure that the process is gone before its outbox is read.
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
        // The outbox may hold events newer than the batch in flight, and these must arrive too.
        Assert.Superset(kept.ToHashSet(), delivered.ToHashSet());
        Assert.True(delivered.Count > kept.Count); // the battle of the second run was reported too
        // The first copies went to the other server, so a repeat here would mean that the second
        // run sent an event twice.
        Assert.Equal(delivered.Count, delivered.Distinct().Count());
        Assert.Empty(File.ReadAllLines(data.File(AnalyticsClient.FileName))); // the exit flush emptied the outbox
        Assert.All(server.Requests, r => Assert.Equal(AnalyticsUploader.Sign(r.Body, Key), r.Header(AnalyticsUploader.SignatureHeader)));
        Assert.DoesNotContain(Key, File.ReadAllText(data.File("whirlbrawl.log")), StringComparison.Ordinal);
    }
}
