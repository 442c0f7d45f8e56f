using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Versus;

namespace Whirlbrawl.Content.Tests;

/// <summary>The whole game with versus, headless, opened on the lobby as <c>--versus</c> does; input is scripted frame by frame.</summary>
internal sealed class VersusRun
{
    public VersusRun(ulong seed = 1, VersusOptions? options = null, bool tutorialPassed = true)
    {
        Store = new MemoryStore();
        if (tutorialPassed)
        {
            Store.SetInt("TUTORIAL_PASSED", 1);
            Store.SetInt("LEVEL_INDEX", 4);
            Store.SetInt("CURRENT_LEVEL", 3);
        }

        World = new World(new WorldOptions { Seed = seed, Store = Store, Log = new Engine.Diagnostics.Log(Lines) });
        GameContent.Register(World, options ?? new VersusOptions { OpenLobby = true });
        Host = new HeadlessHost(World, 1f / 60f);
        Host.Start(0);
        Session = World.FindObjectOfType<VersusSession>()!;
    }

    public World World { get; }

    /// <summary>Every line the run logged.</summary>
    public Engine.Diagnostics.MemoryLogSink Lines { get; } = new();

    public HeadlessHost Host { get; }

    public MemoryStore Store { get; }

    public VersusSession Session { get; }

    public InputService Input => InputService.For(World);

    public static int LobbyIndex => SceneList.FirstLevelIndex + SceneList.Levels().Count;

    public static int ArenaIndex(int arena) => LobbyIndex + arena;

    public static int ArenaNumber(string name) => SceneList.Levels().ToList().FindIndex(a => a.Name == name) + 1;

    /// <summary>Steps until nothing loads and the scene with <paramref name="buildIndex"/> plays.</summary>
    public void WaitForScene(int buildIndex, int maxFrames = 900)
    {
        bool loaded = Host.RunUntil(() => World.Scenes.ActiveScene.BuildIndex == buildIndex && !Session.IsLoading, maxFrames);
        Assert.True(loaded, $"scene {buildIndex} did not come; active is {World.Scenes.ActiveScene.Name}");
        Host.RunFrames(2);
    }

    /// <summary>One frame of scripted input, then that frame stepped.</summary>
    public void Frame(Action<InputFrame> fill)
    {
        Input.Feed(fill);
        Host.Step();
    }

    /// <summary>The same input for <paramref name="frames"/> frames in a row.</summary>
    public void Hold(int frames, Action<InputFrame> fill)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame(fill);
        }
    }

    /// <summary>Taps each key in its own frame.</summary>
    public void Tap(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Frame(f => f.TapKey(key));
        }
    }

    /// <summary>Presses A on each gamepad in its own frame.</summary>
    public void PressPads(PadButtons button, params int[] pads)
    {
        foreach (int pad in pads)
        {
            Frame(f => f.SetPad(pad, new PadState { Connected = true, Held = button }));
            Frame(f => f.SetPad(pad, new PadState { Connected = true }));
        }
    }

    public VersusBattle Round => World.FindObjectOfType<VersusBattle>()!;

    /// <summary>Steps until the round's drawing is over and the fight is on.</summary>
    public void WaitForFight(int maxFrames = 3600) =>
        Assert.True(Host.RunUntil(() => Round is { drawing.IsDone: true }, maxFrames), "the drawing turns did not end");
}
