/*
 * Builds three menu screens in code and links them to objects that already exist. Build is the
 * entry point: it makes the opening buttons and the win screen's text first, since the screens and
 * the record book take references to them, then calls one builder per screen. Each builder gets
 * its panel and component from Screen, fills the panel, stores the parts the component needs in
 * its fields, and ends by hiding the screen. Build then adds the three screens to the pause menu's
 * list. A second call on the same root would add everything again, so it belongs to one-time
 * setup.
 */
using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Presentation;
using Whirlbrawl.Game.Records;
using Whirlbrawl.Game.Wardrobe;
using static Whirlbrawl.Content.Templates.UiKit;

namespace Whirlbrawl.Content.Templates;

/// <summary>
/// The wardrobe and the records screens on the persistent root, with the buttons that open
/// them: two in the header beside the gear, two on the win screen beside Next, and the win
/// screen's line for a record just broken; and the controls, opened from the settings.
/// </summary>
internal static class Overlays
{
    /// <summary>
    /// The names the objects are created under in the scene tree. A lookup by name has to use these
    /// same constants, or it stops finding the object when one of them changes.
    /// </summary>
    public const string WardrobeScreenName = "WardrobeScreen";
    public const string RecordsScreenName = "RecordsScreen";
    public const string ControlsScreenName = "ControlsScreen";
    public const string HeaderWardrobeButtonName = "WardrobeButton";
    public const string HeaderRecordsButtonName = "RecordsButton";
    public const string WinWardrobeButtonName = "WinWardrobeButton";
    public const string WinRecordsButtonName = "WinRecordsButton";
    public const string NewBestName = "NewBest";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// The plate colour shared by the look rows, the striped bands of the records table, the key
    /// cells and the dead zone row.
    /// </summary>
    private static readonly Color Shelf = Palette.Hex("#E9EDF5");
    private static readonly Color Faint = new(0.12f, 0.14f, 0.2f, 0.7f);

    /// <summary>The root's parts the screens hang on.</summary>
    public sealed record Hooks(SceneObject Root, SceneObject Canvas, SceneObject Header, ElementGroup WinScreen, PauseMenu Pause, LevelManager Levels, GameAssets Assets, int LastScene);

    /// <summary>
    /// Expects the hooks' header, win screen, pause menu and level manager to exist already,
    /// because it only attaches to them. The order matters in one direction: buttons and the
    /// new-best line come before the components that hold them.
    /// </summary>
    public static void Build(World world, Hooks at)
    {
        var sounds = at.Assets.Sounds.Effects;
        var (headerWardrobe, headerRecords) = BuildHeaderButtons(world, at.Header);
        var (winWardrobe, winRecords, newBest) = BuildWinScreenParts(world, at.WinScreen);

        var records = at.Root.AddComponent<RecordBook>();
        records.newBestTXT = newBest;
        // The same bounds, TutorialIndex to LastScene inclusive, drive the rows in BuildRecords.
        // Change both together, or the book's range and the table's rows no longer agree.
        records.firstScene = GameContent.TutorialIndex;
        records.lastScene = at.LastScene;
        at.Levels.records = records;

        var wardrobe = BuildWardrobe(world, at);
        // The openers are handed over as references, so the screen does not depend on where its
        // two buttons sit in the header or on the win screen.
        wardrobe.headerButton = headerWardrobe;
        wardrobe.winScreenButton = winWardrobe;
        wardrobe.pressSFX = sounds.Button;
        wardrobe.buySFX = sounds.CashUnit;

        var board = BuildRecords(world, at);
        board.headerButton = headerRecords;
        board.winScreenButton = winRecords;
        board.pressSFX = sounds.Button;

        // Unlike the other two, this screen gets no opener of its own from here; its way in is the
        // settings screen, linked just below.
        var controls = BuildControls(world, at);
        controls.pressSFX = sounds.Button;
        if (at.Pause.settingsScreen is { } settings)
        {
            // Without a settings screen the link is skipped, but the controls screen is still
            // built and still joins the pause menu's list.
            settings.controlsScreen = controls;
        }

        at.Pause.overlays.Add(wardrobe);
        at.Pause.overlays.Add(board);
        at.Pause.overlays.Add(controls);
    }

