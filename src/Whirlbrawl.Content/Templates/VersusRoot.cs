/*
 * Creates the long-lived versus object with its session, then builds three screens on one child
 * canvas. Build fills the session's settings first, then calls a builder per screen; each puts its
 * component on the root, keeps its visuals under the canvas, gives the component the session and
 * leaves the screen hidden. The session in turn holds the start menu and the result screen. Sounds
 * are assigned last, in one pass over every group under the root, so a new screen has to be built
 * before that pass.
 */
using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Versus;
using static Whirlbrawl.Content.Templates.UiKit;

namespace Whirlbrawl.Content.Templates;

/// <summary>
/// The object versus lives on for the whole run, beside the run's persistent root: the session,
/// and its screens on a canvas just under the root's (the root's loading screen covers them
/// during loads, its header shows over the start menu): the start menu (Play, Versus, Quit),
/// the versus pause (Resume, Leave Match, Quit) and the match's result (Rematch, Lobby, Menu).
/// </summary>
internal static class VersusRoot
{
    public const string Name = "Versus";
    public const string StartMenuName = "StartMenu";
    public const string PauseName = "VersusPause";
    public const string ResultName = "MatchResult";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Layout units at the top of the screen the match's result leaves unshaded: the score bar's strip.</summary>
    private const float ScoreBarClearance = 70f;

    public static VersusSession Build(World world, GameAssets assets, VersusAssets looks, VersusOptions options, int lobbyScene, int firstArenaScene, IReadOnlyList<string> arenaNames)
    {
        var root = world.CreateObject(Name);
        // The canvas below is created as a child of this object and the screen components sit on
        // it, so marking this one object is enough to carry them all across scene loads.
        root.DontDestroyOnLoad();
        var session = root.AddComponent<VersusSession>();
        session.seatLooks.AddRange(looks.Seats);
        session.lobbyScene = lobbyScene;
        session.firstArenaScene = firstArenaScene;
        session.arenaNames.AddRange(arenaNames);
        session.openLobbyAtStart = options.OpenLobby;
        // The options are copied over unchecked. An arena of 0 stands for a random one each round,
        // and real arenas count from 1, so this is not an index into arenaNames.
        session.presetComputers = options.Computers;
        session.presetArena = options.Arena;

        var canvasObject = world.CreateObject("VersusScreens", root);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;
        // Has to stay below the order of the persistent root's canvas; at or above it, the loading
        // screen would no longer be sure to cover these screens.
        canvas.SortOrder = 19;

        var sounds = assets.Sounds.Effects;
        session.resultScreen = BuildResult(world, canvasObject, root, session, looks);
        session.resultScreen.pressSFX = sounds.Button;
        session.resultScreen.winSFX = sounds.Win;
        // The pause is not stored on the session as the other two are. It is a component on the
        // root and reaches the session through its own field; the local is needed only to set its
        // sound.
        var pause = BuildPause(world, canvasObject, root, session);
        pause.pressSFX = sounds.Button;
        session.startMenu = BuildStartMenu(world, canvasObject, root, session, options);
        session.startMenu.pressSFX = sounds.Button;
        // Inactive objects are included because the builders have already hidden their groups.
        // Running after them also means those first instant hides happen before any sound is
        // assigned here.
        foreach (var group in root.GetComponentsInChildren<ElementGroup>(includeInactive: true))
        {
            group.ShowSound = sounds.ScreenShow;
            group.HideSound = sounds.ScreenHide;
            group.SoundVolume = 0.5f;
        }

        return session;
    }

