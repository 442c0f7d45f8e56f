/*
 * Compares one physics step of the engine with the same load on the bare Jitter2 simulation. Each
 * benchmark has its own setup, which builds only its side and runs 200 steps before measuring. The
 * engine side moves the arm objects through the scene graph and lets PhysicsWorld find the
 * contacts, which Counter components tally; the bare side computes the block positions itself and
 * tests them in plain loops. Sizes, masses, spacing and spin must be changed on both sides
 * together, or the comparison no longer holds.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using RigidBody = Whirlbrawl.Engine.Physics.RigidBody;

namespace Whirlbrawl.Bench;

/// <summary>
/// The battle's physics load, one 0.02 s step per call: upright capsule fighters on a floor in
/// a ring, each with a pair of arms of trigger blocks spinning around it at 400 degrees/s and
/// reaching into its neighbours, notifications delivered. The reference is six fighters with
/// 48 blocks an arm (576 in all); the larger loads show how the step grows. Beside it the same
/// load written by hand on the bare simulation (same solver settings as ours): capsules and
/// floor stepped, then every block tested against every capsule (bounding-box reject, then the
/// exact overlap).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class PhysicsBench
{
    /// <summary>
    /// Sets the block total: 6 fighters × 2 arms × 48 blocks are 576, and the largest load, 48 × 2
    /// × 128, is 12,288.
    /// </summary>
    private const int ArmsPerFighter = 2;
    private const float Step = 0.02f;
    private const float DegreesPerSecond = 400f;
    private const float BlockSize = 0.2f;
    private const float BlockSpacing = 0.1f;
    /// <summary>
    /// The first block's inner face is 0.7 from the fighter's axis, clear of its own capsule of
    /// radius 0.5. Block centres run outwards from here: the 16th is at 2.3, the 48th at 5.5,
    /// beyond a neighbour about 4 away.
    /// </summary>
    private const float FirstBlock = 0.8f;
    private const float FighterSpacing = 4.2f;

    [Params(6, 48)]
    public int Fighters { get; set; } = 6;

    [Params(16, 48, 64, 128)]
    public int BlocksPerArm { get; set; } = 48;

    /// <summary>Six fighters stand 4 m from the middle; more stand as far apart as those six do.</summary>
    private float Ring => MathF.Max(4f, Fighters * FighterSpacing / MathF.Tau);

    // Ours.
    private PhysicsWorld physics = null!;
    private SceneObject[] armRoots = null!;
    private RigidBody[] fighters = null!;

    // Bare.
    private Jitter2.World bare = null!;
    private Jitter2.Dynamics.RigidBody[] bareFighters = null!;
    private float bareAngle;
    private Vector3[] blockOffsets = null!;
    private BoxShape bareBlock = null!;
    /// <summary>
    /// Attached to no body: it serves only as the shape for the overlap test, placed at each
    /// fighter's position in turn.
    /// </summary>
    private CapsuleShape bareCapsule = null!;

    public long Notifications;

    public long Overlaps;

    private long steps;

    /// <summary>
    /// Sits on fighters and blocks alike and counts entering, staying and leaving, so a lasting
    /// contact adds to the total again and again.
    /// </summary>
    public sealed class Counter : Component, ITriggerListener
    {
        public PhysicsBench Bench = null!;

        public void OnTriggerEntered(Collider other) => Bench.Notifications++;

        public void OnTriggerStaying(Collider other) => Bench.Notifications++;

        public void OnTriggerExited(Collider other) => Bench.Notifications++;
    }

    private Vector3 FighterPosition(int i)
    {
        // Spreads the fighters evenly around the circle. Height 1 is half a capsule's height, so
        // they start with their feet on the floor's top at y = 0.
        float a = i * MathF.Tau / Fighters;
        return new Vector3(MathF.Cos(a) * Ring, 1f, MathF.Sin(a) * Ring);
    }

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetupEngine()
    {
        var world = new World(new WorldOptions { Log = new Log() });
        world.Scenes.Add("Arena", _ => { });
        // The host is only started, not kept: the benchmark calls the physics step directly, so no
        // frame loop is in the figure.
        new HeadlessHost(world, Step).Start();
        physics = world.AddService(new PhysicsWorld(world));

        var floor = world.CreateObject("Floor");
        floor.Tag = "Ground";
        floor.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);

        fighters = new RigidBody[Fighters];
        armRoots = new SceneObject[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var f = world.CreateObject($"Fighter{i}");
            f.Layer = 8;
            f.Position = FighterPosition(i);
            var capsule = f.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            var rb = f.AddComponent<RigidBody>();
            rb.FreezeRotation = true;
            rb.Mass = 70f;
            f.AddComponent<Counter>().Bench = this;
            fighters[i] = rb;

            var root = world.CreateObject($"Arms{i}");
            root.Position = f.Position;
            armRoots[i] = root;
            for (int arm = 0; arm < ArmsPerFighter; arm++)
            {
                var armObj = world.CreateObject(arm == 0 ? "Left" : "Right", root);
                // The second arm is turned by 180 degrees and so points the opposite way; the bare
                // side gets the same by negating the offset.
                armObj.LocalEulerAngles = new Vector3(0f, arm * 180f, 0f);
                for (int b = 0; b < BlocksPerArm; b++)
                {
                    var block = world.CreateObject($"Block{b}", armObj);
                    block.LocalPosition = new Vector3(FirstBlock + (b * BlockSpacing), 0f, 0f);
                    var box = block.AddComponent<BoxCollider>();
                    box.Size = new Vector3(BlockSize);
                    box.IsTrigger = true;
                    block.AddComponent<Counter>().Bench = this;
                }
            }
        }

        // Settle onto the floor and warm every list and table up.
        for (int i = 0; i < 200; i++)
        {
            EngineStep();
        }
    }

    [GlobalSetup(Target = nameof(BareStep))]
    public void SetupBare()
    {
        // With deactivation off, fighters at rest are not put to sleep, so later steps do not
        // become cheaper.
        bare = new Jitter2.World { AllowDeactivation = false, SolveMode = Jitter2.SolveMode.Deterministic };
        var floor = bare.CreateRigidBody();
        floor.AddShape(new BoxShape(80f, 1f, 80f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;

        // Jitter's capsule length leaves out the round ends: 1 + 2 × 0.5 gives the engine side's
        // height of 2.
        bareCapsule = new CapsuleShape(0.5f, 1f);
        bareBlock = new BoxShape(BlockSize);
        bareFighters = new Jitter2.Dynamics.RigidBody[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var p = FighterPosition(i);
            var body = bare.CreateRigidBody();
            body.AddShape(new CapsuleShape(0.5f, 1f));
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.SetMassInertia(70f);
            // Allows movement but no turning, as FreezeRotation does on the engine side; the
            // overlap test below relies on the capsules staying upright.
            body.AllowedMotion = MotionAxes.Linear;
            bareFighters[i] = body;
        }

        blockOffsets = new Vector3[ArmsPerFighter * BlocksPerArm];
        for (int arm = 0; arm < ArmsPerFighter; arm++)
        {
            for (int b = 0; b < BlocksPerArm; b++)
            {
                float r = FirstBlock + (b * BlockSpacing);
                // Arm 0 fills the first BlocksPerArm places and arm 1 the rest, so one loop over
                // the array covers both.
                blockOffsets[(arm * BlocksPerArm) + b] = arm == 0 ? new Vector3(r, 0f, 0f) : new Vector3(-r, 0f, 0f);
            }
        }

        for (int i = 0; i < 200; i++)
        {
            BareStep();
        }
    }

    /// <summary>Arms follow and spin through the scene graph; the physics world does the rest.</summary>
    [Benchmark]
    public int EngineStep()
    {
        // 400 degrees a second × 0.02 s is 8 degrees a step, a full turn in 45 steps.
        var turn = new Vector3(0f, DegreesPerSecond * Step, 0f);
        for (int i = 0; i < Fighters; i++)
        {
            var root = armRoots[i];
            // The arms are not children of the fighter, so its position is copied before each
            // step, or they would stay behind when it is pushed.
            root.Position = fighters[i].Node.Position;
            root.Rotate(turn);
        }

        physics.Step(Step);
        steps++;
        return (int)Notifications;
    }

    /// <summary>The hand-written minimum: step the capsules, then test each block against each capsule.</summary>
    [Benchmark(Baseline = true)]
    public int BareStep()
    {
        bare.Step(Step, multiThread: false);
        bareAngle += DegreesPerSecond * Step * (MathF.PI / 180f);
        int overlaps = 0;
        var half = new Vector3(BlockSize * 0.5f);
        for (int i = 0; i < Fighters; i++)
        {
            var pivot = bareFighters[i].Position;
            // Adding i sets each fighter's arms one radian ahead of the previous fighter's, so
            // they do not all point the same way.
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bareAngle + i);
            var orientation = new JQuaternion(spin.X, spin.Y, spin.Z, spin.W);
            var rot = Matrix4x4.CreateFromQuaternion(spin);
            // Half the size of the box, aligned to the axes, that encloses a turned block: at 45
            // degrees 0.1 grows to about 0.141 along X and Z. A fighter's blocks share size and
            // rotation, so once per fighter is enough.
            var ext = new Vector3(
                (MathF.Abs(rot.M11) * half.X) + (MathF.Abs(rot.M21) * half.Y) + (MathF.Abs(rot.M31) * half.Z),
                (MathF.Abs(rot.M12) * half.X) + (MathF.Abs(rot.M22) * half.Y) + (MathF.Abs(rot.M32) * half.Z),
                (MathF.Abs(rot.M13) * half.X) + (MathF.Abs(rot.M23) * half.Y) + (MathF.Abs(rot.M33) * half.Z));
            foreach (var offset in blockOffsets)
            {
                var o = Vector3.Transform(offset, spin);
                var centre = new Vector3(pivot.X + o.X, pivot.Y + o.Y, pivot.Z + o.Z);
                var min = centre - ext;
                var max = centre + ext;
                var jc = new JVector(centre.X, centre.Y, centre.Z);
                for (int k = 0; k < Fighters; k++)
                {
                    var cp = bareFighters[k].Position;
                    // The capsule's bounding box reaches 0.5 sideways and 1 up and down. A
                    // fighter's own capsule is not skipped: at 45 degrees its first block passes
                    // this check (0.566 - 0.141 is under 0.5), and the exact test then rules it
                    // out.
                    if (max.X < cp.X - 0.5f || min.X > cp.X + 0.5f || max.Y < cp.Y - 1f || min.Y > cp.Y + 1f || max.Z < cp.Z - 0.5f || min.Z > cp.Z + 0.5f)
                    {
                        continue;
                    }

                    var identity = JQuaternion.Identity;
                    if (NarrowPhase.Overlap(bareBlock, bareCapsule, orientation, identity, jc, cp))
                    {
                        overlaps++;
                    }
                }
            }
        }

        Overlaps += overlaps;
        steps++;
        return overlaps;
    }

    /// <summary>Shows that both sides really meet things: contacts per step on average.</summary>
    [GlobalCleanup]
    public void Report()
    {
        // The counts and steps include the 200 warm-up steps. Only one side runs per setup, so the
        // other side's figure prints as 0.
        if (steps > 0)
        {
            Console.WriteLine($"// per step: {Notifications / (double)steps:F1} trigger notifications, {Overlaps / (double)steps:F1} bare overlaps");
        }
    }
}
