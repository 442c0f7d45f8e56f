using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Content.Templates;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Content;

/// <summary>
/// Puts the game into a fresh run: the physics world, the scene list (start scene, tutorial,
/// level arenas), the "GlobalManager" resource and the hook that spawns it before the first scene.
/// </summary>
public static class GameContent
{
    /// <summary>Build indices of the level arenas, first to last.</summary>
    public static int FirstLevelIndex => SceneList.FirstLevelIndex;

    public static int TutorialIndex => SceneList.TutorialIndex;

    /// <summary>Build index of the last level arena: the list's own length decides it.</summary>
    public static int LastLevelIndex => SceneList.FirstLevelIndex + SceneList.Levels().Count - 1;

    /// <summary>Names of the battle scenes by build index (tutorial first), as the scene list holds them.</summary>
    public static IReadOnlyList<string> BattleNames => [SceneList.Tutorial().Name, .. SceneList.Levels().Select(l => l.Name)];

    /// <summary>The layer the arena floors are drawn on.</summary>
    public static int GroundLayer => Layers.Ground;

    /// <summary>
    /// Starts synthesising the music and effects on a worker thread, so that a host with a
    /// speaker can open its window meanwhile; a first play waits for its clip. Pure work: no
    /// game state. A run without a speaker skips it: it only ever needs the clips' lengths.
    /// </summary>
    public static void PrepareSounds() => _ = Task.Run(() => GameSounds.Shared.MakeSamples());

    /// <summary>The speaker check of <see cref="SoundCheck"/>: one arm hit 2 s in, every battle sound at once 3 s in, the run over 5.4 s in.</summary>
    public static void AddSoundCheck(World world) => world.AddService(new SoundCheck(world));

    /// <summary>
    /// A run's assets: skins, flags, names, meshes, the fighters' animations and the arenas'
    /// settings with their floors, made once. Nothing of a battle is kept in them, so runs
    /// played one after another may share one.
    /// </summary>
    public sealed class Assets
    {
        internal GameAssets Made { get; } = new();

        internal ArenaSettings Tutorial { get; } = SceneList.Tutorial();

        internal IReadOnlyList<ArenaSettings> Levels { get; } = SceneList.Levels();
    }

    /// <summary>Puts the game into <paramref name="world"/>, with <paramref name="assets"/> from an earlier run or fresh ones.</summary>
    /// <param name="versus">Versus beside the run (the scenes after the run's, and the start menu); null leaves it out.</param>
    public static void Register(World world, VersusOptions? versus = null, Assets? assets = null)
    {
        if (PhysicsWorld.Of(world) == null)
        {
            world.AddService(new PhysicsWorld(world));
        }

        assets ??= new Assets();
        var made = assets.Made;
        world.Scenes.Add("Start", w => StartScene.Build(w, made));
        var tutorial = assets.Tutorial;
        world.Scenes.Add(tutorial.Name, w => BattleScene.Build(w, made, tutorial));
        var levels = assets.Levels;
        foreach (var level in levels)
        {
            world.Scenes.Add(level.Name, w => BattleScene.Build(w, made, level));
        }

        int lastLevelIndex = world.Scenes.SceneCount - 1;
        world.Scenes.AddResource(GlobalManager.ResourceName, GlobalRoot.Template(made, lastLevelIndex));
        world.Scenes.RunBeforeFirstScene(GlobalManager.SpawnGlobalManager);
        if (versus != null)
        {
            VersusContent.Register(world, made, levels, versus);
        }
    }
}
