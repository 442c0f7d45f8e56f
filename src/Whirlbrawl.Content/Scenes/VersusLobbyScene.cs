/*
 * Builds the room where a versus match is set up, as a 3D stage with a canvas of controls over it.
 * One pass over the seats makes a hidden figure on the plate and a matching card for each. Build
 * finds nothing by name: it hands the figures, texts, buttons and sounds to a VersusLobby
 * component on the canvas object, which is the link between this layout and what happens in it.
 * The seat figures and cards share one index, so both lists must stay in seat order.
 */
using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Templates;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Presentation;
using Whirlbrawl.Game.Versus;
using static Whirlbrawl.Content.Templates.UiKit;
using EngineCamera = Whirlbrawl.Engine.Presentation.Camera;

namespace Whirlbrawl.Content.Scenes;

/// <summary>
/// The versus lobby: the four heroes in their seats' kits on a plate (each steps up as its seat
/// is taken), a card per seat with its colour, name, device and whether they are ready, the
/// computers (0 to 4) and the arena, Start and Back.
/// </summary>
internal static class VersusLobbyScene
{
    /// <summary>
    /// Used as an anchor, a fraction of the parent from its bottom left corner, so an offset of
    /// zero sits in the parent's middle. Anchors at the top, (0.5, 1), take negative y offsets to
    /// come down into view.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Seats sets how many figures and cards are made, and Skins and Rings are read with the same
    /// index, so each needs at least as many entries or the loop throws.
    /// </summary>
    public static void Build(World world, GameAssets assets, VersusAssets looks)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = EngineCamera.MainCameraTag;
        // The position is set before LookAt, because the aim depends on where the camera stands.
        cam.Position = new Vector3(0f, 3.2f, -10f);
        cam.LookAt(new Vector3(0f, -0.4f, 0f));
        var camera = cam.AddComponent<EngineCamera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Palette.Hex("#22305A");

        var plate = world.CreateObject("Plate");
        plate.AddComponent<MeshRenderer>().Mesh = MeshFactory.Cylinder(6.4f, 0.4f, 40, Palette.Hex("#F2D58A"));
        plate.Position = new Vector3(0f, -0.2f, 0f);

        var canvasObject = world.CreateObject("Lobby Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        // Matching height alone keeps the layout 720 units tall, so the width follows the window's
        // shape: at 4:3 it is 960 units, not 1280. That is why the cards need the width fit at the
        // end.
        canvas.MatchWidthOrHeight = 1f;
        // Below the persistent root's canvas, which sorts at 20, so the loading screen and menus
        // cover the lobby.
        canvas.SortOrder = 5;

        var lobby = canvasObject.AddComponent<VersusLobby>();

        // The lower part on a shade of its own, drawn first, so the controls read over the plate.
        var shade = Node(world, canvasObject, "Shade", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000f, 176f), new Vector2(0.5f, 0f));
        Image(shade, new Color(0.08f, 0.1f, 0.2f, 0.6f));
        Label(world, canvasObject, "Title", "VERSUS", 72f, Palette.Gold, new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(800f, 90f));
        // The number of rounds is plain text here, while the score bar counts its pips from
        // VersusMatch.WinsNeeded, so the two must be changed together.
        Label(world, canvasObject, "Subtitle", "First to three rounds wins. Knock the others off!", 26f, Palette.Paper, new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(900f, 36f));