    private static StartMenu BuildStartMenu(World world, SceneObject canvas, SceneObject root, VersusSession session, VersusOptions options)
    {
        // Buttons 70 high from 60 down land at 60, -26 and -112. The hint is anchored to the
        // panel's bottom edge instead, so changing the panel's height moves it relative to the
        // buttons.
        var group = GlobalRoot.MenuScreen(world, canvas, StartMenuName, "WHIRLBRAWL", new Vector2(460f, 400f), -10f, out var panel);
        var menu = root.AddComponent<StartMenu>();
        (menu.playButton, menu.versusButton, menu.quitButton) = Column(world, panel, 60f, new Vector2(340f, 70f), ("PlayButton", "PLAY"), ("VersusButton", "VERSUS"));
        Label(world, panel, "VersusHint", "Versus: two to four people on one screen", 20f, new Engine.Presentation.Color(0.12f, 0.14f, 0.2f, 0.65f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(420f, 28f));
        group.Hide(instant: true);
        menu.menuUIEG = group;
        menu.session = session;
        menu.offerAtStart = options.OfferStartMenu;
        return menu;
    }

    private static VersusPause BuildPause(World world, SceneObject canvas, SceneObject root, VersusSession session)
    {
        var group = GlobalRoot.MenuScreen(world, canvas, PauseName, "PAUSED", new Vector2(460f, 380f), -10f, out var panel);
        var pause = root.AddComponent<VersusPause>();
        (pause.resumeButton, pause.leaveButton, pause.quitButton) = Column(world, panel, 56f, new Vector2(340f, 66f), ("ResumeButton", "RESUME"), ("LeaveButton", "LEAVE MATCH"));
        group.Hide(instant: true);
        pause.pauseUIEG = group;
        pause.session = session;
        return pause;
    }

    /// <summary>A menu's three buttons one under another: going on (green), the other way (blue), and Quit (red).</summary>
    private static (UIButton, UIButton, UIButton) Column(World world, SceneObject panel, float top, Vector2 size, (string Name, string Caption) first, (string Name, string Caption) second)
    {
        // Button height plus a gap of 16. For the pause menu's 66 that is 82, which gives centres
        // at 56, -26 and -108.
        float step = size.Y + 16f;
        return (
            Button(world, panel, first.Name, first.Caption, Palette.WinGreen, Centre, new Vector2(0f, top), size),
            Button(world, panel, second.Name, second.Caption, Palette.ButtonBlue, Centre, new Vector2(0f, top - step), size),
            Button(world, panel, "QuitButton", "QUIT", Palette.LoseRed, Centre, new Vector2(0f, top - (2f * step)), size));
    }

    private static MatchResultScreen BuildResult(World world, SceneObject canvas, SceneObject root, VersusSession session, VersusAssets looks)
    {
        // The shade stops short of the top, where the round's score bar stays bright with the rounds won.
        var screen = Stretched(world, canvas, ResultName);
        var shade = screen.GetComponent<UIRect>()!;
        // The node is stretched over the canvas, so a negative height delta makes it 70 shorter,
        // and moving it down by half of that takes the whole loss from the top. On a canvas 720
        // high it is 650 high and centred at -35, covering -360 to 290 and leaving 290 to 360
        // clear.
        shade.SizeDelta = new Vector2(0f, -ScoreBarClearance);
        shade.AnchoredPosition = new Vector2(0f, -ScoreBarClearance / 2f);
        Image(screen, Palette.PanelShade, hit: true);
        var group = screen.AddComponent<ElementGroup>();
        group.ShowEasing = new EasingType { MotionType = MotionType.EaseOutBounce };

        var panel = Node(world, screen, "Panel", Centre, new Vector2(0f, 10f), new Vector2(600f, 400f));
        Image(panel, Palette.Paper);
        var ribbon = Node(world, panel, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(640f, 96f), new Vector2(0.5f, 1f));
        var result = root.AddComponent<MatchResultScreen>();
        result.ribbonIMG = Image(ribbon, Palette.WinGreen);
        result.titleTXT = Label(world, ribbon, "Title", "PLAYER 1 WINS!", 48f, Palette.Paper, Centre, Vector2.Zero, new Vector2(640f, 96f));
        for (int i = 0; i < looks.Seats.Count; i++)
        {
            // Every seat gets a line, whether or not someone plays in it, in the same order as the
            // session's seatLooks. Four seats land at 76, 32, -12 and -56; a fifth at -100 would
            // run into the buttons.
            var line = Label(world, panel, $"Score {i + 1}", string.Empty, 32f, looks.Seats[i].Colour, Centre, new Vector2(0f, 76f - (44f * i)), new Vector2(440f, 42f), TextAlignment.MiddleLeft);
            result.scoreLines.Add(line);

            // The rounds won as on the score bar, in the person's colour: the bar itself lies under the screen's shade.
            for (int p = 0; p < VersusMatch.WinsNeeded; p++)
            {
                var pip = Node(world, line.Node, $"Pip {p + 1}", new Vector2(1f, 0.5f), new Vector2(-86f + (34f * p), 0f), new Vector2(26f, 26f));
                // The pips of all seats go into one flat list, seat by seat: pip p of seat i is at
                // i * WinsNeeded + p. Positions count from the line's right edge (-86, -52, -18),
                // so a fourth pip at 16 would stick out past it.
                result.pips.Add(Image(pip, looks.Seats[i].Colour, looks.Dot));
            }
        }

        // At 176 wide and 190 apart, the three buttons have gaps of 14 and take up 556 of the
        // panel's 600.
        var size = new Vector2(176f, 66f);
        result.rematchButton = Button(world, panel, "RematchButton", "REMATCH", Palette.WinGreen, new Vector2(0.5f, 0f), new Vector2(-190f, 56f), size);
        result.lobbyButton = Button(world, panel, "LobbyButton", "LOBBY", Palette.ButtonBlue, new Vector2(0.5f, 0f), new Vector2(0f, 56f), size);
        result.menuButton = Button(world, panel, "MenuButton", "MENU", Palette.ButtonBlue, new Vector2(0.5f, 0f), new Vector2(190f, 56f), size);
        group.Hide(instant: true);
        result.screenUIEG = group;
        result.session = session;
        return result;
    }
}
