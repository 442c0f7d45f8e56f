using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Presentation;
using Whirlbrawl.Game.Sound;
using static Whirlbrawl.Content.Templates.UiKit;

namespace Whirlbrawl.Content.Templates;

/// <summary>
/// The "GlobalManager" resource: the persistent root object with the game-wide managers and
/// their screens: the loading screen with its bar, the header (level number, cash bar, the
/// music button), the win screen ("+65" and Next) and the lose screen (Retry); and the sound:
/// the effect player with its pool and the music's own source.
/// </summary>
internal static class GlobalRoot
{
    public const string CanvasName = "Screens";
    public const string NextButtonName = "NextButton";
    public const string RetryButtonName = "RetryButton";
    public const string PauseMenuName = "PauseMenu";
    public const string SettingsScreenName = "SettingsScreen";
    public const string QuitNoteName = "QuitNote";
    public const string QuitNote = "Quit ends the game: the battle under way is not kept.";

    /// <summary>The header's plate, cash bar and buttons side by side need this many layout units across.</summary>
    public const float HeaderContentWidth = 780f;
    public const string SafeAreaName = "SafeArea";
    public const string MusicButtonName = "MusicButton";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static Template Template(GameAssets assets, int lastLevelIndex) =>
        new(GlobalManager.ResourceName, root => Build(root, assets, lastLevelIndex));

    private static void Build(SceneObject root, GameAssets assets, int lastLevelIndex)
    {
        var world = root.World;

        // The root's own manager comes first, so a duplicate root is switched off before its managers wake.
        root.AddComponent<GlobalManager>();
        var levels = root.AddComponent<LevelManager>();
        var screens = root.AddComponent<UIManager>();
        var currencies = root.AddComponent<CurrencyManager>();
        root.AddComponent<AnalyticsManager>();
        root.AddComponent<AttributionManager>();
        BuildSoundPlayer(world, root, assets);
        var sounds = assets.Sounds.Effects;
        var music = BuildMusic(world, root, assets);

        var canvasObject = world.CreateObject(CanvasName, root);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 20;

        // Drawn in this order: the first-time tips under everything else, the result screens, the
        // header over their shade (the cash flies into a bar that stays bright), the flying cash,
        // the menus, and the loading screen over all.
        var tips = root.AddComponent<Tips>();
        BuildTipLine(world, canvasObject, tips);
        var win = BuildWinScreen(world, canvasObject, screens, levels, sounds.Button, out var passedLevel, out var collectedCash);
        var lose = BuildLoseScreen(world, canvasObject, tips, levels, sounds.Button);
        var header = BuildHeader(world, canvasObject, assets, music, out var cashBar, out var levelText, out var gear);
        var poolHolder = Node(world, canvasObject, "CashUnits", Centre, new Vector2(0f, -10f), new Vector2(10f, 10f));
        var pause = root.AddComponent<PauseMenu>();
        BuildPauseMenu(world, canvasObject, pause);
        pause.settingsScreen = BuildSettingsScreen(world, canvasObject, root);
        pause.headerSettingsButton = gear;
        pause.pressSFX = sounds.Button;
        pause.settingsScreen.pressSFX = sounds.Button;
        Overlays.Build(world, new Overlays.Hooks(root, canvasObject, header, win, pause, levels, assets, lastLevelIndex));
        var loading = BuildLoadingScreen(world, canvasObject, out var bar);

        // The result screens' shade covers the whole screen; their panels keep to the safe area, as the header does.
        var fit = header.Parent!.GetComponent<SafeAreaManager>()!;
        fit.safeAreaTransforms.Add(win.Node.Find(SafeAreaName)!.GetComponent<UIRect>()!);
        fit.safeAreaTransforms.Add(lose.Node.Find(SafeAreaName)!.GetComponent<UIRect>()!);

        levels.loadOnStart = true;
        levels.tutorialIndex = SceneList.TutorialIndex;
        levels.firstLevelIndex = SceneList.FirstLevelIndex;
        levels.lastLevelIndex = lastLevelIndex;
        levels.loadingScreenUIEG = loading;
        levels.loadingBarFillIMG = bar;

        screens.header = header;
        screens.winScreenUIEG = win;
        screens.passedLevelTXT = passedLevel;
        screens.collectedCashTXT = collectedCash;
        screens.loseScreenUIEG = lose;
        screens.winSFX = sounds.Win;
        screens.loseSFX = sounds.Lose;
        foreach (var group in new[] { win, lose })
        {
            group.ShowSound = sounds.ScreenShow;
            group.HideSound = sounds.ScreenHide;
            group.SoundVolume = 0.5f;
        }

        var unit = new Template("CashUnit", unit =>
        {
            unit.AddComponent<UIRect>().Place(Centre, Vector2.Zero, new Vector2(44f, 44f));
            Image(unit, Palette.Paper, assets.CashUnit);
        });

        currencies.currencies.Add(new CurrencyItem
        {
            currency = new Currency { id = UIManager.CashId, startAmount = 0 },
            currencyBar = cashBar,
            currencyTemplate = unit,
            poolHolder = poolHolder,
            additionColor = Palette.CashFlash,
            defaultColor = Palette.Paper,
        });
        currencies.currencyAppearMotionType = new EasingType { MotionType = MotionType.EaseOutElastic };
        currencies.currencyMovementMotionType = new EasingType { MotionType = MotionType.EaseIn };
        currencies.unitArrivalSFX = sounds.CashUnit;

        root.AddComponent<LevelLabel>().label = levelText;
    }

