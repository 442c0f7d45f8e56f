using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Drawing;

namespace Whirlbrawl.Content.Tests;

/// <summary>The whole game in a headless world with a memory store: scenes, root object and all.</summary>
internal sealed class GameRun
{
    /// <param name="tutorialPassed">Start as a player who has won the tutorial, in the first level.</param>
    /// <param name="frameTime">Seconds per frame.</param>
    public GameRun(ulong seed = 1, bool tutorialPassed = false, float frameTime = 1f / 60f)
    {
        Store = new MemoryStore();
        if (tutorialPassed)
        {
            Store.SetInt("TUTORIAL_PASSED", 1);
        }

        World = new World(new WorldOptions { Seed = seed, Store = Store });
        GameContent.Register(World);
        Host = new HeadlessHost(World, frameTime);
        Host.Start(0);
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public MemoryStore Store { get; }

    /// <summary>Steps until the scene with <paramref name="buildIndex"/> is playing (its load done and started).</summary>
    public void WaitForScene(int buildIndex) => WaitForScene(buildIndex, reload: false);

    /// <summary>Steps until a fresh load of the scene with <paramref name="buildIndex"/> is playing (also when it is playing now).</summary>
    public void WaitForReload(int buildIndex) => WaitForScene(buildIndex, reload: true);

    private void WaitForScene(int buildIndex, bool reload)
    {
        var before = World.Scenes.ActiveScene;
        bool loaded = Host.RunUntil(() => World.Scenes.ActiveScene.BuildIndex == buildIndex && !World.Scenes.IsLoading && (!reload || World.Scenes.ActiveScene != before), 600);
        Assert.True(loaded, $"scene {buildIndex} did not load; active is {World.Scenes.ActiveScene}");
        Host.RunFrames(2);
    }

    /// <summary>The battle's drawing panel on the screen (pixels, top-left origin).</summary>
    public PixelRect DrawingPanel() =>
        World.FindObjectOfType<DrawManager>()!.drawingArea!.GetComponentInChildren<UIImage>()!.GetScreenRect();

    /// <summary>Presses at <paramref name="from"/>, drags to <paramref name="to"/> at an even pace over <paramref name="frames"/> frames, and lets go.</summary>
    public void Stroke(Vector2 from, Vector2 to, int frames)
    {
        var input = InputService.For(World);
        frames = Math.Max(1, frames);
        for (int i = 0; i <= frames; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)frames);
            input.Feed(f => f.Pointer(at, held: true));
            Host.Step();
        }

        input.Feed(f => f.Pointer(to, held: false));
        Host.Step();
    }

    /// <summary>A stroke across nine tenths of the drawing panel, long enough to keep.</summary>
    public void DrawAcross()
    {
        var panel = DrawingPanel();
        float y = panel.Y + (panel.Height / 2f);
        Stroke(new Vector2(panel.X + (panel.Width * 0.05f), y), new Vector2(panel.X + (panel.Width * 0.95f), y), 30);
    }
}
