using Whirlbrawl.Engine.Services;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Tests.Flow;

public sealed class AttributionTests : IDisposable
{
    private const string Token = "tok-8f3a61c2d9e04b77";

    private readonly string dir = Directory.CreateTempSubdirectory("whirlbrawl-attribution-").FullName;

    // The runs here read the settings as the game does; a token set for this process would hide the file.
    private readonly string? savedVariable = Environment.GetEnvironmentVariable(AttributionClient.TokenVariable);

    public AttributionTests() => Environment.SetEnvironmentVariable(AttributionClient.TokenVariable, null);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(AttributionClient.TokenVariable, savedVariable);
        Directory.Delete(dir, recursive: true);
    }

    private static AttributionClient ClientOf(FlowScene f) => f.World.FindObjectOfType<AttributionClient>()!;

    [Fact]
    public void TheTokenFromItsFileStartsTheClientAndAppearsNowhereElse()
    {
        File.WriteAllText(Path.Combine(dir, AttributionClient.TokenFileName), Token + "\n");
        var f = new FlowScene(dataDirectory: dir);
        f.Host.Step();
        f.FinishLoad();
        f.Levels.LevelFinished(true);
        f.Levels.NextLevel();
        f.FinishLoad();
        f.Levels.LevelFinished(true);
        f.Host.RunSeconds(3);

        var client = ClientOf(f);
        Assert.True(client.IsStarted);
        Assert.Equal(AttributionEnvironment.Production, client.Environment);
        Assert.Equal(AttributionClient.ObjectName, client.Node.Name);
        Assert.Same(f.World.Scenes.Persistent, client.Node.Scene); // outlives the loads
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains(Token, StringComparison.Ordinal));
        var others = Directory.GetFiles(dir).Where(p => Path.GetFileName(p) != AttributionClient.TokenFileName).ToList();
        Assert.NotEmpty(others); // the analytics outbox at least
        Assert.All(others, p => Assert.DoesNotContain(Token, File.ReadAllText(p), StringComparison.Ordinal));
        Assert.DoesNotContain(Token, new AttributionConfig(Token, AttributionEnvironment.Production, true).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutATokenTheClientStaysOffAndSaysSoOnce()
    {
        var f = new FlowScene(loadOnStart: false, dataDirectory: dir);
        f.Host.Step();
        f.World.FindObjectOfType<AttributionManager>()!.InitAttribution(string.Empty);
        f.Host.RunFrames(5);

        Assert.False(ClientOf(f).IsStarted);
        Assert.Single(f.Log.Lines, l => l.Message.StartsWith("Attribution is off", StringComparison.Ordinal));
        Assert.Empty(f.Log.Errors);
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

        string? token = AttributionClient.ReadToken(dir, name => name == AttributionClient.TokenVariable ? env : null);

        Assert.Equal(expected, token);
    }
}
