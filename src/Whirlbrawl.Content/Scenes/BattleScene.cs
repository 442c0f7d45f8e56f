using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Templates;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Cameras;
using Whirlbrawl.Game.Drawing;
using Whirlbrawl.Game.Presentation;
using Whirlbrawl.Game.Wardrobe;
using EngineCamera = Whirlbrawl.Engine.Presentation.Camera;

namespace Whirlbrawl.Content.Scenes;

/// <summary>
/// Builds one battle scene from its settings: the floor tagged "Ground" with a kill zone below
/// its open edges, the player's fighter with the arm pair that the drawing fills, the opponents
/// with their ready-made arm pairs and name tags, the drawing area, the joystick, the camera
/// rig and the battle manager with its crown and win effect.
/// </summary>
internal sealed class BattleScene
{
    /// <summary>Fighters' middle above the floor: the capsule stands on y = 0.</summary>
    public const float BodyHeight = FighterSkins.HalfHeight;

    public const float CapsuleRadius = 0.42f;

    /// <summary>Where the camera sits relative to the rig on the player's body.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 9.5f, -8f);

    public const float CameraFieldOfView = 55f;

    /// <summary>How far in front of the camera the drawn stroke lies; sets the arms' size.</summary>
    public const float PenDepth = 2.4f;

    /// <summary>The drawing area: anchors on the screen (lower-left, upper-right).</summary>
    public static readonly Vector2 DrawAreaMin = new(0.14f, 0.1f);
    public static readonly Vector2 DrawAreaMax = new(0.86f, 0.42f);

    private readonly World world;
    private readonly GameAssets assets;
    private readonly ArenaSettings settings;
    private NameTagLayout? nameTags;

    // One builder of the Frenzy flames for every arm pair of the scene.
    private readonly Template<ParticleEffect> frenzyFlames = new("FrenzyVFX", Effects.FrenzyFlames);

    // Versus builds its rounds from the same parts (VersusBattleScene).
    internal BattleScene(World world, GameAssets assets, ArenaSettings settings)
    {
        this.world = world;
        this.assets = assets;
        this.settings = settings;
    }

    /// <summary>The camera looks down at this many degrees; the arm holders lean back as much so drawn arms lie flat.</summary>
    public static float CameraPitch => MathF.Atan2(CameraOffset.Y, -CameraOffset.Z) * MathUtil.Rad2Deg;

    public static void Build(World world, GameAssets assets, ArenaSettings settings) =>
        new BattleScene(world, assets, settings).Build();

    private void Build()
    {
        BuildFloor();
        BuildDecor();
        BuildKillZone();

        var hud = BuildCanvas("Battle HUD", 5);
        var joystick = BuildJoystick(hud);

        BuildNameTagLayout();
        var player = BuildPlayer(joystick);
        for (int i = 0; i < settings.OpponentCount; i++)
        {
            BuildOpponent(i);
        }

        var camera = BuildCamera(player);
        var manager = BuildBattleManager(player);
        HazardRig.Build(world, assets, settings, manager);
        var draw = BuildDrawing(camera, player, joystick.Node);
        BuildPreviewAndLook(player, draw);
    }

    internal void BuildNameTagLayout() => nameTags = world.CreateObject("NameTags").AddComponent<NameTagLayout>();

    // ----- arena ---------------------------------------------------------------------------

    internal void BuildFloor()
    {
        var arena = world.CreateObject("Arena");
        arena.Layer = Layers.Ground;
        arena.AddComponent<MeshRenderer>().Mesh = settings.Layout.Floor;
        int n = 0;
        foreach (var piece in settings.Layout.Pieces)
        {
            var floor = world.CreateObject($"Floor {++n}", arena);
            floor.Tag = "Ground";
            floor.Layer = Layers.Ground;
            floor.LocalPosition = piece.Center;
            floor.AddComponent<BoxCollider>().Size = piece.Size;
        }
    }

