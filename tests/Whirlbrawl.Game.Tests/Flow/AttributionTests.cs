/*
 * Runs the attribution client inside the game flow against a loopback HTTP server and checks what
 * it sends, what it leaves on disk and what it logs. Launch does the main work: it builds a
 * FlowScene over a temporary directory, steps it until the client is done or 30 seconds have
 * passed, and shuts the services down. Two launches in one test share that directory and so act as
 * two runs of one installation. The token normally arrives through a file there, which WriteToken
 * must create before the launch.
 */
using System.Text.Json;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Services;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Game.Tests.Flow;

/// <summary>The token variable is the process's: the tests that clear it run by themselves.</summary>
[CollectionDefinition(nameof(AttributionTests), DisableParallelization = true)]
public sealed class TokenVariableCollection
{
}

[Collection(nameof(AttributionTests))]
public sealed class AttributionTests : IDisposable
{
    /// <summary>
    /// Tests search for this exact text in request targets, bodies, logs and files, where it must
    /// not turn up.
    /// </summary>
    private const string Token = "tok-8f3a61c2d9e04b77";

    /// <summary>
    /// Short delays let a failed try be repeated well within a launch's 30 seconds, and the
    /// constant jitter takes chance out of the waiting times.
    /// </summary>
    private static readonly AttributionClient.Options Fast = new()
    {
        FirstRetry = TimeSpan.FromMilliseconds(40),
        MaxRetry = TimeSpan.FromMilliseconds(200),
        RequestTimeout = TimeSpan.FromSeconds(5),
        Jitter = () => 0.5,
    };

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has a directory of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("whirlbrawl-attribution-").FullName;

    // The runs here read the settings as the game does; a token set for this process would hide the file.
    private readonly string? savedVariable = Environment.GetEnvironmentVariable(AttributionClient.TokenVariable);

    /// <summary>
    /// Field initialisers run before a constructor's body, so savedVariable already holds the old
    /// value when the variable is cleared here.
    /// </summary>
    public AttributionTests() => Environment.SetEnvironmentVariable(AttributionClient.TokenVariable, null);

    public void Dispose()
    {
        // Setting null removes the variable, so a process that had none ends without one.
        Environment.SetEnvironmentVariable(AttributionClient.TokenVariable, savedVariable);
        Directory.Delete(dir, recursive: true);
    }

    private static AttributionClient ClientOf(FlowScene f) => f.World.FindObjectOfType<AttributionClient>()!;

    /// <summary>
    /// FlowScene calls the returned action before it spawns the game's root, so the configuration
    /// is in place before any manager exists. A null endpoint stands for a game with no address
    /// configured.
    /// </summary>
    private Action<World> Endpoint(Uri? endpoint) =>
        w => w.AddService(new ServiceConfig(new ServiceSettings { AttributionEndpoint = endpoint }, attribution: Fast));

    /// <summary>One launch: the flow plays a level, then the client gets a bounded time to finish.</summary>
    private FlowScene Launch(Uri? endpoint)
    {
        var f = new FlowScene(dataDirectory: dir, services: Endpoint(endpoint));
        f.Host.Step();
        f.FinishLoad();
        var client = ClientOf(f);
        // The limit is wall-clock time because the requests travel in real time, while the host's
        // frames are simulated.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!client.IsDone && DateTime.UtcNow < deadline)
        {
            f.Host.Step();
            // Gives the network some real time between frames; stepping alone would use up the
            // processor while waiting.
            Thread.Sleep(5);
        }

        f.Host.Step(); // the client's lines reach the log on the main thread
        ServiceConfig.Shutdown(f.World, TimeSpan.FromSeconds(1));
        return f;
    }