    /// <summary>Enough sources for a brawl's worth of overlapping hits, falls and coins.</summary>
    public const int EffectSources = 10;

    private static SFXManager BuildSoundPlayer(World world, SceneObject root, GameAssets assets)
    {
        var holder = world.CreateObject("SFX", root);
        var player = holder.AddComponent<SFXManager>();
        player.readyClips.AddRange(assets.Sounds.Clips);
        for (int i = 0; i < EffectSources; i++)
        {
            player.Sources.Add(holder.AddComponent<AudioSource>());
        }

        return player;
    }

    /// <summary>
    /// The music plays on a source of its own, on the music channel, looping. Its manager sits
    /// beside it rather than on the button, so it applies the stored state while the header is
    /// still hidden behind the loading screen: the music is there from the first screen.
    /// </summary>
    private static MusicManager BuildMusic(World world, SceneObject root, GameAssets assets)
    {
        var music = world.CreateObject("Music", root);
        var source = music.AddComponent<AudioSource>();
        source.Clip = assets.Sounds.Music;
        source.Loop = true;
        source.Channel = AudioChannel.Music;
        source.Volume = 0.45f; // under the effects: a hit is heard over the tune
        var manager = music.AddComponent<MusicManager>();
        manager.muteIMG = assets.MusicOn;
        manager.unmuteIMG = assets.MusicOff;
        manager.musicAudioSource = source;
        return manager;
    }

    /// <summary>A stretched holder that the safe-area fit narrows to the part of the screen clear of notches.</summary>
    private static SceneObject SafeArea(World world, SceneObject parent) => Stretched(world, parent, SafeAreaName);

    private static SceneObject BuildHeader(World world, SceneObject canvas, GameAssets assets, MusicManager musicManager, out CurrencyBar cashBar, out UIText levelText, out UIButton gear)
    {
        // The header hangs in a holder fitted to the safe area, clear of notches and rounded corners.
        var safe = SafeArea(world, canvas);
        var fit = safe.AddComponent<SafeAreaManager>();
        fit.canvas = canvas.GetComponent<Canvas>();
        fit.safeAreaTransforms.Add(safe.GetComponent<UIRect>()!);

        var header = world.CreateObject("Header", safe);
        var rect = header.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, 76f);
        Image(header, Palette.HeaderShade);