    /// <summary>
    /// Pylons rising out of the void round the arena, each with a gem or a coin spinning and
    /// bobbing over it: the arena's theme colour, nothing to stand on.
    /// </summary>
    internal void BuildDecor()
    {
        const int count = 7;
        var pylon = new MeshComposer()
            .Drum(Palette.Hex("#3A3F55"), new Vector3(0f, -3.6f, 0f), 0.3f, 5.6f, 8)
            .Drum(settings.PropColor, new Vector3(0f, -0.75f, 0f), 0.4f, 0.14f, 8)
            .Build("Pylon");
        var gem = new MeshComposer()
            .Cone(settings.PropColor, Vector3.Zero, 0.32f, 0.5f, 6)
            .Cone(settings.PropColor, Vector3.Zero, 0.32f, -0.34f, 6)
            .Build("Gem");
        var coin = new MeshComposer()
            .Drum(Palette.Gold, Vector3.Zero, 0.34f, 0.08f, 16, new Vector3(90f, 0f, 0f))
            .Drum(Palette.GoldDeep, Vector3.Zero, 0.24f, 0.1f, 16, new Vector3(90f, 0f, 0f))
            .Build("Coin");

        var decor = world.CreateObject("Decor");
        float radius = settings.Layout.Reach + 2.6f;
        for (int i = 0; i < count; i++)
        {
            // Along the far side and the flanks only: the camera looks across the arena from the near side.
            float a = (-25f + (230f * i / (count - 1))) * MathUtil.Deg2Rad;
            var at = new Vector3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a));
            var stand = world.CreateObject("Pylon", decor);
            stand.LocalPosition = at;
            stand.AddComponent<MeshRenderer>().Mesh = pylon;