    // ----- openers -------------------------------------------------------------------------

    private static (UIButton Wardrobe, UIButton Records) BuildHeaderButtons(World world, SceneObject header)
    {
        // Plates are 52 wide and their positions 64 apart (152 and 216), which leaves a gap of 12.
        // A third button in the same rhythm would go at 280.
        var wardrobe = IconButton(world, header, HeaderWardrobeButtonName, 152f, MenuIcons.Shirt());
        var records = IconButton(world, header, HeaderRecordsButtonName, 216f, MenuIcons.Trophy());

        // They shrink with the rest of the header in a narrow window.
        if (header.GetComponent<FitToWidth>() is { } narrow)
        {
            // The list takes the buttons' rects, not the buttons. A header without the component
            // is accepted, and the two buttons then keep their size.
            narrow.parts.Add(wardrobe.Node.GetComponent<UIRect>()!);
            narrow.parts.Add(records.Node.GetComponent<UIRect>()!);
        }

        return (wardrobe, records);
    }

    /// <summary>A square plate on the header's left, <paramref name="x"/> units in, with an icon.</summary>
    private static UIButton IconButton(World world, SceneObject header, string name, float x, Sprite icon)
    {
        var plate = Node(world, header, name, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(52f, 52f), new Vector2(0f, 0.5f));
        // The dark see-through plate is the image asked to take pointer hits; the icon added on
        // top of it is not, so the plate carries the button for the whole square.
        Image(plate, new Color(0f, 0f, 0f, 0.35f), hit: true);
        var button = plate.AddComponent<UIButton>();
        Image(Node(world, plate, "Icon", Centre, Vector2.Zero, new Vector2(36f, 36f)), Palette.Paper, icon);
        return button;
    }

    private static (UIButton Wardrobe, UIButton Records, UIText NewBest) BuildWinScreenParts(World world, ElementGroup win)
    {
        // The path is tied to how the win screen is built: a safe area with a direct child called
        // Panel. If either is renamed or moved, Find has nothing to return and the label and
        // button calls below fail at startup.
        var panel = win.Node.Find(GlobalRoot.SafeAreaName + "/Panel")!;

        // Beside Next (which stays the first button the keys reach), smaller and quieter.
        var size = new Vector2(120f, 60f);
        // The two centres are 416 apart and each button is 120 wide, so 296 units stay free
        // between them for Next. Widening the buttons eats into that space from both sides.
        var wardrobe = SmallButton(world, panel, WinWardrobeButtonName, "WARDROBE", new Vector2(-208f, 73f), size);
        var records = SmallButton(world, panel, WinRecordsButtonName, "RECORDS", new Vector2(208f, 73f), size);

        // Starts empty, so nothing shows until text is set. Build passes this label to the
        // RecordBook as newBestTXT.
        var line = Label(world, panel, NewBestName, string.Empty, 26f, Palette.GoldDeep, Centre, new Vector2(0f, -95f), new Vector2(520f, 32f));
        return (wardrobe, records, line);
    }

    private static UIButton SmallButton(World world, SceneObject panel, string name, string caption, Vector2 at, Vector2 size)
    {
        // The button is made with the kit's usual caption size, and the caption is then brought
        // down to 20 to suit the 120 by 60 plate.
        var button = Button(world, panel, name, caption, Palette.ButtonBlue, new Vector2(0.5f, 0f), at, size);
        Caption(button).FontSize = 20f;
        return button;
    }

