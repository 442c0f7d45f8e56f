using System.Numerics;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Tests.Battle;

/// <summary>
/// A small arena: a 20 × 20 floor tagged "Ground", a kill zone well below it, the player at the
/// centre and opponents on a ring six units out, each fighter a capsule body under a root of its
/// own with an arm pair that follows it. Opponents are tutorial ones (they never walk), so
/// fighters only move when a test moves them. One frame is one physics step.
/// </summary>
internal sealed class BattleScene
{
    public const float Step = 0.02f;
    public const float KillZoneY = -8f;

    private readonly StickSource stick = new();

    public BattleScene(int opponents = 1, Action<BattleScene>? configure = null, IPersistentStore? store = null, bool levelFlow = false)
    {
        World = new World(new WorldOptions { Seed = 7, Log = new Log(Log), Store = store ?? new MemoryStore() });
        Physics = World.AddService(new PhysicsWorld(World));
        InputService.For(World).Source = stick;
        World.Scenes.Add("Battle", w =>
        {
            if (levelFlow)
            {
                Flow = w.CreateObject("LevelFlow").AddComponent<LevelManager>();
            }

            Build(w, opponents);
            configure?.Invoke(this);
        });
        Host = new HeadlessHost(World, Step);
        Host.Start();
        Manager.OnBattleFinish.AddListener(won => Outcome.Add(won ? "finish won" : "finish lost"));
        Manager.OnPlayerDeath.AddListener(() => Outcome.Add("player died"));
        Flow?.OnLevelEnd.AddListener((_, won) => Outcome.Add(won ? "level won" : "level lost"));

        // Every fighter has run once: subscribed, forces copied, idle.
        Host.Step();
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public BattleManager Manager { get; private set; } = null!;

    /// <summary>The level flow, when the scene was asked to have one.</summary>
    public LevelManager? Flow { get; private set; }

    /// <summary>What the battle told the outside, in order: "level won", "finish lost", "player died".</summary>
    public List<string> Outcome { get; } = new();

    public Character Player { get; private set; } = null!;

    public List<Character> Opponents { get; } = new();

    public SceneObject Crown { get; private set; } = null!;

    public Joystick Joystick { get; private set; } = null!;

    /// <summary>The gamepad stick the joystick reads, held until changed.</summary>
    public Vector2 Stick
    {
        get => stick.Value;
        set => stick.Value = value;
    }

    public void Run(int frames) => Host.RunFrames(frames);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Steps until every fighter stands on the floor in control.</summary>
    public void Settle()
    {
        Run(5);
        Assert.True(Host.RunUntil(() => Player.canMove && Opponents.All(o => o.canMove), 200), "fighters never landed");
    }

    public void StartBattle() => Manager.OnBattleStart.Invoke();

    /// <summary>Puts a fighter's body (and so the fighter) somewhere else before the next step.</summary>
    public static void Place(Character c, Vector3 position)
    {
        c.Node.Position = position;
        c.rb!.Velocity = Vector3.Zero;
    }

    private void Build(World w, int opponents)
    {
        var floor = w.CreateObject("Floor");
        floor.Tag = "Ground";
        floor.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        var zone = w.CreateObject("KillZone");
        zone.Position = new Vector3(0f, KillZoneY, 0f);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.Size = new Vector3(200f, 2f, 200f);
        zoneBox.IsTrigger = true;
        var zoneSensor = zone.AddComponent<CustomTrigger>();
        zoneSensor.layers = ~0;
        zone.AddComponent<KillerTrigger>().trigger = zoneSensor;

        var ui = w.CreateObject("Joystick");
        Joystick = ui.AddComponent<Joystick>();

        Crown = w.CreateObject("Crown");

        Player = Fighter(w, "Player", Vector3.Zero, ai: false);
        Player.joystick = Joystick;
        Player.compass = w.CreateObject("Compass", Player.Node);
        for (int i = 0; i < opponents; i++)
        {
            float a = i * MathF.Tau / Math.Max(1, opponents);
            Opponents.Add(Fighter(w, $"Opponent{i}", new Vector3(MathF.Cos(a) * 4f, 0f, MathF.Sin(a) * 4f), ai: true));
        }

        var manager = w.CreateObject("BattleManager");
        Manager = manager.AddComponent<BattleManager>();
        Manager.player = Player;
        Manager.crown = Crown;
        Manager.winVFX = manager.AddComponent<ParticleEffect>();
        Manager.aiData = new AIData { names = { "Ada", "Bo", "Cy" } };
    }

    private static Character Fighter(World w, string name, Vector3 feet, bool ai)
    {
        var root = w.CreateObject(name + " Root");
        var obj = w.CreateObject(name, root);
        obj.Position = feet + new Vector3(0f, 1f, 0f);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        var rb = obj.AddComponent<RigidBody>();
        rb.FreezeRotation = true;

        var c = obj.AddComponent<Character>();
        c.rb = rb;
        c.animator = obj.AddComponent<Animator>();
        c.isAI = ai;
        c.isTutorial = ai;
        c.movementSpeed = 4f;
        c.bodyRotationSpeed = 10f;
        c.hitForce = 6f;
        c.upForce = 4f;
        c.body = w.CreateObject("Body", obj);
        c.crownParent = w.CreateObject("CrownAnchor", c.body);
        c.crownParent.LocalPosition = new Vector3(0f, 1.5f, 0f);
        c.hitVFX = w.CreateObject("HitVFX", obj).AddComponent<ParticleEffect>();
        c.walkTrail = w.CreateObject("WalkTrail", obj).AddComponent<ParticleEffect>();
        c.freezeCube = w.CreateObject("FreezeCube", obj);
        c.freezeCube.SetActive(false);

        var arms = Arms(w, name + " Arms", c, ai ? root : null);
        if (ai)
        {
            // What the opponents' own behaviour expects of the scene.
            arms.Node.SetActive(false);
            c.predefinedArms.Add(arms);
            c.startAfter = new Vector2(0.1f, 0.2f);
            c.nameTXT = w.CreateObject("Name", obj).AddComponent<UIText>();
            c.flagIMG = w.CreateObject("Flag", obj).AddComponent<UIImage>();
            c.characterMesh = c.body.AddComponent<SkinnedMeshRenderer>();
            c.pointingArrow = w.CreateObject("Arrow", root);
            c.pointingArrow.SetActive(false);
        }
        else
        {
            c.playerArms = arms;
        }

        return c;
    }

    /// <summary>An arm pair with one block per arm, 1.4 units out on either side of its fighter.</summary>
    public static ArmsRotator Arms(World w, string name, Character owner, SceneObject? parent, int leftBlocks = 1, int rightBlocks = 1)
    {
        var pair = w.CreateObject(name, parent);
        pair.Position = owner.Node.Position;
        var rotator = pair.AddComponent<ArmsRotator>();
        rotator.character = owner;
        rotator.targetToFollow = owner.body;
        AddBlocks(w, rotator, ArmsRotator.LeftArmName, -1f, leftBlocks);
        AddBlocks(w, rotator, ArmsRotator.RightArmName, 1f, rightBlocks);
        return rotator;
    }

    private static void AddBlocks(World w, ArmsRotator pair, string armName, float side, int count)
    {
        var arm = w.CreateObject(armName, pair.Node);
        for (int i = 0; i < count; i++)
        {
            // Wired while inactive, so a block made during play listens from its first enable.
            var block = w.CreateObject($"{armName}{i}", arm);
            block.SetActive(false);
            block.LocalPosition = new Vector3(side * (1.4f + (0.3f * i)), 0f, 0f);
            var box = block.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 0.3f, 0.3f);
            box.IsTrigger = true;
            var sensor = block.AddComponent<CustomTrigger>();
            sensor.layers = ~0;
            var applier = block.AddComponent<CharacterForceApplier>();
            applier.trigger = sensor;
            pair.forceAppliers.Add(applier);
            block.SetActive(true);
        }
    }

    private sealed class StickSource : IInputSource
    {
        public Vector2 Value;

        public void Fill(InputFrame frame) => frame.LeftStick = Value;
    }
}
