using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Templates;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Cameras;
using Whirlbrawl.Game.Presentation;
using Whirlbrawl.Game.Versus;
using static Whirlbrawl.Content.Templates.UiKit;
using EngineCamera = Whirlbrawl.Engine.Presentation.Camera;

namespace Whirlbrawl.Content.Scenes;

/// <summary>
/// One round of a versus match in one of the level arenas, built from the run's battle scene
/// parts: the floor, its kill zone and decor, a fighter for each person (the hero in their
/// seat's kit, their ring, name tag and arm colour, steered by their own device), the match's
/// computers as the arena's opponents, the arena's hazards as on its first climb, one drawing
/// area dealt out in turns, a camera that keeps every person in view, the score bar and the
/// off-screen arrows.
/// </summary>
internal static class VersusBattleScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <param name="arenaLevel">The arena's level number on the run's first climb: its hazards are the ones it has there.</param>
    public static void Build(World world, GameAssets assets, VersusAssets looks, ArenaSettings arena, int arenaLevel)
    {
        // A round is played for the match under way; loaded on its own (a test), two people on the keyboard.
        var match = world.FindObjectOfType<VersusSession>()?.Match;
        IReadOnlyList<VersusPerson> people = match?.People
            ?? [new VersusPerson(0, looks.Seats[0], VersusDevice.KeysLeft), new VersusPerson(1, looks.Seats[1], VersusDevice.KeysRight)];
        int computers = match?.Computers ?? 0;
        var (peopleSpots, computerSpots) = VersusSpots.Pick(arena, people.Count, computers);
        var settings = arena with
        {
            PlayerStart = peopleSpots[0],
            OpponentStarts = computerSpots,
            Powerups = arena.Powerups && arenaLevel > arena.PowerupsAfterLevel,
            Meteors = arena.Meteors && arenaLevel > arena.MeteorsAfterLevel,
        };

        var parts = new BattleScene(world, assets, settings);
        parts.BuildFloor();
        parts.BuildDecor();
        parts.BuildKillZone();
        var hud = parts.BuildCanvas("Battle HUD", 5);
        parts.BuildNameTagLayout();

        var fighters = new List<VersusFighter>();
        for (int i = 0; i < people.Count; i++)
        {
            fighters.Add(BuildPerson(world, parts, looks, settings, people[i], peopleSpots[i]));
        }

        for (int i = 0; i < computers; i++)
        {
            // The run's arrows point from the player's compass; a round has none to hang them on.
            var c = parts.BuildOpponent(i);
            if (c.pointingArrow != null)
            {
                world.Destroy(c.pointingArrow);
                c.pointingArrow = null;
            }
        }

        var camera = BuildCamera(world, settings, fighters, peopleSpots);
        var manager = parts.BuildBattleManager(null);
        manager.versusRound = true;
        HazardRig.Build(world, assets, settings, manager);

        var draw = parts.BuildDrawing(camera, fighters[0].character!, null);
        var drawing = draw.Node.AddComponent<VersusDrawing>();
        drawing.draw = draw;
        drawing.battle = manager;
        drawing.cam = camera;
        drawing.penDepth = BattleScene.PenDepth;
        drawing.areaRect = draw.drawingArea!.GetComponent<UIRect>();
        BuildTurnLabels(world, draw.drawingArea, drawing, looks);
        foreach (var f in fighters)
        {
            f.drawing = drawing;
            var arms = f.character!.playerArms!;
            var colour = f.person!.Colour;
            var cubes = new Template($"ArmBlock {f.person.Seat + 1}", cube =>
            {
                cube.Layer = Layers.Arms;
                cube.LocalScale = new Vector3(BattleScene.DrawnBlockSize);
                parts.MakeHittingBlock(cube, colour);
            });
            drawing.turns.Add(new DrawingTurn
            {
                person = f.person,
                fighter = f.character,
                rightPivot = arms.Node.Find(ArmsRotator.RightArmName),
                leftPivot = arms.Node.Find(ArmsRotator.LeftArmName),
                cubeTemplate = cubes,
            });
        }

        var round = world.CreateObject("VersusRound").AddComponent<VersusBattle>();
        round.battle = manager;
        round.drawing = drawing;
        round.fighters.AddRange(fighters);
        round.scoreBar = BuildScoreBar(world, hud.Node, looks);
        round.bannerTXT = Label(world, hud.Node, "Banner", string.Empty, 64f, Palette.Paper, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1200f, 90f));
        BuildArrows(world, hud.Node, looks, fighters);
    }

    /// <summary>The hero in the seat's kit, with a ring and a name tag in the seat's colour, arms to draw, and the person's device at the wheel.</summary>
    private static VersusFighter BuildPerson(World world, BattleScene parts, VersusAssets looks, ArenaSettings settings, VersusPerson person, Vector2 spot)
    {
        var c = parts.BuildFighter(person.Name, spot, looks.Skins[person.Seat], isAI: false);
        c.movementSpeed = settings.PlayerSpeed;
        c.hitForce = settings.PlayerHitForce;
        c.upForce = settings.PlayerUpForce;

        var ring = world.CreateObject("PlayerRing", c.Node);
        ring.LocalPosition = new Vector3(0f, -BattleScene.BodyHeight + 0.04f, 0f);
        ring.AddComponent<MeshRenderer>().Mesh = looks.Rings[person.Seat];

        // As the player's: the drawn arms hang under "Right" and "Left", leaning back by the camera's pitch.
        var arms = parts.BuildArmPair(c.Node.Parent!, "PlayerArms", c, settings.PlayerArmSpeed);
        arms.Node.Find(ArmsRotator.RightArmName)!.LocalRotation = MathUtil.Euler(-BattleScene.CameraPitch, 0f, 0f);
        arms.Node.Find(ArmsRotator.LeftArmName)!.LocalRotation = MathUtil.Euler(BattleScene.CameraPitch, 0f, 0f);
        c.playerArms = arms;

        // The opponents' tag, with the person's name and a chip of their colour where a flag would be.
        parts.BuildNameTag(c);
        c.nameTXT!.Text = person.Name;
        var plate = c.nameTXT.Node.Parent!.GetComponent<UIImage>()!;
        plate.Color = new Color(person.Colour.R, person.Colour.G, person.Colour.B, 0.85f);
        c.flagIMG!.Color = Palette.Paper;
        c.flagIMG.Sprite = looks.Dot;

        var control = c.Node.AddComponent<VersusFighter>();
        control.character = c;
        control.person = person;
        c.steering = control;
        return control;
    }

    /// <summary>The rig over everybody's middle, a boom it draws the camera back on, and the camera at the run's offset and angle (kept: it never turns).</summary>
    private static EngineCamera BuildCamera(World world, ArenaSettings settings, List<VersusFighter> fighters, Vector2[] spots)
    {
        var middle = spots.Aggregate(Vector2.Zero, (a, b) => a + b) / spots.Length;
        var rig = world.CreateObject("CameraRig");
        rig.Position = new Vector3(middle.X, BattleScene.BodyHeight, middle.Y);
        var boom = world.CreateObject("Boom", rig);
        var camObject = world.CreateObject("Main Camera", boom);
        camObject.Tag = EngineCamera.MainCameraTag;
        camObject.LocalPosition = BattleScene.CameraOffset;
        camObject.LookAt(rig.Position);
        var camera = camObject.AddComponent<EngineCamera>();
        camera.FieldOfView = BattleScene.CameraFieldOfView;
        camera.Near = 0.1f;
        camera.Far = 200f;
        camera.BackgroundColor = settings.Sky;

        var man = rig.AddComponent<CameraMan>();
        man.objectToFollow = fighters[0].character!.body;
        man.cam = camObject;
        man.boom = boom;
        man.followLerpSpeed = 3f;
        man.lookLerpSpeed = 0.1f;
        man.keepInView.AddRange(fighters.Select(f => f.character!));
        man.footDrop = FighterSkins.HalfHeight;
        man.headRise = FighterSkins.HeadTop + 0.25f;

        // Over the margin at the top: the score bar's strip and a name tag's height, so no tag slips under the bar.
        man.topClear = 0.08f;

        var shake = world.CreateObject("CameraShake");
        shake.AddComponent<CameraShake>().cam = camObject;
        return camera;
    }

    /// <summary>Whose turn it is and how long is left, over the drawing area, and the mark of a stick's pen in it.</summary>
    private static void BuildTurnLabels(World world, SceneObject area, VersusDrawing drawing, VersusAssets looks)
    {
        drawing.turnTXT = Label(world, area, "Turn", string.Empty, 28f, Palette.Paper, new Vector2(0.5f, 1f), new Vector2(0f, 30f), new Vector2(1100f, 40f));
        drawing.timerTXT = Label(world, area, "Timer", string.Empty, 40f, Palette.Gold, new Vector2(1f, 1f), new Vector2(-36f, -30f), new Vector2(90f, 50f));
        var pen = Node(world, area, "Pen", new Vector2(0f, 1f), Vector2.Zero, new Vector2(22f, 22f));
        var mark = Image(pen, Palette.Paper, looks.Dot);
        drawing.penIMG = mark;
        pen.SetActive(false);
    }

    private static ScoreBar BuildScoreBar(World world, SceneObject hud, VersusAssets looks)
    {
        var bar = Node(world, hud, "ScoreBar", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(1000f, 50f));
        var score = bar.AddComponent<ScoreBar>();
        for (int i = 0; i < looks.Seats.Count; i++)
        {
            var plate = Node(world, bar, $"Seat {i + 1}", Centre, new Vector2(-375f + (250f * i), 0f), new Vector2(236f, 46f));
            var seat = new ScoreBarSeat { plate = plate, plateIMG = Image(plate, looks.Seats[i].Colour) };
            seat.nameTXT = Label(world, plate, "Name", looks.Seats[i].Name.ToUpperInvariant(), 22f, Palette.Paper, new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(120f, 36f));
            for (int p = 0; p < VersusMatch.WinsNeeded; p++)
            {
                var pip = Node(world, plate, $"Pip {p + 1}", new Vector2(1f, 0.5f), new Vector2(-80f + (28f * p), 0f), new Vector2(22f, 22f));
                seat.pips.Add(Image(pip, score.pipEmpty, looks.Dot));
            }

            plate.SetActive(false);
            score.seats.Add(seat);
        }

        // In a narrow window the bar shrinks with it.
        var fit = hud.AddComponent<FitToWidth>();
        fit.neededWidth = 1040f;
        fit.parts.Add(bar.GetComponent<UIRect>()!);
        return score;
    }

    private static void BuildArrows(World world, SceneObject hud, VersusAssets looks, List<VersusFighter> fighters)
    {
        var holder = Stretched(world, hud, "OffScreenArrows");
        var arrows = holder.AddComponent<OffScreenArrows>();
        arrows.directions.AddRange(looks.Arrows);
        foreach (var f in fighters)
        {
            var arrow = Node(world, holder, $"Arrow {f.person!.Seat + 1}", Vector2.Zero, Vector2.Zero, new Vector2(44f, 44f));
            var image = Image(arrow, f.person.Colour, looks.Arrows[0]);
            arrow.SetActive(false);
            arrows.arrows.Add(image);
            arrows.fighters.Add(f.character!);
        }
    }
}
