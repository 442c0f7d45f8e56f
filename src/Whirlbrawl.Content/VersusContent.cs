using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Content.Templates;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Versus;

namespace Whirlbrawl.Content;

/// <summary>How a run brings versus: straight to the lobby or not, with which lobby choices, and whether the start menu is offered.</summary>
public sealed record VersusOptions
{
    /// <summary>The run opens on the lobby (<c>--versus</c>); the run's level is not loaded first.</summary>
    public bool OpenLobby { get; init; }

    /// <summary>The start menu comes up over the run's first level once the tutorial is behind the player.</summary>
    public bool OfferStartMenu { get; init; }

    public int Computers { get; init; }

    /// <summary>An arena's number from 1 (the order of the level arenas), or 0 for a random one each round.</summary>
    public int Arena { get; init; }
}

/// <summary>
/// Versus in the scene list after the run's scenes, so none of the run's build indices move:
/// the lobby, then one round scene per level arena in the run's order. The versus object is
/// made once, right after the run's persistent root, before the first scene.
/// </summary>
internal static class VersusContent
{
    /// <param name="arenas">The run's level arenas, whose floors the rounds share.</param>
    public static void Register(World world, GameAssets assets, IReadOnlyList<ArenaSettings> arenas, VersusOptions options)
    {
        var looks = new VersusAssets();
        int lobby = world.Scenes.Add("Versus Lobby", w => VersusLobbyScene.Build(w, assets, looks));
        int first = world.Scenes.SceneCount;
        for (int i = 0; i < arenas.Count; i++)
        {
            var arena = arenas[i];
            int level = i + 1;
            world.Scenes.Add($"Versus: {arena.Name}", w => VersusBattleScene.Build(w, assets, looks, arena, level));
        }

        var names = arenas.Select(a => a.Name).ToList();
        world.Scenes.RunBeforeFirstScene(w =>
        {
            // Straight to the lobby: the run's level flow stays on its first screen and reports nothing.
            if (options.OpenLobby && LevelManager.Instance is { } levels)
            {
                levels.loadOnStart = false;
            }

            VersusRoot.Build(w, assets, looks, options, lobby, first, names);
        });
    }
}
