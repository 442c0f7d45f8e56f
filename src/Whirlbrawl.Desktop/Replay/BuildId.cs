using System.Security.Cryptography;
using System.Text;

namespace Whirlbrawl.Desktop.Replay;

/// <summary>
/// Names the code a run was played with. The compiler gives every assembly a version id that is
/// a hash of what went into it, so the same sources build to the same id and any change to the
/// game, the engine, the content or the physics library gives another.
/// </summary>
public static class BuildId
{
    private static readonly Lazy<string> Computed = new(Compute);

    public static string Current => Computed.Value;

    private static string Compute()
    {
        var assemblies = new[]
        {
            typeof(BuildId).Assembly,
            typeof(Engine.Runtime.World).Assembly,
            typeof(Game.Battle.Character).Assembly,
            typeof(Content.GameContent).Assembly,
            Engine.Physics.PhysicsWorld.SimulationAssembly,
        };

        var text = new StringBuilder();
        foreach (var a in assemblies)
        {
            text.Append(a.GetName().Name).Append(':').Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        }

        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(hash.AsSpan(0, 12));
    }
}
