using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Tests.Physics;

/// <summary>
/// Bodies and shapes of switched-off components are kept for the next ones switched on: what
/// takes them must move exactly as if they were new, and what left them must touch nothing.
/// </summary>
public class SwitchedOnAgainTests
{
    private static readonly Vector3 CrateStart = new(3f, 4f, 0f);

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ACrateOnAKeptBodyFallsAsOnANewOneAndThroughWhereItsLastOwnerStood(bool lastKinematic, bool lastFrozen)
    {
        // The same crate dropped in a fresh run...
        var fresh = new PhysicsFixture();
        fresh.Floor();
        var expected = Drop(fresh);

        // ...and onto the spot where a body and a ledge were, switched off just before: the crate
        // takes their kept bodies, and must neither land on them nor carry their mass or motion.
        var f = new PhysicsFixture();
        f.Floor();
        var last = f.Capsule("Last", new Vector3(3f, 1f, 0f));
        last.Mass = 50f;
        last.IsKinematic = lastKinematic;
        last.FreezeRotation = lastFrozen;
        last.Velocity = new Vector3(0f, 0f, 2f);
        var ledge = f.World.CreateObject("Ledge");
        ledge.Position = new Vector3(3f, 2.5f, 0f);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        f.Step(20);
        last.Node.SetActive(false);
        ledge.SetActive(false);

        Assert.Equal(expected, Drop(f));
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    public void ACrateSwitchedBackOnRestsOnItsSizeOfThen(float sizeThen, float restY)
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var crate = Crate(f, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var box = crate.Node.GetComponent<BoxCollider>()!;
        f.Step(30);

        box.Enabled = false;
        floor.Enabled = false;
        f.Step();
        box.Size = new Vector3(sizeThen);
        box.Enabled = true;
        floor.Enabled = true;
        f.Step(100);

        Assert.InRange(crate.Node.Position.Y, restY - 0.05f, restY + 0.05f);
    }

    [Fact]
    public void ACrateTakingTheShapeOfOneSwitchedOffFallsAsANewOneAndTheOtherGetsItsOwnWhenBack()
    {
        var fresh = new PhysicsFixture();
        fresh.Floor();
        var expected = Drop(fresh);

        // A crate of the same size rests and is switched off: the next one takes its shape.
        var f = new PhysicsFixture();
        f.Floor();
        var first = Crate(f, new Vector3(-3f, 0.5f, 0f), Quaternion.Identity);
        f.Step(30);
        first.Node.SetActive(false);
        Assert.Equal(expected, Drop(f));

        // Back on while the other holds its old shape, it lands on the floor beside it.
        first.Node.Position = new Vector3(-3f, 3f, 0f);
        first.Node.SetActive(true);
        f.Step(120);
        Assert.InRange(first.Node.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>A tumbling crate dropped from <see cref="CrateStart"/>: its pose after every step until it settles.</summary>
    private static List<(Vector3, Quaternion)> Drop(PhysicsFixture f)
    {
        var crate = Crate(f, CrateStart, Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0.2f));
        var poses = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            poses.Add((crate.Node.Position, crate.Node.Rotation));
        }

        Assert.InRange(crate.Node.Position.Y, 0.4f, 0.9f);
        return poses;
    }

    private static RigidBody Crate(PhysicsFixture f, Vector3 position, Quaternion rotation)
    {
        var obj = f.World.CreateObject("Crate");
        obj.Position = position;
        obj.Rotation = rotation;
        obj.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = 2f;
        return rb;
    }
}
