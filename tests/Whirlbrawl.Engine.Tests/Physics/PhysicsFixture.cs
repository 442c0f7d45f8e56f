/*
 * Provides the shared set-up of the physics tests. PhysicsFixture creates a test world with
 * physics and puts floors, capsules and trigger boxes into it, while a ContactLog added to one of
 * those objects records the contacts it is told about. A test places its objects, calls Step, and
 * then reads poses or the log. Entries carry the step count of the physics world, so a test can
 * ask for exactly what arrived in one step.
 */
using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Tests.Core;

namespace Whirlbrawl.Engine.Tests.Physics;

/// <summary>A fresh run with physics, one fixed step per frame, and helpers to place things.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture()
    {
        // Has to be assigned first, because World reads it and the next line needs World.
        Test = new TestWorld();
        Physics = World.AddService(new PhysicsWorld(World));
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public PhysicsWorld Physics { get; }

    /// <summary>One frame = one physics step.</summary>
    public void Step(int steps = 1) => Test.Host.RunFrames(steps);

    public BoxCollider Floor(string tag = "Ground")
    {
        var floor = World.CreateObject("Floor");
        floor.Tag = tag;
        // One unit thick and centred at -0.5, the floor has its top at y = 0, so a capsule of
        // height 2 rests with its centre at 1.
        floor.Position = new Vector3(0f, -0.5f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        return box;
    }

    /// <summary>An upright fighter-like capsule (radius 0.5, height 2) standing with its centre at <paramref name="position"/>.</summary>
    public RigidBody Capsule(string name, Vector3 position, bool gravity = true)
    {
        var obj = World.CreateObject(name);
        obj.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        var rb = obj.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        rb.UseGravity = gravity;
        return rb;
    }

    public BoxCollider TriggerBox(string name, Vector3 position, Vector3 size, SceneObject? parent = null)
    {
        var obj = World.CreateObject(name, parent);
        // Set in world space even when there is a parent; it equals the local offset only while
        // the parent has an identity pose.
        obj.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }
}

/// <summary>Writes down every notification its object gets, stamped with the physics step.</summary>
internal sealed class ContactLog : Component, ITriggerListener, ICollisionListener
{
    /// <summary>
    /// An entry reads like "12 enter Floor". At matches the number together with the space after
    /// it, so asking for step 1 does not also return step 12.
    /// </summary>
    public List<string> Events { get; } = new();

    public List<Collision> Collisions { get; } = new();

    /// <summary>
    /// Looked up at each notification, so the stamp is the step under way; the object's world must
    /// have a physics service.
    /// </summary>
    private long StepNumber => PhysicsWorld.Of(World)!.StepCount;

    public void OnTriggerEntered(Collider other) => Events.Add($"{StepNumber} enter {other.Name}");

    public void OnTriggerStaying(Collider other) => Events.Add($"{StepNumber} stay {other.Name}");

    public void OnTriggerExited(Collider other) => Events.Add($"{StepNumber} exit {other.Name}");

    public void OnCollisionStaying(Collision collision)
    {
        Events.Add($"{StepNumber} touch {collision.OtherTag}");
        Collisions.Add(collision);
    }

    /// <summary>The events of one step, without their stamp.</summary>
    public string[] At(long step) => Events.Where(e => e.StartsWith($"{step} ", StringComparison.Ordinal)).Select(e => e[(e.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToArray();
}
