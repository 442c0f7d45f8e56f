using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Presentation;
using EngineCamera = Whirlbrawl.Engine.Presentation.Camera;

namespace Whirlbrawl.Content.Scenes;

/// <summary>
/// Build index 0, what the window opens on: a camera over the hero on a little plate while the
/// persistent root's loading screen covers it and the level flow picks the first battle.
/// </summary>
internal static class StartScene
{
    public static void Build(World world, GameAssets assets)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = EngineCamera.MainCameraTag;
        cam.Position = new Vector3(0f, 4f, -6f);
        cam.LookAt(new Vector3(0f, 0.8f, 0f));
        var camera = cam.AddComponent<EngineCamera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Palette.Hex("#2A3A66");

        var plate = world.CreateObject("Plate");
        plate.AddComponent<MeshRenderer>().Mesh = MeshFactory.Cylinder(2.5f, 0.4f, 24, Palette.Hex("#F2D58A"));
        plate.Position = new Vector3(0f, -0.2f, 0f);

        var hero = world.CreateObject("Hero");
        hero.Position = new Vector3(0f, FighterSkins.HalfHeight, 0f);
        hero.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        hero.AddComponent<SkinnedMeshRenderer>().SharedMesh = assets.HeroSkin;
        hero.AddComponent<Animator>().Controller = assets.Animations;
        hero.AddComponent<AnimatorEventTrigger>(); // nothing wired to its footsteps here
    }
}