    /// <summary>A menu screen of its own over the game, with the component that runs it; it shrinks to fit a small window.</summary>
    private static T Screen<T>(World world, Hooks at, string name, string title, Vector2 size, out SceneObject panel)
        where T : OverlayScreen, new()
    {
        // The group is left as MenuScreen made it; hiding is up to each builder, once its own
        // elements are in place.
        var group = GlobalRoot.MenuScreen(world, at.Canvas, name, title, size, -16f, out panel);
        // The fitting size is the panel plus a margin of 40 across and 60 down, so the 940 by 640
        // wardrobe asks for 980 by 700.
        GlobalRoot.FitPanel(group.Node, panel, size.X + 40f, size.Y + 60f);
        // The component goes on the root and not on the screen's own node, so it is not part of
        // the subtree that it shows and hides through screenUIEG.
        var screen = at.Root.AddComponent<T>();
        screen.screenUIEG = group;
        return screen;
    }

    /// <summary>
    /// Relies on the kit's Button naming its text child "Caption". Both lookups are assumed to
    /// succeed, so a button built another way fails here with a null reference.
    /// </summary>
    private static UIText Caption(UIButton button) => button.Node.Find("Caption")!.GetComponent<UIText>()!;

    // ----- the wardrobe ----------------------------------------------------------------------

    private static WardrobeScreen BuildWardrobe(World world, Hooks at)
    {
        var screen = Screen<WardrobeScreen>(world, at, WardrobeScreenName, "WARDROBE", new Vector2(940f, 640f), out var panel);
        screen.catalogue = at.Assets.Looks;
        screen.blockMesh = at.Assets.ArmBlock;
        // Arm blocks are drawn 1.3 times as large here as in battle. Deriving the size from the
        // battle scene's constant keeps the preview in proportion when that constant changes.
        screen.blockSize = Scenes.BattleScene.DrawnBlockSize * 1.3f;
        screen.standMesh = at.Assets.PlayerRing;
        // The ring lies one body height below the model's origin, raised by 0.04. It follows the
        // battle scene's BodyHeight, so the feet and the ring stay together if that changes.
        screen.standHeight = -Scenes.BattleScene.BodyHeight + 0.04f;

        // The stage on the left, where the fighter turns.
        var stage = Node(world, panel, "Stage", Centre, new Vector2(-235f, -30f), new Vector2(400f, 500f));
        Image(stage, Palette.Hex("#DDE6F3"));
        var view = Stretched(world, stage, "Model").AddComponent<UIModelView>();
        view.Focus = new Vector3(0f, 0.05f, 0f);
        view.Distance = 7.8f;
        view.Pitch = 18f;
        view.FieldOfView = 30f;
        view.Turn = -25f;
        screen.modelView = view;

        const float x = 225f;
        // A shelf reaches 157 below its top (131 to the button's centre plus half of its 52). The
        // first therefore ends at 48, above the second's caption, and the second ends at -143,
        // just above the cash at -172. Moving one means checking the next.
        screen.fighterShelf = BuildShelf(world, panel, LookKind.Fighter, "FIGHTER", x, 205f);
        screen.armsShelf = BuildShelf(world, panel, LookKind.Arms, "ARMS", x, 14f);

        var cash = Node(world, panel, "Cash", Centre, new Vector2(x, -172f), new Vector2(220f, 48f));
        Image(Node(world, cash, "Icon", new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(40f, 40f), new Vector2(0f, 0.5f)), Palette.Paper, at.Assets.CashIcon);
        screen.cashTXT = Label(world, cash, "Amount", "0", 34f, Palette.Ink, new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(160f, 48f), TextAlignment.MiddleLeft);
        // Makes 56 the left edge of the amount, right of the icon that ends at 46. With the pivot
        // in the middle, the 160-wide box would start at 56 - 80 = -24 and the digits would run
        // over the icon.
        screen.cashTXT.Node.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);

