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
/// 48 blocks an arm (576 in all); the larger loads show how the step grows.
/// </summary>
/// <remarks>
/// Against it, the same load written by hand on the bare simulation: the same bodies, shapes,
/// solver settings, gravity and (no) damping, the arms at the same angles. The anchor culls as
/// a careful hand would: each arm's box against each capsule's, then only the blocks of an arm
/// that reaches a capsule, each against the capsules it reaches (box reject, then the exact
/// overlap). The brute-force row tries every block against every capsule. Neither sweeps a
/// block between two steps, which ours does, so ours finds a few more overlaps.
/// </remarks>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class PhysicsBench
{
    private const int ArmsPerFighter = 2;
    private const float Step = 0.02f;
    private const float DegreesPerSecond = 400f;
    private const float BlockSize = 0.2f;
    private const float BlockSpacing = 0.1f;
    private const float FirstBlock = 0.8f;
    private const float FighterSpacing = 4.2f;
    private const float CapsuleRadius = 0.5f;
    private const float CapsuleHalfHeight = 1f;
    private const float FighterMass = 70f;
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Fighters × blocks an arm.</summary>
    public sealed record Load(int Fighters, int BlocksPerArm)
    {
        public override string ToString() => $"{Fighters} x {BlocksPerArm}";
    }

    public static IEnumerable<Load> Loads => [new(6, 16), new(6, 48), new(48, 64), new(48, 128)];

    [ParamsSource(nameof(Loads))]
    public Load Size { get; set; } = new(6, 48);

    private int Fighters => Size.Fighters;

    private int BlocksPerArm => Size.BlocksPerArm;

    /// <summary>Six fighters stand 4 m from the middle; more stand as far apart as those six do.</summary>
    private float Ring => MathF.Max(4f, Fighters * FighterSpacing / MathF.Tau);

    private float angle;

    // Ours.
    private PhysicsWorld physics = null!;
    private SceneObject[] armRoots = null!;
    private RigidBody[] fighters = null!;

    // Bare.
    private Jitter2.World bare = null!;
    private Jitter2.Dynamics.RigidBody[] bareFighters = null!;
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

    public sealed class Counter : Component, ITriggerListener
    {
        public PhysicsBench Bench = null!;

        /// <summary>A fighter's enters and stays are the overlaps of the step.</summary>
        public bool CountsOverlaps;

        public void OnTriggerEntered(Collider other) => Heard(overlap: true);

        public void OnTriggerStaying(Collider other) => Heard(overlap: true);

        public void OnTriggerExited(Collider other) => Heard(overlap: false);

        private void Heard(bool overlap)
        {
            Bench.Notifications++;
            if (overlap && CountsOverlaps)
            {
                Bench.Overlaps++;
            }
        }
    }

    private Vector3 FighterPosition(int i)
    {
        // Spreads the fighters evenly around the circle. Height 1 is half a capsule's height, so
        // they start with their feet on the floor's top at y = 0.
        float a = i * MathF.Tau / Fighters;
        return new Vector3(MathF.Cos(a) * Ring, 1f, MathF.Sin(a) * Ring);
    }

    /// <summary>Fighter <paramref name="i"/>'s arms this step: all turn alike, each fighter set off by a radian.</summary>
    private Quaternion Spin(int i) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + i);

    private void Turn() => angle += DegreesPerSecond * Step * (MathF.PI / 180f);

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetupEngine()
    {
        var world = new World(new WorldOptions { Log = new Log() });
        world.Scenes.Add("Arena", _ => { });
        new HeadlessHost(world, Step).Start();
        physics = world.AddService(new PhysicsWorld(world));
        physics.Gravity = Gravity;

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
            capsule.Radius = CapsuleRadius;
            capsule.Height = 2f * CapsuleHalfHeight;
            var rb = f.AddComponent<RigidBody>();
            rb.FreezeRotation = true;
            rb.Mass = FighterMass;
            var counter = f.AddComponent<Counter>();
            counter.Bench = this;
            counter.CountsOverlaps = true;
            fighters[i] = rb;

            var root = world.CreateObject($"Arms{i}");
            root.Position = f.Position;
            root.Rotation = Spin(i);
            armRoots[i] = root;
            for (int arm = 0; arm < ArmsPerFighter; arm++)
            {
                var armObj = world.CreateObject(arm == 0 ? "Left" : "Right", root);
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

        ResetCounts();
    }

    [GlobalSetup(Targets = [nameof(CulledBareStep), nameof(BruteForceBareStep)])]
    public void SetupBare()
    {
        bare = new Jitter2.World
        {
            AllowDeactivation = false,
            SolveMode = Jitter2.SolveMode.Deterministic,
            Gravity = new JVector(Gravity.X, Gravity.Y, Gravity.Z),
        };
        var floor = bare.CreateRigidBody();
        floor.AddShape(new BoxShape(80f, 1f, 80f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;

        bareCapsule = new CapsuleShape(CapsuleRadius, 2f * (CapsuleHalfHeight - CapsuleRadius));
        bareBlock = new BoxShape(BlockSize);
        bareFighters = new Jitter2.Dynamics.RigidBody[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var p = FighterPosition(i);
            var body = bare.CreateRigidBody();
            body.AddShape(new CapsuleShape(CapsuleRadius, 2f * (CapsuleHalfHeight - CapsuleRadius)));
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.SetMassInertia(FighterMass);
            body.AllowedMotion = MotionAxes.Linear;
            body.Damping = (0f, 0f);
            bareFighters[i] = body;
        }

        blockOffsets = new Vector3[ArmsPerFighter * BlocksPerArm];
        for (int arm = 0; arm < ArmsPerFighter; arm++)
        {
            for (int b = 0; b < BlocksPerArm; b++)
            {
                float r = FirstBlock + (b * BlockSpacing);
                blockOffsets[(arm * BlocksPerArm) + b] = arm == 0 ? new Vector3(r, 0f, 0f) : new Vector3(-r, 0f, 0f);
            }
        }

        for (int i = 0; i < 200; i++)
        {
            CulledBareStep();
        }

        ResetCounts();
    }

    private void ResetCounts()
    {
        Notifications = 0;
        Overlaps = 0;
        steps = 0;
    }

    /// <summary>Arms follow and spin through the scene graph; the physics world does the rest.</summary>
    [Benchmark]
    public int EngineStep()
    {
        Turn();
        for (int i = 0; i < Fighters; i++)
        {
            var root = armRoots[i];
            root.Position = fighters[i].Node.Position;
            root.Rotation = Spin(i);
        }

        physics.Step(Step);
        steps++;
        return (int)Notifications;
    }

    /// <summary>The hand-written minimum: step the capsules, then each arm's box against the capsules, then its blocks against those it reaches.</summary>
    [Benchmark(Baseline = true)]
    public int CulledBareStep()
    {
        bare.Step(Step, multiThread: false);
        Turn();
        int overlaps = 0;
        float half = BlockSize * 0.5f;
        float first = FirstBlock;
        float last = FirstBlock + ((BlocksPerArm - 1) * BlockSpacing);

        // An arm's blocks in its own frame: a box along x around their centres, grown by a block.
        var armHalf = new Vector3(((last - first) * 0.5f) + half, half, half);
        Span<int> reach = stackalloc int[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var pivot = ToV(bareFighters[i].Position);
            var spin = Spin(i);
            var rot = Matrix4x4.CreateFromQuaternion(spin);
            var blockExt = AbsTransform(rot, new Vector3(half));
            var armExt = AbsTransform(rot, armHalf);
            var orientation = new JQuaternion(spin.X, spin.Y, spin.Z, spin.W);
            for (int arm = 0; arm < ArmsPerFighter; arm++)
            {
                float side = arm == 0 ? 1f : -1f;
                var armCentre = pivot + Vector3.Transform(new Vector3(side * (first + last) * 0.5f, 0f, 0f), spin);
                int reached = 0;
                for (int k = 0; k < Fighters; k++)
                {
                    if (MeetsCapsule(armCentre - armExt, armCentre + armExt, bareFighters[k].Position))
                    {
                        reach[reached++] = k;
                    }
                }

                if (reached == 0)
                {
                    continue;
                }

                foreach (var offset in blockOffsets.AsSpan(arm * BlocksPerArm, BlocksPerArm))
                {
                    var centre = pivot + Vector3.Transform(offset, spin);
                    overlaps += TestBlock(centre, blockExt, orientation, reach[..reached]);
                }
            }
        }

        Overlaps += overlaps;
        steps++;
        return overlaps;
    }

    /// <summary>The hand-written brute force: step the capsules, then every block against every capsule.</summary>
    [Benchmark]
    public int BruteForceBareStep()
    {
        bare.Step(Step, multiThread: false);
        Turn();
        int overlaps = 0;
        Span<int> all = stackalloc int[Fighters];
        for (int k = 0; k < Fighters; k++)
        {
            all[k] = k;
        }

        for (int i = 0; i < Fighters; i++)
        {
            var pivot = ToV(bareFighters[i].Position);
            var spin = Spin(i);
            var blockExt = AbsTransform(Matrix4x4.CreateFromQuaternion(spin), new Vector3(BlockSize * 0.5f));
            var orientation = new JQuaternion(spin.X, spin.Y, spin.Z, spin.W);
            foreach (var offset in blockOffsets)
            {
                overlaps += TestBlock(pivot + Vector3.Transform(offset, spin), blockExt, orientation, all);
            }
        }

        Overlaps += overlaps;
        steps++;
        return overlaps;
    }

    /// <summary>One block against the capsules named: box reject, then the exact overlap.</summary>
    private int TestBlock(Vector3 centre, Vector3 ext, JQuaternion orientation, ReadOnlySpan<int> capsules)
    {
        int overlaps = 0;
        var min = centre - ext;
        var max = centre + ext;
        var jc = new JVector(centre.X, centre.Y, centre.Z);
        foreach (int k in capsules)
        {
            var cp = bareFighters[k].Position;
            if (MeetsCapsule(min, max, cp) && NarrowPhase.Overlap(bareBlock, bareCapsule, orientation, JQuaternion.Identity, jc, cp))
            {
                overlaps++;
            }
        }

        return overlaps;
    }

    private static bool MeetsCapsule(Vector3 min, Vector3 max, JVector cp) =>
        !(max.X < cp.X - CapsuleRadius || min.X > cp.X + CapsuleRadius || max.Y < cp.Y - CapsuleHalfHeight
            || min.Y > cp.Y + CapsuleHalfHeight || max.Z < cp.Z - CapsuleRadius || min.Z > cp.Z + CapsuleRadius);

    /// <summary>Half the size of the world box around a box of half size <paramref name="half"/> turned by <paramref name="rot"/>.</summary>
    private static Vector3 AbsTransform(in Matrix4x4 rot, Vector3 half) => new(
        (MathF.Abs(rot.M11) * half.X) + (MathF.Abs(rot.M21) * half.Y) + (MathF.Abs(rot.M31) * half.Z),
        (MathF.Abs(rot.M12) * half.X) + (MathF.Abs(rot.M22) * half.Y) + (MathF.Abs(rot.M32) * half.Z),
        (MathF.Abs(rot.M13) * half.X) + (MathF.Abs(rot.M23) * half.Y) + (MathF.Abs(rot.M33) * half.Z));

    private static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>Shows that every side meets as much: overlaps per step on average.</summary>
    [GlobalCleanup]
    public void Report()
    {
        if (steps > 0)
        {
            Console.WriteLine($"// per step: {Overlaps / (double)steps:F1} overlaps, {Notifications / (double)steps:F1} trigger notifications");
        }
    }
}