            var bob = world.CreateObject(i % 2 == 0 ? "Gem" : "Coin", stand);
            bob.LocalPosition = new Vector3(0f, 0.1f, 0f);
            bob.AddComponent<MeshRenderer>().Mesh = i % 2 == 0 ? gem : coin;
            var spin = bob.AddComponent<Rotator>();
            spin.EulerAngles = new Vector3(0f, i % 2 == 0 ? 70f : 120f, 0f);
            var floating = bob.AddComponent<FloatingAnimation>();
            floating.targetPos = new Vector3(0f, 0.5f, 0f);
            floating.durationToTargetPos = 1.3f;
            floating.randomStartPos = true;
        }
    }

    /// <summary>A wide sensor well below the floor: whoever falls off the edge or through a gap ends in it.</summary>
    internal void BuildKillZone()
    {
        var zone = world.CreateObject("Kill Zone");
        zone.Layer = Layers.KillZone;
        zone.Position = new Vector3(0f, -4.5f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(120f, 3f, 120f);
        box.IsTrigger = true;
        var sensor = zone.AddComponent<CustomTrigger>();
        sensor.layers = Layers.FightersMask;
        zone.AddComponent<KillerTrigger>().trigger = sensor;
    }

    // ----- fighters ------------------------------------------------------------------------

    /// <summary>Root → fighter (character, body physics, animator) → body, crown anchor, compass, effects.</summary>
    internal Character BuildFighter(string name, Vector2 start, Mesh? skin, bool isAI)
    {
        var root = world.CreateObject(name);
        var fighter = world.CreateObject(isAI ? "Opponent" : "PlayerFighter", root);
        fighter.Layer = Layers.Fighters;
        fighter.Position = new Vector3(start.X, BodyHeight, start.Y);

        // Everybody starts facing the middle of the arena.
        var toMiddle = new Vector3(-start.X, 0f, -start.Y);
        var facing = toMiddle.LengthSquared() > 0.01f ? MathUtil.LookRotation(Vector3.Normalize(toMiddle), Vector3.UnitY) : Quaternion.Identity;

        var rb = fighter.AddComponent<RigidBody>();
        rb.Mass = 1f;
        rb.FreezeRotation = true;
        rb.Drag = settings.FighterDrag;
        var capsule = fighter.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = FighterSkins.Height;

        var animator = fighter.AddComponent<Animator>();
        animator.Controller = assets.Animations;

        var body = world.CreateObject("Body", fighter);
        body.LocalRotation = facing;
        var mesh = body.AddComponent<SkinnedMeshRenderer>();
        mesh.SharedMesh = skin;

        var crownParent = world.CreateObject("CrownParent", fighter);
        crownParent.LocalPosition = new Vector3(0f, FighterSkins.HeadTop + 0.35f, 0f);

        var compass = world.CreateObject("Compass", fighter);
        compass.LocalPosition = new Vector3(0f, -BodyHeight + 0.08f, 0f);

        var dust = world.CreateObject("WalkTrail", fighter);
        dust.LocalPosition = new Vector3(0f, -BodyHeight + 0.05f, 0f);
        var walkTrail = Effects.WalkDust(dust);

        // The run's footsteps fire event 0 of this table: a puff of dust at each step.
        var steps = fighter.AddComponent<AnimatorEventTrigger>();
        var footstep = new CustomAnimationEvent { id = "Footstep" };
        footstep.customEvent.AddListener(() => walkTrail.Emit(2));
        steps.events.Add(footstep);

        var hit = world.CreateObject("HitVFX", root);
        var hitVFX = Effects.HitSparks(hit);

        var freeze = world.CreateObject("FreezeCube", fighter);
        freeze.LocalScale = new Vector3(1.3f, FighterSkins.Height + 0.2f, 1.3f);
        freeze.AddComponent<MeshRenderer>().Mesh = assets.FreezeCube;
        freeze.SetActive(false);

        var c = fighter.AddComponent<Character>();
        c.rb = rb;
        c.animator = animator;
        c.body = body;
        c.crownParent = crownParent;
        c.compass = compass;
        c.characterMesh = mesh;
        c.walkTrail = walkTrail;
        c.hitVFX = hitVFX;
        c.hitSFX = assets.Sounds.Effects.ArmHit;
        c.fallSFX = assets.Sounds.Effects.Fall;
        c.freezeCube = freeze;
        c.isAI = isAI;
        c.bodyRotationSpeed = settings.BodyRotationSpeed;
        c.stunDuration = settings.StunDuration;
        return c;
    }

    private Character BuildPlayer(Joystick joystick)
    {
        var c = BuildFighter("Player", settings.PlayerStart, assets.HeroSkin, isAI: false);
        c.joystick = joystick;
        c.movementSpeed = settings.PlayerSpeed;
        c.hitForce = settings.PlayerHitForce;
        c.upForce = settings.PlayerUpForce;

        var ring = world.CreateObject("PlayerRing", c.Node);
        ring.LocalPosition = new Vector3(0f, -BodyHeight + 0.04f, 0f);
        ring.AddComponent<MeshRenderer>().Mesh = assets.PlayerRing;

        c.body!.AddComponent<PlayerCustomSkinner>().skinsData = assets.AIData;

        // The drawing hangs the two arms under "Right" and "Left"; they lean back by the
        // camera's pitch so a stroke drawn on the screen lies flat around the fighter.
        var arms = BuildArmPair(c.Node.Parent!, "PlayerArms", c, settings.PlayerArmSpeed);
        arms.Node.Find(ArmsRotator.RightArmName)!.LocalRotation = MathUtil.Euler(-CameraPitch, 0f, 0f);
        arms.Node.Find(ArmsRotator.LeftArmName)!.LocalRotation = MathUtil.Euler(CameraPitch, 0f, 0f);
        c.playerArms = arms;
        return c;
    }

    internal Character BuildOpponent(int index)
    {
        var start = settings.OpponentStarts[index];
        var c = BuildFighter($"Opponent {index + 1}", start, assets.AIData.skins[index % assets.AIData.skins.Count], isAI: true);
        c.isTutorial = settings.Tutorial;
        c.movementSpeed = settings.OpponentSpeed;
        c.hitForce = settings.OpponentHitForce;
        c.upForce = settings.OpponentUpForce;
        c.startAfter = settings.OpponentStartAfter;
        c.distanceToStop = 1f;

        foreach (var spot in settings.Waypoints)
        {
            var waypoint = world.CreateObject("Waypoint", c.Node.Parent);
            waypoint.Position = new Vector3(spot.X, BodyHeight, spot.Y);
            c.waypoints.Add(waypoint);
        }

        // Each opponent carries a few differently shaped pairs and picks one at the start.
        for (int p = 0; p < settings.ArmPairsPerOpponent; p++)
        {
            var shape = OpponentArms.Shapes[((index * 2) + p) % OpponentArms.Shapes.Length]();
            var pair = BuildArmPair(c.Node.Parent!, $"Arms {p + 1}", c, settings.OpponentArmSpeed * (p % 2 == 0 ? 1f : -1f));
            FillReadyArms(pair, shape, ArmColor(index));
            pair.Node.SetActive(false);
            c.predefinedArms.Add(pair);
        }

        // The arrow on the player's compass that points at this opponent while it is off screen.
        var arrow = world.CreateObject("PointingArrow", c.Node);
        var head = world.CreateObject("Head", arrow);
        head.LocalPosition = new Vector3(0f, 0f, 1.25f);
        head.AddComponent<MeshRenderer>().Mesh = assets.Arrow;
        arrow.SetActive(false);
        c.pointingArrow = arrow;

        BuildNameTag(c);
        return c;
    }

    private static Color ArmColor(int index) => index switch
    {
        0 => Palette.Hex("#E5484D"),
        1 => Palette.Hex("#8E4EC6"),
        2 => Palette.Hex("#12A594"),
        3 => Palette.Hex("#3E63DD"),
        _ => Palette.Hex("#D6409F"),
    };

    /// <summary>An arm pair beside the fighter (not under its body, so it spins on its own) with "Right" and "Left".</summary>
    internal ArmsRotator BuildArmPair(SceneObject root, string name, Character owner, float speed)
    {
        var pair = world.CreateObject(name, root);
        pair.Layer = Layers.Arms;
        pair.Position = owner.Node.Position;
        var rotator = pair.AddComponent<ArmsRotator>();
        rotator.EulerAngles = Vector3.UnitY;
        rotator.speed = speed;
        rotator.targetToFollow = owner.Node;
        rotator.character = owner;
        rotator.frenzyVFX = frenzyFlames;
        world.CreateObject(ArmsRotator.RightArmName, pair).Layer = Layers.Arms;
        world.CreateObject(ArmsRotator.LeftArmName, pair).Layer = Layers.Arms;
        return rotator;
    }

    private void FillReadyArms(ArmsRotator pair, Vector3[] shape, Color color)
    {
        var right = pair.Node.Find(ArmsRotator.RightArmName)!;
        var left = pair.Node.Find(ArmsRotator.LeftArmName)!;
        foreach (var block in shape)
        {
            // Reach stretches the shape out from the fighter: short arms early, long ones later.
            var at = block * new Vector3(settings.OpponentArmReach, 1f, settings.OpponentArmReach);
            pair.forceAppliers.Add(AddBlock(right, at, color));
            pair.forceAppliers.Add(AddBlock(left, new Vector3(-at.X, at.Y, -at.Z), color));
        }
    }

    private CharacterForceApplier AddBlock(SceneObject arm, Vector3 at, Color color)
    {
        var block = world.CreateObject("Block", arm);
        block.Layer = Layers.Arms;
        block.LocalPosition = at;
        block.LocalScale = new Vector3(OpponentArms.BlockSize);
        return MakeHittingBlock(block, color);
    }

    /// <summary>A block that hits: a drawn cube, a trigger box a little larger than it, the sensor and the applier.</summary>
    internal CharacterForceApplier MakeHittingBlock(SceneObject block, Color color)
    {
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.Mesh = assets.ArmBlock;
        renderer.Color = color;
        var box = block.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.3f);
        box.IsTrigger = true;
        var sensor = block.AddComponent<CustomTrigger>();
        sensor.layers = Layers.FightersMask;
        var applier = block.AddComponent<CharacterForceApplier>();
        applier.trigger = sensor;
        return applier;
    }

    /// <summary>Name and flag floating over an opponent, on a canvas of its own that goes when the fighter goes.</summary>
    internal void BuildNameTag(Character c)
    {
        var canvasObject = world.CreateObject("NameTag", c.Node.Parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 1;

        var tag = world.CreateObject("Tag", canvasObject);
        var rect = tag.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(190f, 30f), new Vector2(0.5f, 0f));
        var back = tag.AddComponent<UIImage>();
        back.Color = new Color(0.08f, 0.1f, 0.16f, 0.55f);
        back.RaycastTarget = false;

        var flag = world.CreateObject("Flag", tag);
        flag.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(36f, 24f), new Vector2(0f, 0.5f));
        var flagImage = flag.AddComponent<UIImage>();
        flagImage.RaycastTarget = false;

        var label = world.CreateObject("Name", tag);
        label.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(140f, 28f), new Vector2(0f, 0.5f));
        var text = label.AddComponent<UIText>();
        text.FontSize = 20f;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Color = Palette.Paper;
        text.RaycastTarget = false;

        var follow = canvasObject.AddComponent<ScreenFollow>();
        follow.target = c.Node;
        follow.offset = new Vector3(0f, FighterSkins.HeadTop + 0.25f, 0f);
        follow.label = rect;
        follow.minHeight = BodyHeight * 0.5f;
        follow.layout = nameTags;

        c.flagIMG = flagImage;
        c.nameTXT = text;
    }

    // ----- camera and battle -----------------------------------------------------------

    private EngineCamera BuildCamera(Character player)
    {
        var rig = world.CreateObject("CameraRig");
        rig.Position = player.Node.Position;
        var camObject = world.CreateObject("Main Camera", rig);
        camObject.Tag = EngineCamera.MainCameraTag;
        camObject.LocalPosition = CameraOffset;
        camObject.LookAt(player.Node.Position);
        var camera = camObject.AddComponent<EngineCamera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.Near = 0.1f;
        camera.Far = 200f;
        camera.BackgroundColor = settings.Sky;

        var man = rig.AddComponent<CameraMan>();
        man.objectToFollow = player.body;
        man.cam = camObject;
        man.followLerpSpeed = 3f;
        man.lookLerpSpeed = 0.1f;

        var shake = world.CreateObject("CameraShake");
        shake.AddComponent<CameraShake>().cam = camObject;
        return camera;
    }

    /// <summary>The battle manager with its crown; the win effect goes with the player, when there is one.</summary>
    internal BattleManager BuildBattleManager(Character? player)
    {
        var managerObject = world.CreateObject("BattleManager");
        var manager = managerObject.AddComponent<BattleManager>();
        manager.player = player;
        manager.aiData = assets.AIData;

        var crown = world.CreateObject("Crown");
        crown.Position = new Vector3(0f, -20f, 0f);
        crown.AddComponent<MeshRenderer>().Mesh = assets.Crown;
        manager.crown = crown;
        manager.crownSFX = assets.Sounds.Effects.CrownMove;

        if (player != null)
        {
            var win = world.CreateObject("WinVFX", player.Node);
            win.LocalPosition = new Vector3(0f, 0.6f, 0f);
            manager.winVFX = Effects.WinConfetti(win);
        }

        return manager;
    }

    // ----- drawing ---------------------------------------------------------------------

    internal Canvas BuildCanvas(string name, int sortOrder)
    {
        var canvasObject = world.CreateObject(name);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>The floating stick over the lower half of the screen, shown once the arms are drawn.</summary>
    private Joystick BuildJoystick(Canvas hud)
    {
        var stick = world.CreateObject("Joystick", hud.Node);
        var rect = stick.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0.55f);
        rect.SizeDelta = Vector2.Zero;
        var joystick = stick.AddComponent<Joystick>();
        joystick.HandleRange = 90f;

        // The tutorial tells a newcomer how to steer once the stick appears.
        if (settings.Tutorial)
        {
            var tip = world.CreateObject("SteerHint", stick);
            tip.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(1000f, 46f), new Vector2(0.5f, 0f));
            var text = tip.AddComponent<UIText>();
            text.Text = "Drag or use WASD / arrows to steer. Knock them off the edge!";
            text.FontSize = 30f;
            text.Color = Palette.Ink;
            text.RaycastTarget = false;
            var fit = stick.AddComponent<FitToWidth>();
            fit.neededWidth = 1040f;
            fit.parts.Add(tip.GetComponent<UIRect>()!);
        }

        stick.SetActive(false);
        return joystick;
    }

    internal DrawManager BuildDrawing(EngineCamera camera, Character player, SceneObject? joystick)
    {
        var canvas = BuildCanvas("Draw Canvas", 6);

        var area = world.CreateObject("DrawingArea", canvas.Node);
        var areaRect = area.AddComponent<UIRect>();
        areaRect.AnchorMin = DrawAreaMin;
        areaRect.AnchorMax = DrawAreaMax;
        areaRect.SizeDelta = Vector2.Zero;

        // Only the panel itself answers the hit test: the stroke starts when exactly one element is under the pointer.
        var panel = world.CreateObject("Panel", area);
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<UIImage>().Color = Palette.DrawArea;
        BuildEdge(area, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f));
        BuildEdge(area, "Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f));
        BuildEdge(area, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f));
        BuildEdge(area, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f));

        var hint = world.CreateObject("Hint", area);
        hint.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(700f, 50f), new Vector2(0.5f, 1f));
        var hintText = hint.AddComponent<UIText>();
        hintText.Text = GameAssets.DrawHint;
        hintText.FontSize = 38f;
        hintText.Color = Palette.Paper;
        hintText.RaycastTarget = false;

        var sub = world.CreateObject("SubHint", area);
        sub.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(700f, 34f), new Vector2(0.5f, 0f));
        var subText = sub.AddComponent<UIText>();
        // Which way to draw, where the eye is: the panel is wide and low, so only a stroke across it is long enough.
        subText.Text = "One line across, left to right: it becomes two spinning arms";
        subText.FontSize = 22f;
        subText.Color = Palette.Paper;
        subText.RaycastTarget = false;

        // How much stroke is still needed, and why a stroke was thrown away; none of it answers the hit test.
        var gaugeBack = world.CreateObject("StrokeGauge", area);
        gaugeBack.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(360f, 12f), new Vector2(0.5f, 0f));
        var back = gaugeBack.AddComponent<UIImage>();
        back.Color = new Color(0f, 0f, 0f, 0.3f);
        back.RaycastTarget = false;
        var gaugeFill = world.CreateObject("Fill", gaugeBack);
        gaugeFill.AddComponent<UIRect>().Stretch();
        var gauge = gaugeFill.AddComponent<UIImage>();
        gauge.Type = ImageType.FilledHorizontal;
        gauge.FillAmount = 0f;
        gauge.RaycastTarget = false;

        var message = world.CreateObject("StrokeMessage", area);
        message.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(820f, 52f));
        var plate = message.AddComponent<UIImage>();
        plate.Color = new Color(0.08f, 0.1f, 0.16f, 0.7f);
        plate.RaycastTarget = false;
        var messageText = message.AddComponent<UIText>();
        messageText.FontSize = 30f;
        messageText.Color = Palette.Gold;
        messageText.RaycastTarget = false;

        // In a narrow window the texts and the gauge shrink with the area instead of spilling out of it.
        var fit = area.AddComponent<FitToWidth>();
        fit.neededWidth = 760f;
        fit.parts.AddRange([hint.GetComponent<UIRect>()!, sub.GetComponent<UIRect>()!, gaugeBack.GetComponent<UIRect>()!, message.GetComponent<UIRect>()!]);

        var cubeTemplate = new Template("ArmBlock", cube =>
        {
            cube.Layer = Layers.Arms;
            cube.LocalScale = new Vector3(DrawnBlockSize);
            MakeHittingBlock(cube, Palette.PlayerArm);
        });

        var arms = player.playerArms!;
        var pen = world.CreateObject("DrawManager");
        var eye = player.Node.Position + CameraOffset;
        var forward = Vector3.Normalize(player.Node.Position - eye);
        pen.Position = eye + (forward * PenDepth);
        var trail = pen.AddComponent<TrailRenderer>();
        trail.Time = 60f;
        trail.MinVertexDistance = DrawnBlockSpacing;
        trail.RecordAlongPath = true; // a quick stroke at a low frame rate makes the same arms as a slow one
        trail.Width = 0.09f;
        trail.Color = Palette.ArmTrail;
        trail.Enabled = false;

        var draw = pen.AddComponent<DrawManager>();
        draw.cam = camera;
        draw.trail = trail;
        draw.cubeTemplate = cubeTemplate;
        draw.RightPivot = arms.Node.Find(ArmsRotator.RightArmName);
        draw.LeftPivot = arms.Node.Find(ArmsRotator.LeftArmName);
        draw.m_Raycaster = canvas;
        draw.drawingArea = area;
        draw.joystick = joystick;
        draw.strokeGaugeIMG = gauge;
        draw.strokeMessageTXT = messageText;
        draw.shortStrokeColor = Palette.Gold;
        draw.readyStrokeColor = Palette.WinGreen;
        return draw;
    }

    /// <summary>
    /// The faint copy of the arms a stroke would make, turning on the fighter while it is drawn,
    /// and the looks the player wears from the wardrobe (a player's own: versus rounds have neither).
    /// </summary>
    private void BuildPreviewAndLook(Character player, DrawManager draw)
    {
        var preview = world.CreateObject("ArmPreview").AddComponent<ArmPreview>();
        preview.draw = draw;
        preview.arms = player.playerArms;
        preview.blockMesh = assets.ArmBlock;
        preview.blockScale = new Vector3(DrawnBlockSize);
        preview.color = Palette.PlayerArm.WithAlpha(0.45f);
        preview.capacity = (draw.maxTrailPoints + 1) * 2;

        var look = player.Node.Parent!.AddComponent<WornLook>();
        look.catalogue = assets.Looks;
        look.body = player.characterMesh;
        look.strokeTrail = draw.trail;
        look.preview = preview;
        look.rightPivot = draw.RightPivot;
        look.leftPivot = draw.LeftPivot;
    }

    /// <summary>A thin line along one side of the drawing area (no hit target, so the area stays the only one).</summary>
    private void BuildEdge(SceneObject area, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var edge = world.CreateObject(name, area);
        var rect = edge.AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = new Vector2(4f, 4f);
        var image = edge.AddComponent<UIImage>();
        image.Color = Palette.DrawAreaEdge;
        image.RaycastTarget = false;
    }

    /// <summary>Distance between recorded stroke positions, one arm block each, in world units at the pen's depth.</summary>
    public const float DrawnBlockSpacing = 0.07f;

    public const float DrawnBlockSize = 0.17f;
}