        var levelPlate = Node(world, header, "LevelPlate", Centre, Vector2.Zero, new Vector2(220f, 54f));
        Image(levelPlate, new Color(1f, 1f, 1f, 0.16f));
        levelText = Label(world, levelPlate, "LevelText", "LEVEL 1", 36f, Palette.Paper, Centre, Vector2.Zero, new Vector2(220f, 54f));

        // Cash bar on the right: coin icon and balance.
        var bar = Node(world, header, "CashBar", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(210f, 52f), new Vector2(1f, 0.5f));
        Image(bar, new Color(0f, 0f, 0f, 0.35f));
        var icon = Node(world, bar, "CashIcon", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(44f, 44f), new Vector2(0f, 0.5f));
        Image(icon, Palette.Paper, assets.CashIcon);
        var amount = Label(world, bar, "CashText", "0", 34f, Palette.Paper, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(140f, 48f), TextAlignment.MiddleRight);
        amount.Node.GetComponent<UIRect>()!.Pivot = new Vector2(1f, 0.5f);
        cashBar = bar.AddComponent<CurrencyBar>();
        cashBar.currencyIcon = icon.GetComponent<UIRect>();
        cashBar.currencyText = amount;

        // The music switch on the left: its plate takes the press, its icon shows the state.
        var music = Node(world, header, MusicButtonName, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(52f, 52f), new Vector2(0f, 0.5f));
        Image(music, new Color(0f, 0f, 0f, 0.35f), hit: true);
        var press = assets.Sounds.Effects.Button;
        music.AddComponent<UIButton>().OnClick.AddListener(() =>
        {
            SFXManager.Play(press);
            musicManager.ToggleMusic();
        });
        var note = Node(world, music, "Icon", Centre, Vector2.Zero, new Vector2(36f, 36f));
        musicManager.musicIMG = Image(note, Palette.Paper, assets.MusicOn);

        var gearObject = Node(world, header, "SettingsButton", new Vector2(0f, 0.5f), new Vector2(88f, 0f), new Vector2(52f, 52f), new Vector2(0f, 0.5f));
        Image(gearObject, new Color(0f, 0f, 0f, 0.35f), hit: true);
        gear = gearObject.AddComponent<UIButton>();
        var cog = Node(world, gearObject, "Icon", Centre, Vector2.Zero, new Vector2(36f, 36f));
        Image(cog, Palette.Paper, Icons.Gear());