    /// <summary>The token file as a careful publisher leaves it: readable by its owner only.</summary>
    private void WriteToken(string text)
    {
        string path = Path.Combine(dir, AttributionClient.TokenFileName);
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows())
        {
            // Unix file modes aren't supported on Windows, where this call would throw.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// The document is deliberately not disposed, since the returned element still reads from it.
    /// </summary>
    private static JsonElement Body(ReceivedRequest r) => JsonDocument.Parse(r.Body).RootElement;

    [Fact]
    public void OneInstallPerInstallAndOneSessionPerRunWithTheTokenInTheHeaderOnly()
    {
        // The line break checks trimming: the header compared below must hold the token without
        // it.
        WriteToken(Token + "\n");
        using var server = new LoopbackHttpServer(n => n == 0 ? Reply.ServerError : Reply.Ok);

        var first = Launch(server.Endpoint);
        var client = ClientOf(first);
        Assert.True(client.IsStarted);
        Assert.True(client.InstallAcknowledged && client.SessionAcknowledged);
        Assert.Equal(AttributionEnvironment.Production, client.Environment);
        Assert.Equal(AttributionClient.ObjectName, client.Node.Name);
        Assert.Same(first.World.Scenes.Persistent, client.Node.Scene); // outlives the loads

        var second = Launch(server.Endpoint);
        Assert.True(ClientOf(second).SessionAcknowledged);

        // A 500 for the first install try, then install, session; the second launch only a session.
        Assert.Equal(["install", "install", "session", "session"], server.Requests.Select(r => Body(r).GetProperty("kind").GetString()));
        // All four requests carry one install id, while the session ids of the two launches, at
        // indexes 2 and 3, must differ.
        Assert.Single(server.Requests.Select(r => Body(r).GetProperty("install").GetString()).Distinct());
        Assert.NotEqual(Body(server.Requests[2]).GetProperty("session").GetString(), Body(server.Requests[3]).GetProperty("session").GetString());
        Assert.Equal(client.InstallId, File.ReadAllText(Path.Combine(dir, InstallId.FileName)).Trim());

        Assert.All(server.Requests, r =>
        {
            Assert.Equal("Bearer " + Token, r.Header("Authorization"));
            Assert.DoesNotContain(Token, r.Target, StringComparison.Ordinal);
            Assert.DoesNotContain(Token, r.BodyText, StringComparison.Ordinal);
        });
        foreach (var f in new[] { first, second })
        {
            Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains(Token, StringComparison.Ordinal));
            // Even the 500 that was retried must be logged at Info and not as a warning.
            Assert.DoesNotContain(f.Log.Lines, l => l.Level != LogLevel.Info);
        }

        // The token file is the one file that may contain the token, so it is left out of the
        // search.
        var others = Directory.GetFiles(dir).Where(p => Path.GetFileName(p) != AttributionClient.TokenFileName).ToList();
        Assert.Contains(others, p => Path.GetFileName(p) == AttributionClient.InstalledFileName);
        Assert.All(others, p => Assert.DoesNotContain(Token, File.ReadAllText(p), StringComparison.Ordinal));
        Assert.DoesNotContain(Token, new AttributionConfig(Token, AttributionEnvironment.Production, true).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ARefusedInstallIsGivenUpForThisRunAndTriedAgainNextLaunch()
    {
        WriteToken(Token);
        // Unlike the 500 in the test above, a 400 is final for the run: one request, no retry and
        // no session. The next launch sends install and session, which makes three.
        using var server = new LoopbackHttpServer(n => n == 0 ? Reply.BadRequest : Reply.Ok);

        var first = Launch(server.Endpoint);
        Assert.False(ClientOf(first).InstallAcknowledged);
        Assert.Contains(first.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused the install", StringComparison.Ordinal));
        Assert.Single(server.Requests);

        Launch(server.Endpoint);
        Assert.Equal(["install", "install", "session"], server.Requests.Select(r => Body(r).GetProperty("kind").GetString()));
    }

    // Without a token or an endpoint a player who never heard of attribution gets no warning;
    // a token that is set but can't go in a header is a publisher's mistake, and warned about.
    [Theory]
    [InlineData("", true, LogLevel.Info)] // no token
    [InlineData(Token, false, LogLevel.Info)] // no endpoint
    [InlineData("tok 8f3a\n61c2", true, LogLevel.Warning)] // a token no header can carry
    public void WithoutAUsableTokenOrAnEndpointTheClientStaysOffSaysSoOnceAndConnectsNowhere(string token, bool endpoint, LogLevel told)
    {
        // For the empty token no file is written, so this row covers a missing file, not an empty
        // one.
        if (token.Length > 0)
        {
            WriteToken(token);
        }

        using var server = new LoopbackHttpServer();
        var f = new FlowScene(loadOnStart: false, dataDirectory: dir, services: Endpoint(endpoint ? server.Endpoint : null));
        f.Host.Step();
        // Asking for a start explicitly must neither connect nor add a second "off" line.
        f.World.FindObjectOfType<AttributionManager>()!.InitAttribution(token);
        f.Host.RunFrames(5);
        // A connection attempt would happen in real time, so it gets a moment to show up before
        // the server's count is read.
        Thread.Sleep(100);

        Assert.False(ClientOf(f).IsStarted);
        var off = Assert.Single(f.Log.Lines, l => l.Message.StartsWith("Attribution is off", StringComparison.Ordinal));
        Assert.Equal(told, off.Level);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level != LogLevel.Info && l != off);
        Assert.Equal(0, server.Connections);
        Assert.False(File.Exists(Path.Combine(dir, InstallId.FileName)));
    }

    [Theory]
    [InlineData("from-env", "from-file", "from-env")]
    [InlineData(null, "from-file", "from-file")]
    [InlineData("  ", " from-file \n", "from-file")]
    [InlineData(null, null, null)]
    [InlineData(null, "   \n", null)]
    public void TheVariableComesBeforeTheFile(string? env, string? file, string? expected)
    {
        if (file != null)
        {
            File.WriteAllText(Path.Combine(dir, AttributionClient.TokenFileName), file);
        }

        // The lookup is passed in as a function, so the rows need no change to the real
        // environment. A blank variable counts as unset and falls through to the file; file text
        // is trimmed, and if nothing remains the result is null.
        string? token = AttributionClient.ReadToken(dir, name => name == AttributionClient.TokenVariable ? env : null);

        Assert.Equal(expected, token);
    }
}
