using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void ABodyFallsOntoTheFloorAndComesToRest()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var rb = f.Capsule("Fighter", new Vector3(0f, 4f, 0f));

        f.Step(25);
        Assert.True(rb.Node.Position.Y < 3.5f, "it falls");
        f.Step(125);

        // The capsule is 2 high: resting, its centre sits 1 above the floor's top.
        Assert.InRange(rb.Node.Position.Y, 0.95f, 1.05f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.Equal(Quaternion.Identity, rb.Node.Rotation);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(80f)]
    public void AnImpulseChangesVelocityByImpulseOverMass(float mass)
    {
        var f = new PhysicsFixture();
        var rb = f.Capsule("Fighter", new Vector3(0f, 5f, 0f), gravity: false);
        rb.Mass = mass;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        f.Step();

        var impulse = new Vector3(10f, 20f, -5f);
        rb.AddImpulse(impulse);
        AssertNear(new Vector3(1f, 0f, 0f) + (impulse / mass), rb.Velocity);

        // Nothing else acts on it: the next step keeps the new velocity and moves by it.
        var before = rb.Node.Position;
        f.Step();
        AssertNear(new Vector3(1f, 0f, 0f) + (impulse / mass), rb.Velocity);
        AssertNear(before + (rb.Velocity * 0.02f), rb.Node.Position, 1e-3f);
    }

    [Fact]
    public void MovePositionInAStepKeepsTheBodyFalling()
    {
        var f = new PhysicsFixture();
        var rb = f.Capsule("Fighter", new Vector3(0f, 20f, 0f));
        var walker = rb.Node.AddComponent<Walker>();
        walker.Step = new Vector3(0.1f, 0f, 0.05f);

        long first = f.Physics.StepCount;
        f.Step(10);
        int steps = (int)(f.Physics.StepCount - first);
        Assert.True(steps >= 9, $"{steps} steps");

        // Free fall: the vertical velocity is that of gravity alone...
        Assert.True(MathF.Abs((-9.81f * 0.02f * steps) - rb.Velocity.Y) < 0.01f, $"velocity {rb.Velocity} after {steps} steps");
        Assert.Equal(0f, rb.Velocity.X, 4);

        // ...and the horizontal moves were carried out exactly, one per step.
        Assert.Equal(0.1f * steps, rb.Node.Position.X, 3);
        Assert.Equal(0.05f * steps, rb.Node.Position.Z, 3);
        Assert.True(rb.Node.Position.Y < 19.9f);
    }

    [Fact]
    public void AKinematicBodyIgnoresGravityAndFollowsItsObject()
    {
        var f = new PhysicsFixture();
        var rb = f.Capsule("Lift", new Vector3(0f, 3f, 0f));
        rb.IsKinematic = true;

        f.Step(50);
        Assert.Equal(new Vector3(0f, 3f, 0f), rb.Node.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.Node.Position = new Vector3(2f, 3f, 0f);
        f.Step();
        AssertNear(new Vector3(2f, 3f, 0f), rb.Position);

        // Handed back to physics, it falls.
        rb.IsKinematic = false;
        f.Step(10);
        Assert.True(rb.Node.Position.Y < 2.9f);
    }

    [Fact]
    public void AKinematicBodyPushesADynamicOne()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var pusher = f.Capsule("Pusher", new Vector3(-3f, 1f, 0f));
        pusher.IsKinematic = true;
        var box = f.Capsule("Crate", new Vector3(0f, 1f, 0f));
        f.Step(10);

        for (int i = 0; i < 50; i++)
        {
            pusher.Node.Position += new Vector3(0.05f, 0f, 0f);
            f.Step();
        }

        // The pusher ended at x = -0.5; the crate was shoved ahead of it, not passed through.
        Assert.True(box.Node.Position.X > 0.4f, $"crate at {box.Node.Position}");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Walks like a fighter: a position move each fixed step.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Step { get; set; }

        protected internal override void OnFixedStep()
        {
            var rb = GetComponent<RigidBody>()!;
            rb.MovePosition(rb.Position + Step);
        }
    }
}