        // In a narrow window the plate and the cash bar shrink together instead of overlapping.
        var narrow = header.AddComponent<FitToWidth>();
        narrow.neededWidth = HeaderContentWidth;
        narrow.parts.AddRange([levelPlate.GetComponent<UIRect>()!, bar.GetComponent<UIRect>()!, music.GetComponent<UIRect>()!, gearObject.GetComponent<UIRect>()!]);
        return header;
    }

    /// <summary>A menu over the shaded game: a white panel with a blue title ribbon, quick to come and go.</summary>
    internal static ElementGroup MenuScreen(World world, SceneObject canvas, string name, string title, Vector2 size, float y, out SceneObject panel)
    {
        var screen = Stretched(world, canvas, name);
        Image(screen, Palette.PanelShade, hit: true);
        var group = screen.AddComponent<ElementGroup>();
        group.ShowDuration = 0.15f;
        group.HideDuration = 0.12f;

        panel = Node(world, screen, "Panel", Centre, new Vector2(0f, y), size);
        Image(panel, Palette.Paper);
        var ribbonSize = new Vector2(size.X + 40f, 86f);
        var ribbon = Node(world, panel, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, 10f), ribbonSize, new Vector2(0.5f, 1f));
        Image(ribbon, Palette.ButtonBlue);
        Label(world, ribbon, "Title", title, 46f, Palette.Paper, Centre, Vector2.Zero, ribbonSize);
        return group;
    }

    private static void BuildPauseMenu(World world, SceneObject canvas, PauseMenu menu)
    {
        var group = MenuScreen(world, canvas, PauseMenuName, "PAUSED", new Vector2(500f, 500f), -10f, out var panel);

        var size = new Vector2(340f, 66f);
        menu.resumeButton = Button(world, panel, "ResumeButton", "RESUME", Palette.WinGreen, Centre, new Vector2(0f, 100f), size);
        menu.restartButton = Button(world, panel, "RestartButton", "RESTART LEVEL", Palette.ButtonBlue, Centre, new Vector2(0f, 18f), size);
        menu.settingsButton = Button(world, panel, "SettingsButton", "SETTINGS", Palette.ButtonBlue, Centre, new Vector2(0f, -64f), size);
        menu.quitButton = Button(world, panel, "QuitButton", "QUIT", Palette.LoseRed, Centre, new Vector2(0f, -146f), size);

        // Quit asks nothing, so the menu says beforehand what it leaves behind.
        Label(world, panel, QuitNoteName, QuitNote, 18f, new Color(0.12f, 0.14f, 0.2f, 0.7f), Centre, new Vector2(0f, -208f), new Vector2(480f, 30f));
        FitPanel(group.Node, panel, 580f, 550f);
        group.Hide(instant: true);
        menu.pauseMenuUIEG = group;
    }

    private static SettingsScreen BuildSettingsScreen(World world, SceneObject canvas, SceneObject root)
    {
        var group = MenuScreen(world, canvas, SettingsScreenName, "SETTINGS", new Vector2(660f, 712f), -16f, out var panel);

        // In a narrow or low window (or at a large UI scale) the whole panel shrinks to stay inside it.
        FitPanel(group.Node, panel, 720f, 772f);

        var settings = root.AddComponent<SettingsScreen>();
        settings.settingsUIEG = group;
        (SettingsScreen.Setting Setting, string Caption)[] lines =
        [
            (SettingsScreen.Setting.MusicVolume, "MUSIC VOLUME"),
            (SettingsScreen.Setting.EffectsVolume, "EFFECTS VOLUME"),
            (SettingsScreen.Setting.Fullscreen, "FULLSCREEN"),
            (SettingsScreen.Setting.VSync, "VSYNC"),
            (SettingsScreen.Setting.AntiAliasing, "ANTI-ALIASING (NEXT START)"),
            (SettingsScreen.Setting.UiScale, "UI SCALE"),
            (SettingsScreen.Setting.ShowFrameRate, "SHOW FRAME RATE"),
            (SettingsScreen.Setting.ResetTips, "SHOW TIPS AGAIN"),
            (SettingsScreen.Setting.Controls, "CONTROLS"),
        ];

        float y = 238f;
        foreach (var (setting, caption) in lines)
        {
            var line = Node(world, panel, setting + "Row", Centre, new Vector2(0f, y), new Vector2(580f, 48f));
            Image(line, Palette.Hex("#E9EDF5"), hit: true);
            var button = line.AddComponent<UIButton>();
            Label(world, line, "Caption", caption, 24f, Palette.Ink, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(380f, 48f), TextAlignment.MiddleLeft)
                .Node.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
            var row = new SettingsRow { setting = setting, button = button };
            if (setting is SettingsScreen.Setting.MusicVolume or SettingsScreen.Setting.EffectsVolume or SettingsScreen.Setting.UiScale)
            {
                // A level: "<" lowers it and ">" raises it, each where it is drawn.
                row.raiseTXT = RightLabel(world, line, "Raise", ">", -8f, 48f);
                row.valueTXT = RightLabel(world, line, "Value", string.Empty, -56f, 90f, TextAlignment.MiddleCenter);
                row.lowerTXT = RightLabel(world, line, "Lower", "<", -146f, 48f);
            }
            else
            {
                row.valueTXT = RightLabel(world, line, "Value", string.Empty, -20f, 170f, TextAlignment.MiddleRight);
            }

            settings.rows.Add(row);
            y -= 52f;
        }

        var back = Button(world, panel, "BackButton", "BACK", Palette.ButtonBlue, new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(280f, 66f));
        settings.rows.Add(new SettingsRow { setting = SettingsScreen.Setting.Back, button = back });
        Label(world, panel, "KeysHint", "Arrows / Tab choose, Left / Right change, Esc goes back", 18f, new Color(0.12f, 0.14f, 0.2f, 0.6f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(600f, 28f));
        group.Hide(instant: true);
        return settings;
    }

    /// <summary>A result screen's button: the click sound, then the level flow's step.</summary>
    private static void OnPress(UIButton button, SFXManager.SFXClip press, Action step) => button.OnClick.AddListener(() =>
    {
        SFXManager.Play(press);
        step();
    });

    /// <summary>Shrinks a screen's panel, about its middle, when the window at the player's UI scale has less room than it needs.</summary>
    internal static void FitPanel(SceneObject screen, SceneObject panel, float width, float height)
    {
        var fit = screen.AddComponent<FitToWidth>();
        fit.neededWidth = width;
        fit.neededHeight = height;
        fit.parts.Add(panel.GetComponent<UIRect>()!);
    }

    /// <summary>A label of a settings line, its right edge <paramref name="right"/> units in from the line's right edge.</summary>
    private static UIText RightLabel(World world, SceneObject line, string name, string text, float right, float width, TextAlignment align = TextAlignment.MiddleCenter)
    {
        var label = Label(world, line, name, text, 26f, Palette.ButtonBlue, new Vector2(1f, 0.5f), new Vector2(right, 0f), new Vector2(width, 48f), align);
        label.Node.GetComponent<UIRect>()!.Pivot = new Vector2(1f, 0.5f);
        return label;
    }

    private static ElementGroup BuildWinScreen(World world, SceneObject canvas, UIManager screens, LevelManager levels, SFXManager.SFXClip press, out UIText passedLevel, out UIText collectedCash)
    {
        var screen = Stretched(world, canvas, "WinScreen");
        Image(screen, Palette.PanelShade, hit: true);
        var group = screen.AddComponent<ElementGroup>();
        group.ShowEasing = new EasingType { MotionType = MotionType.EaseOutBounce };

        var panel = Node(world, SafeArea(world, screen), "Panel", Centre, new Vector2(0f, 20f), new Vector2(560f, 430f));
        Image(panel, Palette.Hex("#FFFFFF"));
        var ribbon = Node(world, panel, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(600f, 96f), new Vector2(0.5f, 1f));
        Image(ribbon, Palette.WinGreen);
        screens.winTitleTXT = Label(world, ribbon, "Title", screens.levelWonTitle, 48f, Palette.Paper, Centre, Vector2.Zero, new Vector2(600f, 96f));

        screens.passedLevelCaptionTXT = Label(world, panel, "LevelCaption", screens.levelWonCaption, 30f, Palette.Ink, Centre, new Vector2(0f, 86f), new Vector2(400f, 40f));
        passedLevel = Label(world, panel, "PassedLevel", "1", 76f, Palette.Ink, Centre, new Vector2(0f, 30f), new Vector2(300f, 80f));

        var reward = Node(world, panel, "Reward", Centre, new Vector2(0f, -46f), new Vector2(240f, 64f));
        Image(reward, Palette.Hex("#1F2433"));
        collectedCash = Label(world, reward, "CollectedCash", "+65", 44f, Palette.Gold, Centre, Vector2.Zero, new Vector2(240f, 64f));

        var next = Button(world, panel, NextButtonName, "NEXT", Palette.ButtonBlue, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(280f, 78f));
        OnPress(next, press, levels.NextLevel);

        FitPanel(screen, panel, 640f, 520f);
        group.Hide(instant: true);
        return group;
    }

    /// <summary>One line under the header for a tip; it takes no clicks, so it never gets in the way.</summary>
    private static void BuildTipLine(World world, SceneObject canvas, Tips tips)
    {
        var holder = Stretched(world, canvas, "Tips");
        var line = Node(world, holder, "TipLine", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1000f, 54f), new Vector2(0.5f, 1f));
        Image(line, new Color(0.08f, 0.1f, 0.16f, 0.78f));
        tips.tipUIEG = line.AddComponent<ElementGroup>();
        tips.tipUIEG.ShowDuration = 0.2f;
        tips.tipUIEG.HideDuration = 0.3f;
        tips.tipTXT = Label(world, line, "Text", string.Empty, 26f, Palette.Gold, Centre, Vector2.Zero, new Vector2(980f, 54f));
        var fit = holder.AddComponent<FitToWidth>();
        fit.neededWidth = 1040f;
        fit.parts.Add(line.GetComponent<UIRect>()!);
        tips.tipUIEG.Hide(instant: true);
    }

    private static ElementGroup BuildLoseScreen(World world, SceneObject canvas, Tips tips, LevelManager levels, SFXManager.SFXClip press)
    {
        var screen = Stretched(world, canvas, "LoseScreen");
        Image(screen, Palette.PanelShade, hit: true);
        var group = screen.AddComponent<ElementGroup>();

        var panel = Node(world, SafeArea(world, screen), "Panel", Centre, new Vector2(0f, 20f), new Vector2(560f, 360f));
        Image(panel, Palette.Hex("#FFFFFF"));
        var ribbon = Node(world, panel, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(600f, 96f), new Vector2(0.5f, 1f));
        Image(ribbon, Palette.LoseRed);
        Label(world, ribbon, "Title", "KNOCKED OUT!", 48f, Palette.Paper, Centre, Vector2.Zero, new Vector2(600f, 96f));
        tips.loseCauseTXT = Label(world, panel, "Message", "You fell off the arena.", 32f, Palette.Ink, Centre, new Vector2(0f, 44f), new Vector2(520f, 50f));
        tips.loseTipTXT = Label(world, panel, "Tip", string.Empty, 20f, new Color(0.12f, 0.14f, 0.2f, 0.75f), Centre, new Vector2(0f, -2f), new Vector2(540f, 30f));

        var retry = Button(world, panel, RetryButtonName, "RETRY", Palette.ButtonBlue, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(280f, 78f));
        OnPress(retry, press, levels.RestartLevel);

        FitPanel(screen, panel, 640f, 460f);
        group.Hide(instant: true);
        return group;
    }

    private static ElementGroup BuildLoadingScreen(World world, SceneObject canvas, out UIImage fill)
    {
        var screen = Stretched(world, canvas, "LoadingScreen");
        Image(screen, Palette.Hex("#2A3A66"), hit: true);
        var group = screen.AddComponent<ElementGroup>();
        group.Zoom = false;
        group.HideDuration = 0.35f;

        // The words and the bar shrink together in a window too small for them.
        var content = Stretched(world, screen, "Content");
        FitPanel(screen, content, 820f, 400f);
        Label(world, content, "Title", "WHIRLBRAWL", 96f, Palette.Gold, Centre, new Vector2(0f, 80f), new Vector2(1000f, 120f));
        Label(world, content, "Tagline", "Draw your arms. Spin. Knock them all off!", 30f, Palette.Paper, Centre, new Vector2(0f, 0f), new Vector2(1000f, 50f));

        var back = Node(world, content, "LoadingBar", Centre, new Vector2(0f, -120f), new Vector2(520f, 28f));
        Image(back, new Color(0f, 0f, 0f, 0.35f));
        var fillObject = Stretched(world, back, "Fill");
        fill = Image(fillObject, Palette.Gold);
        fill.Type = ImageType.FilledHorizontal;
        fill.FillAmount = 0f;
        Label(world, content, "Loading", "Loading", 26f, Palette.Paper, Centre, new Vector2(0f, -160f), new Vector2(400f, 40f));

        // The dots after "Loading" count up while the bar fills.
        var dots = Label(world, content, "LoadingDots", string.Empty, 26f, Palette.Paper, Centre, new Vector2(47f, -160f), new Vector2(60f, 40f), TextAlignment.MiddleLeft);
        dots.Node.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
        var animation = screen.AddComponent<DotsAnimation>();
        animation.dotsText = dots;
        animation.speed = 0.3f;
        return group;
    }
}
