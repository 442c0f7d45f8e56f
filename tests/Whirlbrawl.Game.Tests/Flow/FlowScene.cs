/*
 * Assembles a complete game run in memory and steps it frame by frame through Host. The
 * constructor's order matters: store and services come first, then the scenes and the root's
 * template, then the hook that spawns the root before the first scene, and only then does the host
 * start. BuildRoot runs when the template is instantiated and connects the level, screen and
 * currency managers to the UI objects it creates. Tests step Host, call FinishLoad to wait out a
 * level load and read results through the properties.
 */
using System.Numerics;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Tests.Flow;

/// <summary>
/// A headless run with the game's scene layout: 0 the start scene, 1 the tutorial, 2.. the
/// level scenes (ten by default, so the last is 11), and the "GlobalManager" resource: a root
/// with the level flow, the screens, the Cash currency (its bar, pool holder and unit
/// template), analytics and attribution. Frames are 0.02 s; the store is in memory.
/// </summary>
internal sealed class FlowScene
{
    /// <summary>
    /// Fifty frames make one simulated second.
    /// </summary>
    public const float Frame = 0.02f;

    public FlowScene(
        bool loadOnStart = true,
        Action<IPersistentStore>? store = null,
        string? dataDirectory = null,
        int levelScenes = 10,
        bool withResource = true,
        Action<SceneObject>? root = null,
        ulong seed = 3,
        Action<World>? services = null,
        Func<IPersistentStore, IPersistentStore>? wrapStore = null)
    {
        var memory = new MemoryStore();
        // Saved values are put in before the world exists, so the game finds them as if an earlier
        // run had left them.
        store?.Invoke(memory);
        // A wrapper is given the store already filled, and the world then sees only the wrapper.
        Store = wrapStore?.Invoke(memory) ?? memory;
        World = new World(new WorldOptions { Seed = seed, Log = new Log(Log), Store = Store });
        if (dataDirectory != null)
        {
            World.AddService(new DataDirectoryService(dataDirectory));
        }

        services?.Invoke(World);

        World.Scenes.Add("Start", w => w.CreateObject("Start"));
        World.Scenes.Add("Tutorial", w => w.CreateObject("Tutorial"));
        for (int i = 0; i < levelScenes; i++)
        {
            // The copy is needed because the scene's lambda runs later and a for loop shares one
            // variable among its closures. With ten levels, i + 2 read inside the lambda would
            // give 12 for every scene.
            int index = i + 2;
            World.Scenes.Add($"Level {index}", w => w.CreateObject($"Level {index}"));
        }

        // Has to be assigned before the host starts, because BuildRoot hands it to the Cash
        // currency.
        UnitTemplate = new Template("CashUnit", unit =>
        {
            unit.AddComponent<UIRect>().SizeDelta = new Vector2(40f, 40f);
            unit.AddComponent<UIImage>();
        });

        if (withResource)
        {
            // Scenes 0 and 1 aren't levels, so the last level's index is 1 + levelScenes: 11 for
            // the default ten.
            World.Scenes.AddResource(GlobalManager.ResourceName, new Template(GlobalManager.ResourceName, top => BuildRoot(top, loadOnStart, 1 + levelScenes, root)));
        }

        World.Scenes.RunBeforeFirstScene(GlobalManager.SpawnGlobalManager);
        Host = new HeadlessHost(World, Frame);
        Host.Start();
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public IPersistentStore Store { get; }

    public Template UnitTemplate { get; }

    /// <summary>
    /// Like the two properties below, this goes through a static Instance and not through World, so
    /// it needs a run whose root has been spawned.
    /// </summary>
    public LevelManager Levels => LevelManager.Instance!;

    public UIManager Screens => UIManager.Instance!;

    public CurrencyManager Currencies => CurrencyManager.Instance!;

    /// <summary>
    /// BuildRoot adds Cash as the first currency, hence index 0.
    /// </summary>
    public CurrencyItem Cash => Currencies.currencies[0];

    public UIText CashText => Cash.currencyBar!.currencyText!;

    public int ActiveScene => World.Scenes.ActiveScene.BuildIndex;

    /// <summary>Runs frames until no load is under way and the flow has started its level.</summary>
    public void FinishLoad()
    {
        // Gives up after 200 frames, 4 simulated seconds, so a stuck load fails the test and
        // doesn't hang it.
        Assert.True(Host.RunUntil(() => !Levels.IsLoadingLevel, 200), "the load never finished");
    }

    /// <summary>Plays the given scene as if it had been loaded (no loading screen).</summary>
    public void Enter(int buildIndex) => World.Scenes.LoadScene(buildIndex);

    private void BuildRoot(SceneObject top, bool loadOnStart, int lastLevel, Action<SceneObject>? extra)
    {
        var w = top.World;
        top.AddComponent<GlobalManager>();
        var levels = top.AddComponent<LevelManager>();
        var screens = top.AddComponent<UIManager>();
        var currencies = top.AddComponent<CurrencyManager>();
        top.AddComponent<AnalyticsManager>();
        top.AddComponent<AttributionManager>();

        var canvas = w.CreateObject("Canvas", top);
        canvas.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.AddComponent<UIRect>();

        var loading = w.CreateObject("Loading", canvas);
        loading.AddComponent<UIRect>().Stretch();
        var loadingGroup = loading.AddComponent<ElementGroup>();
        // Hidden at once, without a transition, so the screen is already out of the way on the
        // first frame; the win and lose screens are treated alike.
        loadingGroup.Hide(instant: true);
        var bar = w.CreateObject("Bar", loading);
        bar.AddComponent<UIRect>();
        var barImage = bar.AddComponent<UIImage>();
        barImage.Type = ImageType.FilledHorizontal;

        var header = w.CreateObject("Header", canvas);
        header.AddComponent<UIRect>();

        var win = w.CreateObject("Win", canvas);
        win.AddComponent<UIRect>().Stretch();
        var winGroup = win.AddComponent<ElementGroup>();
        winGroup.Hide(instant: true);
        var passed = w.CreateObject("Level", win);
        passed.AddComponent<UIRect>();
        var passedText = passed.AddComponent<UIText>();
        var collected = w.CreateObject("Cash", win);
        collected.AddComponent<UIRect>();
        var collectedText = collected.AddComponent<UIText>();

        var lose = w.CreateObject("Lose", canvas);
        lose.AddComponent<UIRect>().Stretch();
        var loseGroup = lose.AddComponent<ElementGroup>();
        loseGroup.Hide(instant: true);

        var cashBar = w.CreateObject("CashBar", canvas);
        // Anchored to the canvas's top right corner, so the negative offsets move the bar inwards.
        cashBar.AddComponent<UIRect>().Place(new Vector2(1f, 1f), new Vector2(-150f, -60f), new Vector2(200f, 60f));
        var barComponent = cashBar.AddComponent<CurrencyBar>();
        var icon = w.CreateObject("Icon", cashBar);
        barComponent.currencyIcon = icon.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(50f, 50f));
        var text = w.CreateObject("Text", cashBar);
        text.AddComponent<UIRect>();
        barComponent.currencyText = text.AddComponent<UIText>();

        var pool = w.CreateObject("Pool", canvas);
        pool.AddComponent<UIRect>();

        // These indexes must match the order in which the constructor adds the scenes: tutorial 1,
        // levels from 2 up to lastLevel.
        levels.loadOnStart = loadOnStart;
        levels.tutorialIndex = 1;
        levels.firstLevelIndex = 2;
        levels.lastLevelIndex = lastLevel;
        levels.loadingScreenUIEG = loadingGroup;
        levels.loadingBarFillIMG = barImage;

        screens.winScreenUIEG = winGroup;
        screens.passedLevelTXT = passedText;
        screens.collectedCashTXT = collectedText;
        screens.loseScreenUIEG = loseGroup;
        screens.header = header;

        currencies.currencies.Add(new CurrencyItem
        {
            currency = new Currency { id = "Cash", startAmount = 0 },
            currencyBar = barComponent,
            currencyTemplate = UnitTemplate,
            poolHolder = pool,
            additionColor = Color.Yellow,
            defaultColor = Color.White,
        });

        // Runs last, when everything is connected, so a test can replace any of the settings
        // above.
        extra?.Invoke(top);
    }
}