        var row = Node(world, canvasObject, "Cards", Centre, new Vector2(0f, -110f), new Vector2(1200f, 150f));
        // The offsets are centred for four seats: figures at x = -5.25, -1.75, 1.75 and 5.25,
        // cards at -450, -150, 150 and 450. Another number of seats needs new starting offsets.
        for (int i = 0; i < looks.Seats.Count; i++)
        {
            // Each hero stands over its seat's card.
            float x = -5.25f + (3.5f * i);
            var hero = world.CreateObject($"Seat {i + 1}");
            hero.Position = new Vector3(x, FighterSkins.HalfHeight, 0f);
            hero.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
            hero.AddComponent<SkinnedMeshRenderer>().SharedMesh = looks.Skins[i];
            hero.AddComponent<Animator>().Controller = assets.Animations;
            hero.AddComponent<AnimatorEventTrigger>(); // nothing wired to its footsteps here
            var ring = world.CreateObject("Ring", hero);
            // Undoes the hero's own height, leaving the ring 0.04 above y = 0 so it doesn't lie in
            // the plate's top. As a child of the hero it is hidden and shown with it.
            ring.LocalPosition = new Vector3(0f, -FighterSkins.HalfHeight + 0.04f, 0f);
            ring.AddComponent<MeshRenderer>().Mesh = looks.Rings[i];
            hero.SetActive(false);
            lobby.seatFigures.Add(hero);

            var card = Node(world, row, $"Card {i + 1}", Centre, new Vector2(-450f + (300f * i), 0f), new Vector2(280f, 150f));
            // The lobby keeps these references, so the device and state texts can start empty.
            var entry = new LobbyCard { plateIMG = Image(card, looks.Seats[i].Colour) };
            entry.nameTXT = Label(world, card, "Name", looks.Seats[i].Name.ToUpperInvariant(), 34f, Palette.Paper, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(270f, 44f));
            entry.deviceTXT = Label(world, card, "Device", string.Empty, 22f, Palette.Paper, Centre, new Vector2(0f, -6f), new Vector2(270f, 30f));
            entry.stateTXT = Label(world, card, "State", string.Empty, 17f, Palette.Paper, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(270f, 28f));
            lobby.cards.Add(entry);
        }

        var small = new Vector2(56f, 56f);
        var computers = Node(world, canvasObject, "Computers", new Vector2(0.5f, 0f), new Vector2(-330f, 150f), new Vector2(380f, 64f));
        Image(computers, new Color(0f, 0f, 0f, 0.3f));
        Label(world, computers, "Caption", "COMPUTERS", 24f, Palette.Paper, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(160f, 40f));
        lobby.fewerButton = Button(world, computers, "FewerButton", "-", Palette.ButtonBlue, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), small);
        lobby.computersTXT = Label(world, computers, "Count", "0", 34f, Palette.Paper, new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(60f, 50f));
        lobby.moreButton = Button(world, computers, "MoreButton", "+", Palette.ButtonBlue, new Vector2(1f, 0.5f), new Vector2(-34f, 0f), small);

        var arena = Node(world, canvasObject, "Arena", new Vector2(0.5f, 0f), new Vector2(300f, 150f), new Vector2(460f, 64f));
        Image(arena, new Color(0f, 0f, 0f, 0.3f));
        lobby.previousArenaButton = Button(world, arena, "PreviousArenaButton", "<", Palette.ButtonBlue, new Vector2(0f, 0.5f), new Vector2(34f, 0f), small);
        lobby.arenaTXT = Label(world, arena, "ArenaName", "RANDOM", 28f, Palette.Paper, Centre, Vector2.Zero, new Vector2(320f, 50f));
        lobby.nextArenaButton = Button(world, arena, "NextArenaButton", ">", Palette.ButtonBlue, new Vector2(1f, 0.5f), new Vector2(-34f, 0f), small);

        lobby.startButton = Button(world, canvasObject, "StartButton", "START", Palette.WinGreen, new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(280f, 74f));
        lobby.backButton = Button(world, canvasObject, "BackButton", "BACK", Palette.LoseRed, new Vector2(0f, 0f), new Vector2(110f, 62f), new Vector2(170f, 60f));
        lobby.hintTXT = Label(world, canvasObject, "Hint", string.Empty, 20f, new Color(1f, 1f, 1f, 0.8f), new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(900f, 28f));
        Label(world, canvasObject, "Keys", "Leave: Q | Backspace | B.   Left / right: arena, up / down: computers.   Esc: back", 17f, new Color(1f, 1f, 1f, 0.6f), new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(1100f, 24f));

        lobby.joinSFX = assets.Sounds.Effects.CrownMove;
        lobby.pressSFX = assets.Sounds.Effects.Button;

        // In a narrow window the row of cards shrinks instead of running off the sides.
        var fit = canvasObject.AddComponent<FitToWidth>();
        // Four cards of 280 with gaps of 20 span 1180 units, which leaves 30 clear on each side at
        // this width. Only the row is listed to shrink; the title and the lower controls are not.
        fit.neededWidth = 1240f;
        fit.parts.Add(row.GetComponent<UIRect>()!);
    }
}