        screen.messageTXT = Label(world, panel, "Message", string.Empty, 20f, Palette.Ink, Centre, new Vector2(x, -220f), new Vector2(430f, 30f));
        screen.backButton = Button(world, panel, "BackButton", "BACK", Palette.ButtonBlue, Centre, new Vector2(x, -272f), new Vector2(220f, 56f));
        Label(world, panel, "KeysHint", "Up / Down choose, Left / Right look through, Enter buys or wears, Esc goes back", 16f, Faint, Centre, new Vector2(0f, -302f), new Vector2(900f, 24f));
        screen.screenUIEG!.Hide(instant: true);
        return screen;
    }

    /// <summary>A kind's caption, its row of looks with arrows, the status line and the buy / wear button, from <paramref name="top"/> down.</summary>
    private static LookShelf BuildShelf(World world, SceneObject panel, LookKind kind, string caption, float x, float top)
    {
        var shelf = new LookShelf { kind = kind };
        // Both shelves hang on the same panel, so the caption is put in front of each node name to
        // tell FIGHTERRow from ARMSRow.
        Label(world, panel, caption + "Caption", caption, 22f, Faint, Centre, new Vector2(x, top), new Vector2(420f, 30f));

        var row = Node(world, panel, caption + "Row", Centre, new Vector2(x, top - 43f), new Vector2(420f, 56f));
        Image(row, Shelf, hit: true);
        // The whole row is a single button. The two arrows are plain texts kept in the shelf's
        // fields, not buttons of their own.
        shelf.rowButton = row.AddComponent<UIButton>();
        shelf.lowerTXT = Label(world, row, "Lower", "<", 34f, Palette.ButtonBlue, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(56f, 56f));
        shelf.raiseTXT = Label(world, row, "Raise", ">", 34f, Palette.ButtonBlue, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(56f, 56f));
        shelf.nameTXT = Label(world, row, "Name", string.Empty, 30f, Palette.Ink, Centre, Vector2.Zero, new Vector2(300f, 56f));

        shelf.statusTXT = Label(world, panel, caption + "Status", string.Empty, 20f, Palette.Ink, Centre, new Vector2(x, top - 85f), new Vector2(420f, 28f));
        if (kind == LookKind.Arms)
        {
            // The trail's colour, on a dark chip so a pale one still shows.
            var chip = Node(world, panel, "TrailSwatch", Centre, new Vector2(x - 175f, top - 131f), new Vector2(70f, 22f));
            // The colour bar is 60 by 10 on a 70 by 22 chip, so a dark rim of 5 at the sides and 6
            // above and below remains. A Fighter shelf skips this block and its swatchIMG is left
            // unset.
            Image(chip, Palette.Ink);
            shelf.swatchIMG = Image(Node(world, chip, "Colour", Centre, Vector2.Zero, new Vector2(60f, 10f)), Palette.Paper);
        }

        // Shares its height with the swatch: the chip ends 140 left of the shelf's centre and this
        // button starts 120 left of it, so 20 separates them. The caption is empty here and is
        // reached through actionTXT.
        var action = Button(world, panel, caption + "Action", string.Empty, Palette.WinGreen, Centre, new Vector2(x, top - 131f), new Vector2(240f, 52f));
        shelf.actionButton = action;
        shelf.actionTXT = Caption(action);
        shelf.actionTXT.FontSize = 24f;
        return shelf;
    }

    // ----- the records -----------------------------------------------------------------------

    private static RecordsScreen BuildRecords(World world, Hooks at)
    {
        var screen = Screen<RecordsScreen>(world, at, RecordsScreenName, "RECORDS", new Vector2(760f, 640f), out var panel);

        screen.battlesTXT = Stat(world, panel, "Battles", "BATTLES", -240f);
        screen.bestStreakTXT = Stat(world, panel, "BestStreak", "LONGEST WIN STREAK", 0f);
        screen.streakTXT = Stat(world, panel, "Streak", "WIN STREAK NOW", 240f);

        const float top = 128f;
        Columns(world, panel, "Heading", top, Faint, 18f, "ARENA", "WINS", "LOSSES", "FASTEST WIN");
        // Rows come from the scenes registered at this moment. An arena added to the list after
        // this runs gets no row.
        var scenes = world.Scenes.Entries;
        // LastScene is inclusive, while the Count test stops the loop early if fewer scenes are
        // registered, so the index below stays in range.
        for (int scene = GameContent.TutorialIndex; scene <= at.LastScene && scene < scenes.Count; scene++)
        {
            int i = scene - GameContent.TutorialIndex;
            // The first row sits 32 under the heading, at 96, and each further one 30 lower: the
            // tenth is at 96 - 270 = -174. Nothing scrolls, so a longer list of arenas grows down
            // toward the back button.
            float y = top - 32f - (i * 30f);
            // Rows 0, 2, 4 and so on get a band as high as the row step, which gives unbroken
            // stripes. It is added before the row's texts, so it comes first among the siblings.
            if (i % 2 == 0)
            {
                Image(Node(world, panel, "Band", Centre, new Vector2(0f, y), new Vector2(700f, 30f)), Shelf);
            }

            var cells = Columns(world, panel, "Arena" + scene.ToString(System.Globalization.CultureInfo.InvariantCulture), y, Palette.Ink, 20f, scenes[scene].Name, "0", "0", RecordsScreen.NoTime);
            // Cells 1 to 3 are wins, losses and fastest time, in the order Columns returns them;
            // cell 0, the arena's name, is not kept because it does not change here.
            screen.rows.Add(new RecordsRow { scene = scene, winsTXT = cells[1], lossesTXT = cells[2], fastestTXT = cells[3] });
        }

        screen.backButton = Button(world, panel, "BackButton", "BACK", Palette.ButtonBlue, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(280f, 60f));
        screen.screenUIEG!.Hide(instant: true);
        return screen;
    }

    /// <summary>A figure over its caption, across the top of the records.</summary>
    private static UIText Stat(World world, SceneObject panel, string name, string caption, float x)
    {
        Label(world, panel, name + "Caption", caption, 16f, Faint, Centre, new Vector2(x, 164f), new Vector2(230f, 24f));
        return Label(world, panel, name, "0", 40f, Palette.ButtonBlue, Centre, new Vector2(x, 200f), new Vector2(230f, 48f));
    }

    /// <summary>One line of the table: the arena's name on the left, three figures in columns on the right.</summary>
    private static UIText[] Columns(World world, SceneObject panel, string name, float y, Color color, float size, string arena, string wins, string losses, string fastest)
    {
        // The heading and the arena rows both go through here, so their columns line up whatever
        // the font size. Moving a column means changing one number below.
        var line = Node(world, panel, name, Centre, new Vector2(0f, y), new Vector2(700f, 30f));
        var cells = new UIText[4];
        cells[0] = Label(world, line, "Arena", arena, size, color, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(300f, 30f), TextAlignment.MiddleLeft);
        cells[0].Node.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
        (string Text, float X)[] figures = [(wins, 400f), (losses, 510f), (fastest, 684f)];
        for (int i = 0; i < figures.Length; i++)
        {
            cells[i + 1] = Label(world, line, "Figure" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), figures[i].Text, size, color, new Vector2(0f, 0.5f), new Vector2(figures[i].X, 0f), new Vector2(160f, 30f), TextAlignment.MiddleRight);
            // The X of a figure is its right edge, so numbers of different lengths end at the same
            // place. The last column ends at 684 of 700, matching the 16 units left free before
            // the arena's name.
            cells[i + 1].Node.GetComponent<UIRect>()!.Pivot = new Vector2(1f, 0.5f);
        }

        return cells;
    }

    // ----- the controls ----------------------------------------------------------------------

    private static ControlsScreen BuildControls(World world, Hooks at)
    {
        var screen = Screen<ControlsScreen>(world, at, ControlsScreenName, "CONTROLS", new Vector2(720f, 680f), out var panel);

        // Centres of the two key columns. With cells 190 wide they cover -55 to 135 and 150 to
        // 340, so 15 separates them, and the names to their left end at -70.
        const float wasd = 40f, arrows = 245f;
        Label(world, panel, "WasdCaption", "WASD", 20f, Faint, Centre, new Vector2(wasd, 226f), new Vector2(190f, 28f));
        Label(world, panel, "ArrowsCaption", "ARROWS", 20f, Faint, Centre, new Vector2(arrows, 226f), new Vector2(190f, 28f));
        (string Caption, Control First, Control? Second)[] lines =
        [
            ("STEER UP", Control.SteerUp, Control.SteerUpAlt),
            ("STEER DOWN", Control.SteerDown, Control.SteerDownAlt),
            ("STEER LEFT", Control.SteerLeft, Control.SteerLeftAlt),
            ("STEER RIGHT", Control.SteerRight, Control.SteerRightAlt),
            ("PAUSE (AND ESC)", Control.Pause, null),
            ("SCREENSHOT", Control.Screenshot, null),
        ];

        // Six lines of 50 bring y from 184 to -116, and everything below is placed from that: the
        // dead zone at -124, reset at -182, the message at -228. A seventh line would put the
        // message at -278, level with the back button, which hangs on the panel's bottom edge and
        // does not move.
        float y = 184f;
        foreach (var (caption, first, second) in lines)
        {
            var name = Label(world, panel, first + "Caption", caption, 22f, Palette.Ink, Centre, new Vector2(-330f, y), new Vector2(260f, 46f), TextAlignment.MiddleLeft);
            name.Node.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
            screen.rows.Add(KeyCell(world, panel, first, new Vector2(wasd, y)));
            // Pause and Screenshot have no second key, so their place under ARROWS stays empty.
            // The four steering lines add two rows each, first key then second, which makes ten
            // rows in all.
            if (second is Control other)
            {
                screen.rows.Add(KeyCell(world, panel, other, new Vector2(arrows, y)));
            }

            y -= 50f;
        }

        // The stick's dead zone: a level with its arrows, as the settings' levels are.
        var zone = Node(world, panel, "DeadZoneRow", Centre, new Vector2(0f, y - 8f), new Vector2(660f, 46f));
        Image(zone, Shelf, hit: true);
        screen.deadZoneButton = zone.AddComponent<UIButton>();
        var zoneCaption = Label(world, zone, "Caption", "GAMEPAD STICK DEAD ZONE", 22f, Palette.Ink, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(380f, 46f), TextAlignment.MiddleLeft);
        zoneCaption.Node.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
        // The arrows and the value meet edge to edge, measured from the row's right: raise covers
        // 8 to 56, the value 56 to 146, lower 146 to 194. Widening one means shifting its
        // neighbours.
        screen.deadZoneRaiseTXT = Label(world, zone, "Raise", ">", 26f, Palette.ButtonBlue, new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(48f, 46f));
        screen.deadZoneTXT = Label(world, zone, "Value", string.Empty, 26f, Palette.ButtonBlue, new Vector2(1f, 0.5f), new Vector2(-101f, 0f), new Vector2(90f, 46f));
        screen.deadZoneLowerTXT = Label(world, zone, "Lower", "<", 26f, Palette.ButtonBlue, new Vector2(1f, 0.5f), new Vector2(-170f, 0f), new Vector2(48f, 46f));

        screen.resetButton = Button(world, panel, "ResetButton", "RESET TO DEFAULTS", Palette.LoseRed, Centre, new Vector2(0f, y - 66f), new Vector2(320f, 50f));
        Caption(screen.resetButton).FontSize = 22f;
        screen.messageTXT = Label(world, panel, "Message", string.Empty, 20f, Palette.Ink, Centre, new Vector2(0f, y - 112f), new Vector2(680f, 30f));
        screen.backButton = Button(world, panel, "BackButton", "BACK", Palette.ButtonBlue, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(260f, 56f));
        screen.screenUIEG!.Hide(instant: true);
        return screen;
    }

    /// <summary>A binding's key on a plate: pressed, it waits for the new key.</summary>
    private static ControlRow KeyCell(World world, SceneObject panel, Control control, Vector2 at)
    {
        var cell = Node(world, panel, control + "Key", Centre, at, new Vector2(190f, 42f));
        Image(cell, Shelf, hit: true);
        var button = cell.AddComponent<UIButton>();
        var key = Label(world, cell, "Key", string.Empty, 24f, Palette.ButtonBlue, Centre, Vector2.Zero, new Vector2(190f, 42f));
        // Ties the control to the two parts that stand for it. The key's text is empty at this
        // point, since the binding is not read here.
        return new ControlRow { control = control, button = button, keyTXT = key };
    }
}
