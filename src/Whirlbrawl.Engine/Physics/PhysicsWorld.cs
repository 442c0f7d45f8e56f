using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Whirlbrawl.Engine.Physics;

/// <summary>
/// The physics of one run, a world service stepped after the components' fixed steps.
/// Rigid bodies and solid colliders live in the simulation; trigger volumes stay out of it and
/// are tested here against the colliders of bodies, so the arms' hundreds of moving blocks cost
/// no more than a bounding-box reject each. Single-threaded: a seed repeats a run exactly.
/// </summary>
/// <remarks>
/// <para>A step: scene poses in (kinematic bodies travel to their object's pose, dynamic
/// bodies moved by the game are teleported, position moves are carried out), simulate, dynamic
/// bodies written back to their objects, then trigger notifications (exits first, then enters
/// and stays, in a fixed order), then collision-stay notifications sorted by collider.</para>
/// <para>Trigger pairs: a trigger against any collider of a body, a trigger on a body against
/// static colliders, and colliders of two different bodies when one is a trigger. Two
/// colliders without a body are never tested.</para>
/// <para>Switching a collider off (its component, its object, or destroying it) ends its
/// overlaps: in the next step the side still active hears the exit; the switched-off side hears
/// nothing. Switched on again inside a volume, it enters afresh, also when it was off and on
/// between two steps. A side that never heard an enter (switched off by a listener before its
/// turn) never hears the exit.</para>
/// <para>Fast triggers: each pair is swept from the start to the end of the step (see
/// <see cref="MaxSweepSamples"/>), so a spinning block that crosses a fighter between two
/// steps still enters (and exits in the next step). The sweep follows the chord of an arc, not
/// the arc itself: r(1 - cos(θ/2)) inside it for a block at radius r turning θ in one step.</para>
/// <para>A dynamic body that the game moves by its object jumps there: its volumes are not
/// swept along the jump, so a meteor sent back up to its start passes through nobody.</para>
/// <para>A solid collider without a body that the scene graph moves is placed at its new pose
/// each step (it does not push what it moves into; a kinematic body does).
/// A collider on a child object of a body keeps the offset it had when it was attached;
/// a scale change of a body's object is taken up when a collider is switched on again or
/// reshaped.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IWorldService, IDisposable
{
    /// <summary>The physics library's assembly: a build id names it too, since a new one plays differently.</summary>
    public static System.Reflection.Assembly SimulationAssembly => typeof(Jitter2.World).Assembly;

    private readonly World world;
    private readonly Jitter2.World sim;
    private readonly List<Collider?> colliders = new();
    private readonly List<RigidBody?> bodies = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<Collider> bodyColliders = new();
    private readonly List<Collider> freeTriggers = new();
    private readonly List<Collider> freeSolids = new();
    private readonly List<Collider?> solids = new();
    private int nextId;
    private bool structureDirty;
    private bool listsDirty;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private SceneObject? poseParent;
    private int poseParentVersion;
    private Vector3 poseParentPosition;
    private Quaternion poseParentRotation;
    private Vector3 poseParentScale;
    private Quaternion extentsRotation;
    private Vector3 extentsHalf = new(float.NaN);
    private Vector3 extents;
    private SweptBounds[] bodyBounds = new SweptBounds[64];
    // The bodies' volumes an arm's box reaches, then those one stretch of its blocks reaches.
    private int[] reach = new int[64];
    private int reachCount;
    private int[] stretchReach = new int[64];
    private readonly List<ArmBlocks> arms = new();
    private int armCount;
    private bool armsDirty = true;

    // Simulation bodies of switched-off components, parked static and shapeless until the next
    // one is switched on: a drop's crate or a meteor coming back costs the simulation nothing new.
    // Bodies of rigid bodies and the fixed bodies of free solids are kept apart, as each kind
    // leaves its own settings (mass, locked turns) behind.
    private readonly Stack<JBody> parkedBodies = new();
    private readonly Stack<JBody> parkedStatics = new();

    // Switched-off colliders whose shapes others of their measures may take: an arena's worth.
    private const int SpareShapeRoom = 256;
    private readonly List<Collider> spareShapes = new(SpareShapeRoom);

    // Shapes asked for ahead (a drop's crates), made after a step's own new shapes; in the
    // order they were made, which is the order they sort in.
    private readonly List<StockedShape> stockRequests = new();
    private readonly List<StockedShape> stock = new();

    public PhysicsWorld(World world)
    {
        this.world = world;
        sim = new Jitter2.World
        {
            AllowDeactivation = false,

            // Even single-threaded, the regular solver's contact order differs from process to
            // process (two seeded runs parted within a few hundred steps); this one repeats.
            SolveMode = Jitter2.SolveMode.Deterministic,
            Gravity = PhysicsMath.ToJ(gravity),
        };

        // The simulation's deep-contact solver makes its buffers on a thread's first deep
        // contact: made here, while the arena loads, instead of in a battle frame.
        var unitSphere = Jitter2.Collision.SupportPrimitives.CreateSphere(1f);
        Jitter2.Collision.NarrowPhase.Collision(unitSphere, unitSphere, JQuaternion.Identity, JVector.Zero, out _, out _, out _, out _);
        WarmUpBodies();

        // Pick up whatever was enabled before physics arrived.
        foreach (var rb in world.FindObjectsOfType<RigidBody>())
        {
            if (rb.IsActiveAndEnabled)
            {
                Register(rb);
            }
        }

        foreach (var c in world.FindObjectsOfType<Collider>())
        {
            if (c.IsActiveAndEnabled)
            {
                Register(c);
            }
        }
    }

    /// <summary>The physics world of a run, or null when it has none.</summary>
    public static PhysicsWorld? Of(World world) => world.GetService<PhysicsWorld>();

    public World World => world;

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            sim.Gravity = PhysicsMath.ToJ(value);
        }
    }

    /// <summary>
    /// Has <paramref name="count"/> simulation shapes of <paramref name="like"/>'s measures (as
    /// its object is scaled now) made at the end of the next step's bringing in of colliders,
    /// after the shapes that step makes. A collider of those measures switched on later (a
    /// drop's crate) takes one of them instead of making its shape then, while the one it takes
    /// still sorts after every shape in the simulation, as a new one would: contacts keep their
    /// order and the drop makes no garbage. A new stock replaces what is left of the last one.
    /// </summary>
    public void StockShapes(Collider like, int count)
    {
        ArgumentNullException.ThrowIfNull(like);
        if (count <= 0)
        {
            return;
        }

        like.Measure(like.Node.LossyScale, out var half, out float radius, out float halfSegment);
        stockRequests.Add(new StockedShape(null, like.Kind, half, radius, halfSegment, count));
        structureDirty = true;
    }

    /// <summary>Shapes of the stock not taken yet.</summary>
    internal int StockedShapes => stock.Count;

    /// <summary>Steps begun so far: inside a notification, the number of the step that sends it.</summary>
    public long StepCount { get; private set; }

    void IWorldService.FixedStep(float dt) => Step(dt);

    /// <summary>
    /// One physics step: scene poses in, simulate, dynamic bodies out, then trigger and contact
    /// notifications.
    /// </summary>
    public void Step(float dt)
    {
        StepCount++;
        Sync();
        PushPoses(dt);
        sim.Step(dt, multiThread: false);
        PullPoses();
        RefreshShapesAndFindPairs();
        UpdateTriggers();
        DeliverContacts();
    }

    public void Dispose() => sim.Dispose();

    // ----- registration ---------------------------------------------------------------

    internal void MarkStructureDirty() => structureDirty = true;

    internal void Register(Collider c)
    {
        if (c.physics == this)
        {
            return;
        }

        c.physics = this;
        c.id = ++nextId;
        c.attachDirty = true;
        c.attachedBody = null;
        c.hasPrevious = false;
        c.poseVersion = -1;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.physics != this)
        {
            return;
        }

        Detach(c);
        int i = colliders.IndexOf(c);
        if (i >= 0)
        {
            colliders[i] = null;
        }

        c.physics = null;
        c.attachedBody = null;
        structureDirty = true;
    }

    internal void Register(RigidBody rb)
    {
        if (rb.physics == this)
        {
            return;
        }

        rb.physics = this;
        rb.stepped = false;
        rb.id = ++nextId;
        var node = rb.Node;
        var jb = TakeBody(parkedBodies);

        // Dynamic, as a new one starts; its own motion type is set below.
        jb.MotionType = MotionType.Dynamic;
        jb.Position = PhysicsMath.ToJ(node.Position);
        jb.Orientation = PhysicsMath.ToJ(node.Rotation);
        jb.Velocity = PhysicsMath.ToJ(rb.Velocity);
        jb.AngularVelocity = PhysicsMath.ToJ(rb.AngularVelocity);
        jb.AffectedByGravity = rb.UseGravity;
        jb.Tag = rb;
        rb.body = jb;
        rb.massDirty = true;
        rb.poseVersion = -2;
        ApplyMotionType(rb);
        bodies.Add(rb);

        // Colliders below it that were free, or held by a body higher up, move onto it.
        foreach (var c in colliders)
        {
            if (c != null && c.Node.IsChildOf(node))
            {
                c.attachDirty = true;
            }
        }

        structureDirty = true;
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.physics != this)
        {
            return;
        }

        // The body's state survives a disable, as the component's own fields.
        var jb = rb.body!;
        var v = PhysicsMath.ToV(jb.Velocity);
        var w = PhysicsMath.ToV(jb.AngularVelocity);
        foreach (var c in colliders)
        {
            if (c != null && c.attachedBody == rb)
            {
                Detach(c);
                c.attachDirty = true;
            }
        }

        Park(jb, parkedBodies);
        rb.body = null;
        rb.physics = null;
        rb.Velocity = v;
        rb.AngularVelocity = w;
        int i = bodies.IndexOf(rb);
        if (i >= 0)
        {
            bodies[i] = null;
        }

        structureDirty = true;
    }

    internal void ApplyMotionType(RigidBody rb)
    {
        var jb = rb.body!;
        rb.freshDynamic = !rb.IsKinematic && (rb.freshDynamic || jb.MotionType != MotionType.Dynamic || rb.poseVersion == -2);
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;

        // No hidden damping: a body in free flight keeps its velocity (Drag slows it on request).
        jb.Damping = (0f, 0f);
        if (rb.IsKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }

        rb.poseVersion = -1;
    }

    /// <summary>Takes a collider's solid volume out of the simulation.</summary>
    private void Detach(Collider c)
    {
        if (c.solidShape != null)
        {
            shapeOwners.Remove(c.solidShape.ShapeId);
            if (c.ownBody != null)
            {
                c.ownBody.RemoveShape(c.solidShape, MassInertiaUpdateMode.Preserve);
                Park(c.ownBody, parkedStatics);
                c.ownBody = null;
            }
            else if (c.solidShape.RigidBody is { } holder)
            {
                holder.RemoveShape(c.solidShape, MassInertiaUpdateMode.Preserve);
                if (holder.Tag is RigidBody owner)
                {
                    owner.massDirty = true;
                }
            }

            c.solidShape = null;
            OfferShape(c);
        }

        listsDirty = true;
    }

    /// <summary>Brings the simulation in line with what was enabled, disabled or reshaped since the last step.</summary>
    private void Sync()
    {
        if (!structureDirty)
        {
            return;
        }

        structureDirty = false;

        // Colliders are about to be read and rebuilt: the arms hand their poses back first.
        FlushArms();
        Compact(colliders);
        Compact(bodies);

        foreach (var c in colliders)
        {
            if (c!.attachedBody != null && c.attachedBody.physics != this)
            {
                c.attachDirty = true;
            }

            if (c.attachDirty)
            {
                Attach(c);
            }
        }

        foreach (var rb in bodies)
        {
            if (rb!.massDirty)
            {
                rb.massDirty = false;
                ApplyMass(rb);
            }
        }

        if (stockRequests.Count > 0)
        {
            MakeStock();
        }

        if (listsDirty)
        {
            listsDirty = false;
            bodyColliders.Clear();
            freeTriggers.Clear();
            freeSolids.Clear();
            solids.Clear();
            foreach (var c in colliders)
            {
                if (!c!.IsTrigger)
                {
                    solids.Add(c);
                }

                if (c!.attachedBody != null)
                {
                    bodyColliders.Add(c);
                }
                else if (c.IsTrigger)
                {
                    freeTriggers.Add(c);
                }
                else
                {
                    freeSolids.Add(c);
                }
            }
        }
    }

    private static void Compact<T>(List<T?> list)
        where T : class
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            if (list[r] != null)
            {
                list[w++] = list[r];
            }
        }

        list.RemoveRange(w, list.Count - w);
    }

    private void Attach(Collider c)
    {
        Detach(c);
        c.attachDirty = false;
        c.poseVersion = -1;
        c.attachedBody = FindBody(c.Node);
        listsDirty = true;
        RefreshShape(c);
        if (!c.hasPrevious || (c.attachedBody == null && !c.IsTrigger))
        {
            c.previous = c.current;
        }
        if (c.IsTrigger)
        {
            return;
        }

        if (c.attachedBody is { } rb)
        {
            var jb = rb.body!;
            var bodyNode = rb.Node;
            var invRot = Quaternion.Conjugate(bodyNode.Rotation);
            var offset = Vector3.Transform(c.current.Position - bodyNode.Position, invRot);
            var rot = invRot * c.current.Rotation;
            bool offCentre = offset.LengthSquared() > 1e-12f || MathF.Abs(rot.W) < 0.999999f;
            var shape = MakeShape(c, inSimulation: !offCentre);
            RigidBodyShape placed = shape;
            if (offCentre)
            {
                var m = JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(rot));
                placed = PlaceShape(c, shape, PhysicsMath.ToJ(offset), m);
            }

            jb.AddShape(placed, MassInertiaUpdateMode.Preserve);
            rb.massDirty = true;
            c.solidShape = placed;
        }
        else
        {
            var shape = MakeShape(c, inSimulation: true);
            var jb = TakeBody(parkedStatics);
            jb.MotionType = MotionType.Static;
            jb.Position = PhysicsMath.ToJ(c.current.Position);
            jb.Orientation = PhysicsMath.ToJ(c.current.Rotation);
            jb.Tag = c;
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.ownBody = jb;
            c.solidShape = shape;
        }

        shapeOwners[c.solidShape.ShapeId] = c;
    }

    /// <summary>
    /// The solver takes an island's contacts in the order of their shapes' ids, so a new shape
    /// sorts after every other. One made earlier is taken again only where it sorts the same,
    /// after every shape now in the simulation; otherwise a new one is made, as before.
    /// </summary>
    private bool NewerThanEveryShape(RigidBodyShape shape)
    {
        foreach (ulong id in shapeOwners.Keys)
        {
            if (id > shape.ShapeId)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A simulation body makes its sets of contacts and of touching bodies on its first
    /// contacts, and the simulation makes a record for each touching pair beyond the most it
    /// ever held at once. So that a fighter landing on a floor tile for the first time, or
    /// bumping into another, makes no garbage in a battle frame, a grid of fixed boxes with
    /// upright capsules on their corners (the shapes a battle's contacts are made of, so nothing
    /// is compiled here that a battle would not compile anyway) touches once here, while the
    /// arena loads; then all of them go to the parked bodies, to be taken in the order they
    /// were made, as new ones would be.
    /// </summary>
    private void WarmUpBodies()
    {
        const int Columns = 8;
        const int Rows = 6;
        var fixedBodies = new List<JBody>(Columns * Rows);
        var standing = new List<JBody>((Columns - 1) * (Rows - 1));
        for (int i = 0; i < Columns; i++)
        {
            for (int j = 0; j < Rows; j++)
            {
                var jb = sim.CreateRigidBody();
                jb.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
                jb.Position = new JVector(i, -1000f, j);
                jb.MotionType = MotionType.Static;
                fixedBodies.Add(jb);
            }
        }

        // Each capsule stands where four boxes meet, a hair into them, and a hair into its
        // neighbours: four fixed contacts and up to four between capsules each, all shallow (deep
        // ones cost the solver tens of milliseconds).
        for (int i = 0; i + 1 < Columns; i++)
        {
            for (int j = 0; j + 1 < Rows; j++)
            {
                var jb = sim.CreateRigidBody();
                jb.AddShape(new CapsuleShape(0.51f, 1f));
                jb.Position = new JVector(i + 0.5f, -998.5f, j + 0.5f);
                jb.AffectedByGravity = false;
                standing.Add(jb);
            }
        }

        sim.Step(0.02f, multiThread: false);

        // Apart, every pair breaks off and its record goes back to the simulation's pool.
        for (int k = 0; k < standing.Count; k++)
        {
            standing[k].Position = new JVector(10f * k, -2000f, 0f);
            standing[k].Velocity = JVector.Zero;
        }

        sim.Step(0.02f, multiThread: false);
        Retire(standing, parkedBodies);
        Retire(fixedBodies, parkedStatics);
    }

    /// <summary>Strips warmed bodies of their shapes and parks them so that the first made is taken first.</summary>
    private void Retire(List<JBody> warmed, Stack<JBody> parked)
    {
        for (int k = warmed.Count - 1; k >= 0; k--)
        {
            var jb = warmed[k];
            while (jb.Shapes.Count > 0)
            {
                jb.RemoveShape(jb.Shapes[^1], MassInertiaUpdateMode.Preserve);
            }

            if (jb.MotionType != MotionType.Static)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }

            Park(jb, parked);
        }
    }

    private JBody TakeBody(Stack<JBody> parked) => parked.TryPop(out var jb) ? jb : sim.CreateRigidBody();

    /// <summary>Keeps a shapeless body for the next one switched on: static, it sleeps from the next step and touches nothing.</summary>
    private void Park(JBody jb, Stack<JBody> parked)
    {
        if (jb.Shapes.Count > 0)
        {
            sim.Remove(jb);
            return;
        }

        jb.Tag = null;
        jb.MotionType = MotionType.Static;
        parked.Push(jb);
    }

    private RigidBody? FindBody(SceneObject node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            // Indexed: an arm switched back on looks its body up for every block.
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.physics == this)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The collider's simulation shape: the one made when it was last switched on, while its
    /// measures hold and, for a shape that goes into the simulation itself, while it sorts last.
    /// </summary>
    private RigidBodyShape MakeShape(Collider c, bool inSimulation)
    {
        ref var s = ref c.current;
        if (c.madeShape is { RigidBody: null } made && SameMeasures(c, s) && (!inSimulation || NewerThanEveryShape(made)))
        {
            return made;
        }

        if (TakeSpareShape(c, inSimulation) is { } spare)
        {
            return spare;
        }

        return KeepMade(c, NewShape(s.Kind, s.Half, s.Radius, s.HalfSegment));
    }

    private static RigidBodyShape NewShape(ShapeKind kind, Vector3 half, float radius, float halfSegment) => kind switch
    {
        ShapeKind.Sphere => new SphereShape(MathF.Max(radius, 1e-4f)),
        ShapeKind.Capsule => new CapsuleShape(MathF.Max(radius, 1e-4f), 2f * halfSegment),
        _ => new BoxShape(PhysicsMath.ToJ(Vector3.Max(half * 2f, new Vector3(1e-4f)))),
    };

    /// <summary>The shapes asked for since the last step, made now, after every shape this step made.</summary>
    private void MakeStock()
    {
        stock.Clear();
        foreach (var r in stockRequests)
        {
            for (int i = 0; i < r.Count; i++)
            {
                stock.Add(r with { Shape = NewShape(r.Kind, r.Half, r.Radius, r.HalfSegment), Count = 1 });
            }
        }

        stockRequests.Clear();
    }

    /// <summary>A shape of the stock (or a request for some), with the measures it was made for.</summary>
    private readonly record struct StockedShape(RigidBodyShape? Shape, ShapeKind Kind, Vector3 Half, float Radius, float HalfSegment, int Count)
    {
        public bool Fits(in ColliderShape s) => Kind == s.Kind && Half == s.Half && Radius == s.Radius && HalfSegment == s.HalfSegment;
    }

    /// <summary>Notes the shape as the collider's own, made for its present measures.</summary>
    private static RigidBodyShape KeepMade(Collider c, RigidBodyShape shape)
    {
        ref readonly var s = ref c.current;
        c.madeShape = shape;
        c.madeKind = s.Kind;
        c.madeHalf = s.Half;
        c.madeRadius = s.Radius;
        c.madeHalfSegment = s.HalfSegment;
        c.madePlaced = null;
        return shape;
    }

    private static bool SameMeasures(Collider owner, in ColliderShape s) =>
        owner.madeKind == s.Kind && owner.madeHalf == s.Half && owner.madeRadius == s.Radius && owner.madeHalfSegment == s.HalfSegment;

    /// <summary>
    /// A shape made for another collider of the same measures, out of the simulation now, that
    /// sorts after every shape in it (the one that sorts first of those, so that those after it
    /// are left for the colliders switched on after this one): a crate dropped again, or an
    /// arena's floor laid again, makes no new shape. The collider it came from makes a new one
    /// if it wants one again.
    /// </summary>
    private RigidBodyShape? TakeSpareShape(Collider c, bool inSimulation)
    {
        ulong newest = 0;
        if (inSimulation)
        {
            foreach (ulong id in shapeOwners.Keys)
            {
                newest = Math.Max(newest, id);
            }
        }

        int best = -1;
        for (int i = spareShapes.Count - 1; i >= 0; i--)
        {
            var owner = spareShapes[i];
            if (owner.madeShape is not { RigidBody: null } shape)
            {
                // Taken back by its own collider, or it went with another: no longer spare.
                owner.spareShape = false;
                spareShapes.RemoveAt(i);
                best -= best > i ? 1 : 0;
                continue;
            }

            if (shape.ShapeId > newest && SameMeasures(owner, c.current) && (best < 0 || shape.ShapeId < spareShapes[best].madeShape!.ShapeId))
            {
                best = i;
            }
        }

        // The stock, made in sorting order: its first fit newer than the simulation's newest.
        ulong bestId = best >= 0 ? spareShapes[best].madeShape!.ShapeId : ulong.MaxValue;
        for (int i = 0; i < stock.Count; i++)
        {
            var stocked = stock[i].Shape!;
            if (stocked.ShapeId > newest && stocked.ShapeId < bestId && stock[i].Fits(c.current))
            {
                stock.RemoveAt(i);
                return KeepMade(c, stocked);
            }
        }

        if (best < 0)
        {
            return null;
        }

        var from = spareShapes[best];
        spareShapes.RemoveAt(best);
        var taken = from.madeShape!;
        from.spareShape = false;
        from.madeShape = null;
        from.madePlaced = null;
        return KeepMade(c, taken);
    }

    /// <summary>Offers a switched-off collider's shape to the others of its measures.</summary>
    private void OfferShape(Collider c)
    {
        if (c.spareShape || c.madeShape is not { RigidBody: null })
        {
            return;
        }

        if (spareShapes.Count == SpareShapeRoom)
        {
            spareShapes[0].spareShape = false;
            spareShapes.RemoveAt(0);
        }

        c.spareShape = true;
        spareShapes.Add(c);
    }

    /// <summary>A shape set off its body's centre: the wrapper made last time, while the offset holds and it sorts last.</summary>
    private TransformedShape PlaceShape(Collider c, RigidBodyShape shape, JVector offset, JMatrix turn)
    {
        if (c.madePlaced is { RigidBody: null } placed && ReferenceEquals(placed.OriginalShape, shape)
            && placed.Translation == offset && placed.Transformation == turn && NewerThanEveryShape(placed))
        {
            return placed;
        }

        return c.madePlaced = new TransformedShape(shape, offset, turn);
    }

    private static void ApplyMass(RigidBody rb)
    {
        var jb = rb.body!;
        if (jb.Shapes.Count > 0)
        {
            jb.SetMassInertia(rb.Mass);
        }
        else
        {
            // A body of triggers only: a unit sphere's inertia at the body's mass.
            float i = 0.4f * rb.Mass * 0.25f;
            jb.SetMassInertia(new JSymmetricMatrix(i, 0f, 0f, i, 0f, i), rb.Mass);
        }
    }

    // ----- poses ----------------------------------------------------------------------

    private void PushPoses(float dt)
    {
        float invDt = 1f / dt;
        foreach (var rb in bodies)
        {
            var jb = rb!.body!;
            var node = rb.Node;
            if (rb.IsKinematic)
            {
                // Travel to the object's pose within the step, so contacts see the motion.
                var target = rb.hasMove ? rb.moveTarget : node.Position;
                var rot = node.Rotation;
                rb.kinematicTarget = target;
                rb.kinematicRotation = rot;
                if (!rb.stepped)
                {
                    // New in the world (a copy placed after it was made): it starts where its
                    // object is instead of sweeping there from where it was created.
                    jb.Position = PhysicsMath.ToJ(target);
                    jb.Orientation = PhysicsMath.ToJ(rot);
                }

                rb.stepped = true;
                jb.Velocity = PhysicsMath.ToJ((target - PhysicsMath.ToV(jb.Position)) * invDt);
                jb.AngularVelocity = PhysicsMath.ToJ(RotationRate(PhysicsMath.ToQ(jb.Orientation), rot, invDt));
                continue;
            }

            rb.stepped = true;
            rb.teleported = node.PoseVersion != rb.poseVersion;
            if (rb.teleported)
            {
                // Moved by the game since the last step: teleport, keep the velocity.
                jb.Position = PhysicsMath.ToJ(node.Position);
                jb.Orientation = PhysicsMath.ToJ(node.Rotation);
            }

            if (rb.hasMove)
            {
                jb.Position = PhysicsMath.ToJ(rb.moveTarget);
            }

            if (rb.Drag > 0f)
            {
                jb.Velocity *= 1f / (1f + (rb.Drag * dt));
            }

            // The simulation prepares gravity's velocity change at the end of the step before,
            // which a body just created or handed back from kinematic never had: give it that
            // first step's share here, so it falls by gravity × step from its very first step.
            if (rb.freshDynamic)
            {
                rb.freshDynamic = false;
                if (rb.UseGravity)
                {
                    jb.Velocity += PhysicsMath.ToJ(gravity * dt);
                }
            }
        }

        foreach (var c in freeSolids)
        {
            if (c.Node.PoseVersion != c.poseVersion)
            {
                // Static solids are placed, not swept: only what moves with a body sweeps past them.
                RefreshShape(c);
                c.previous = c.current;
                var jb = c.ownBody!;
                jb.Position = PhysicsMath.ToJ(c.current.Position);
                jb.Orientation = PhysicsMath.ToJ(c.current.Rotation);
            }
        }
    }

    private static Vector3 RotationRate(Quaternion from, Quaternion to, float invDt)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis * (angle / sin * invDt);
    }

    private void PullPoses()
    {
        foreach (var rb in bodies)
        {
            var jb = rb!.body!;
            var node = rb.Node;
            if (rb.IsKinematic)
            {
                jb.Position = PhysicsMath.ToJ(rb.kinematicTarget);
                jb.Orientation = PhysicsMath.ToJ(rb.kinematicRotation);
                if (rb.hasMove)
                {
                    node.Position = rb.kinematicTarget;
                }
            }
            else if (rb.FreezeRotation)
            {
                node.Position = PhysicsMath.ToV(jb.Position);
            }
            else
            {
                node.SetPositionAndRotation(PhysicsMath.ToV(jb.Position), PhysicsMath.ToQ(jb.Orientation));
            }

            rb.hasMove = false;
            rb.poseVersion = node.PoseVersion;
        }
    }

    /// <summary>
    /// Places a collider's volume at its object's current pose, composed from the parent's
    /// world pose and the object's local one. Blocks of one arm share a parent, whose pose is
    /// read once for all of them.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void RefreshShape(Collider c)
    {
        var node = c.Node;
        var parent = node.Parent;
        Vector3 pos;
        Quaternion rot;
        Vector3 scale;
        if (parent == null)
        {
            pos = node.LocalPosition;
            rot = node.LocalRotation;
            scale = node.LocalScale;
        }
        else
        {
            if (!ReferenceEquals(parent, poseParent) || parent.PoseVersion != poseParentVersion)
            {
                poseParent = parent;
                poseParentVersion = parent.PoseVersion;
                poseParentPosition = parent.Position;
                poseParentRotation = parent.Rotation;
                poseParentScale = parent.LossyScale;
            }

            scale = poseParentScale * node.LocalScale;
            var local = node.LocalRotation;
            rot = local.IsIdentity ? poseParentRotation : poseParentRotation * local;
            pos = poseParentPosition + Vector3.Transform(poseParentScale * node.LocalPosition, poseParentRotation);
        }

        ref var s = ref c.current;
        if (scale != c.measuredScale || c.poseVersion == -1)
        {
            c.measuredScale = scale;
            c.Measure(scale, out s.Half, out s.Radius, out s.HalfSegment);
            s.Kind = c.Kind;
        }

        var centre = c.Center;
        s.Position = centre == Vector3.Zero ? pos : pos + Vector3.Transform(scale * centre, rot);
        s.Rotation = rot;

        // The blocks of an arm share their turn and size: their box extents once for all.
        if (s.Kind != ShapeKind.Box || rot != extentsRotation || s.Half != extentsHalf)
        {
            extentsRotation = rot;
            extentsHalf = s.Kind == ShapeKind.Box ? s.Half : new Vector3(float.NaN);
            extents = s.Extents();
        }

        s.SetBounds(extents);
        c.poseVersion = node.PoseVersion;
    }

    /// <summary>
    /// Moves every volume to this step's pose, keeping the last one for sweeps, and collects
    /// the pairs that overlap. Each moving trigger is placed and tried against the bodies in
    /// one pass, while its data is at hand.
    /// </summary>
    private void RefreshShapesAndFindPairs()
    {
        BeginPairs();
        if (bodyBounds.Length < bodyColliders.Count)
        {
            bodyBounds = new SweptBounds[bodyColliders.Count * 2];
            reach = new int[bodyBounds.Length];
            stretchReach = new int[bodyBounds.Length];
        }

        var bb = bodyBounds;
        int bodyCount = bodyColliders.Count;
        for (int i = 0; i < bodyCount; i++)
        {
            var c = bodyColliders[i];
            RefreshMoving(c);
            if (c.attachedBody!.teleported)
            {
                // A jump is no motion: its volumes sweep nothing on the way.
                c.previous = c.current;
            }

            bb[i] = new SweptBounds(Vector3.Min(c.previous.Min, c.current.Min), Vector3.Max(c.previous.Max, c.current.Max));
        }

        // Pairs of two colliders without a body are never tested: nothing moves them into each other.
        // An arm's blocks sit side by side in the list (they were switched on together): the
        // box around the whole arm's sweep finds the few fighters it can reach, and only
        // those are tried block by block, in the same order as block by fighter.
        if (armsDirty || !ArmsIntact())
        {
            FlushArms();
            FormArms();
        }

        for (int a = 0; a < armCount; a++)
        {
            var arm = arms[a];
            if (arm.Live)
            {
                if (arm.Parent!.LossyScale == arm.Scale)
                {
                    PlaceArm(arm, bb, bodyCount);
                    continue;
                }

                Flush(arm);
            }

            PlaceRun(arm.Start, arm.Start + arm.Count, bb, bodyCount);
            GoLive(arm);
        }

        FindBodyPairs();
    }

    /// <summary>Places one run of free triggers under one parent the general way and tries them against the bodies.</summary>
    private void PlaceRun(int i, int end, SweptBounds[] bb, int bodyCount)
    {
        var cache = default(ParentPose);
        if (end - i < ArmBoundMinimum)
        {
            for (; i < end; i++)
            {
                var t = freeTriggers[i];
                PlaceTrigger(t, ref cache);
                TestAgainstBodies(t, bb, bodyCount);
            }

            return;
        }

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int k = i; k < end; k++)
        {
            var t = freeTriggers[k];
            PlaceTrigger(t, ref cache);
            min = Vector3.Min(min, Vector3.Min(t.previous.Min, t.current.Min));
            max = Vector3.Max(max, Vector3.Max(t.previous.Max, t.current.Max));
        }

        if (!FindReach(min, max, bb, bodyCount))
        {
            return;
        }

        for (int k = i; k < end; k++)
        {
            var t = freeTriggers[k];
            var tMin = Vector3.Min(t.previous.Min, t.current.Min);
            var tMax = Vector3.Max(t.previous.Max, t.current.Max);
            foreach (int body in reach.AsSpan(0, reachCount))
            {
                ref readonly var other = ref bb[body];
                if (ColliderShape.BoundsOverlap(tMin, tMax, other.Min, other.Max))
                {
                    TestShapes(t, bodyColliders[body]);
                }
            }
        }
    }

    /// <summary>The bodies' volumes whose swept boxes meet the box around a whole arm's sweep, into <see cref="reach"/>.</summary>
    private bool FindReach(Vector3 min, Vector3 max, SweptBounds[] bb, int bodyCount)
    {
        int n = 0;
        for (int k = 0; k < bodyCount; k++)
        {
            if (ColliderShape.BoundsOverlap(min, max, bb[k].Min, bb[k].Max))
            {
                reach[n++] = k;
            }
        }

        reachCount = n;
        return n > 0;
    }

    /// <summary>Fewest blocks in a row under one parent for which the arm's own box is tried first.</summary>
    private const int ArmBoundMinimum = 4;

    /// <summary>The pose of the arm whose blocks are being placed, read once for all of them.</summary>
    private struct ParentPose
    {
        public SceneObject? Node;
        public int Version;
        public Vector3 Position;
        public Vector3 Scale;
        public Quaternion Rotation;
    }

    /// <summary>
    /// Moves a trigger without a body to its pose of this step. The common case, a block
    /// turned with its arm, is placed right here from the arm's pose; anything else goes the
    /// general way.
    /// </summary>
    private void PlaceTrigger(Collider t, ref ParentPose cache)
    {
        var node = t.Node;
        int version = node.PoseVersion;
        if (version != t.poseVersion)
        {
            var p = node.Parent;
            if (p != null && t.hasPrevious && t.Kind == ShapeKind.Box && t.Center == Vector3.Zero && node.LocalRotation.IsIdentity)
            {
                if (!ReferenceEquals(p, cache.Node) || p.PoseVersion != cache.Version)
                {
                    cache.Node = p;
                    cache.Version = p.PoseVersion;
                    cache.Position = p.Position;
                    cache.Rotation = p.Rotation;
                    cache.Scale = p.LossyScale;
                }

                var scale = cache.Scale * node.LocalScale;
                if (scale == t.measuredScale)
                {
                    ref var cur = ref t.current;
                    ref var prev = ref t.previous;
                    prev.Position = cur.Position;
                    prev.Rotation = cur.Rotation;
                    prev.Min = cur.Min;
                    prev.Max = cur.Max;
                    cur.Position = cache.Position + Vector3.Transform(cache.Scale * node.LocalPosition, cache.Rotation);
                    cur.Rotation = cache.Rotation;
                    if (cache.Rotation != extentsRotation || cur.Half != extentsHalf)
                    {
                        extentsRotation = cache.Rotation;
                        extentsHalf = cur.Half;
                        extents = cur.Extents();
                    }

                    cur.SetBounds(extents);
                    t.poseVersion = version;
                    t.still = false;
                    return;
                }
            }
        }

        RefreshMoving(t);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void TestAgainstBodies(Collider t, SweptBounds[] bb, int bodyCount)
    {
        var min = Vector3.Min(t.previous.Min, t.current.Min);
        var max = Vector3.Max(t.previous.Max, t.current.Max);
        for (int i = 0; i < bodyCount; i++)
        {
            ref readonly var b = ref bb[i];
            if (ColliderShape.BoundsOverlap(min, max, b.Min, b.Max))
            {
                TestShapes(t, bodyColliders[i]);
            }
        }
    }

    private void RefreshMoving(Collider c)
    {
        if (c.Node.PoseVersion != c.poseVersion)
        {
            // The sweep needs only where the volume was: its pose and its box.
            ref var prev = ref c.previous;
            ref readonly var cur = ref c.current;
            prev.Position = cur.Position;
            prev.Rotation = cur.Rotation;
            prev.Min = cur.Min;
            prev.Max = cur.Max;
            RefreshShape(c);
            if (!c.hasPrevious)
            {
                c.previous = c.current;
            }

            c.hasPrevious = true;
            c.still = false;
        }
        else if (!c.still)
        {
            // Resting: the sweep of this step is the pose itself.
            c.previous = c.current;
            c.still = true;
            c.hasPrevious = true;
        }
    }

    /// <summary>The box around a volume's poses at the start and the end of the step.</summary>
    private readonly record struct SweptBounds(Vector3 Min, Vector3 Max);
}
