/*
 * Checks that a body whose only collider is a trigger still moves and reports what it enters, and
 * that a kinematic body starts to fall once it is released. The tests contrast two ways of moving
 * a body: assigning its object's position makes it jump, while velocity carries it through what
 * lies between. Where the exact step of landing is not fixed, the host is run until a condition
 * holds, within a given limit.
 */
using System.Numerics;
using Whirlbrawl.Engine.Physics;

namespace Whirlbrawl.Engine.Tests.Physics;

/// <summary>Bodies that carry only a sensor (a thrown rock that reports where it lands) and bodies handed to physics mid-run.</summary>
public class SensorBodyTests
{
    /// <summary>
    /// Leaves mass and gravity at the body's defaults; the test that needs the ball to hover turns
    /// gravity off itself.
    /// </summary>
    private static RigidBody SensorBall(PhysicsFixture f, Vector3 at)
    {
        var ball = f.World.CreateObject("Ball");
        ball.Position = at;
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        return ball.AddComponent<RigidBody>();
    }

    [Fact]
    public void ABodyOfOnlyASensorFallsByGravityAndEntersTheFloorAndFightersItMeets()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Capsule("Fighter", new Vector3(4f, 1f, 0f), gravity: false);
        var ball = SensorBall(f, new Vector3(0f, 3f, 0f));
        var log = ball.Node.AddComponent<ContactLog>();

        // Thrown sideways: it falls through the fighter's column and lands past it.
        ball.AddImpulse(new Vector3(6f, 0f, 0f));
        // In 34 steps, or 0.68 s, free fall takes the ball from 3 down to about 0.73. That is
        // below the top of the fighter at 2, yet still above the 0.3 at which it touches the
        // floor.
        f.Step(34);
        Assert.Contains("enter Fighter", log.Events.Select(e => e[(e.IndexOf(' ', StringComparison.Ordinal) + 1)..]));
        Assert.True(f.Test.Host.RunUntil(() => log.Events.Any(e => e.EndsWith("enter Floor", StringComparison.Ordinal)), 100));
        // A sensor is not stopped by what it enters: after a fall of 2.7 it should be moving at
        // about 7.3, where a solid ball would have been braked by the floor.
        Assert.True(ball.Velocity.Y < -5f, $"velocity {ball.Velocity}");
    }

    [Fact]
    public void ABodySentBackUpByTheGameJumpsThereWithoutSweepingThroughWhatIsOnTheWay()
    {
        var f = new PhysicsFixture();
        var ball = SensorBall(f, new Vector3(0f, 0.5f, 0f));
        ball.UseGravity = false;
        var log = ball.Node.AddComponent<ContactLog>();
        f.Capsule("Fighter", new Vector3(0f, 5f, 0f), gravity: false);
        f.Step(2);

        // The fighter fills y from 4 to 6, right between the old place and the new one, so a swept
        // move would have logged an enter.
        ball.Node.Position = new Vector3(0f, 10f, 0f);
        f.Step(3);
        Assert.Empty(log.Events);
        Assert.Equal(10f, ball.Position.Y, 3);

        // Flown there, it meets the fighter.
        ball.Velocity = new Vector3(0f, -50f, 0f);
        // At 50 per second the ball covers 1 per step, from 10 down to 5. It touches the fighter
        // once its centre is below 6.3, in the fourth step.
        f.Step(5);
        Assert.Contains(log.Events, e => e.EndsWith("enter Fighter", StringComparison.Ordinal));
    }

    [Fact]
    public void ACarriedKinematicBoxHandedToPhysicsFallsFromWhereItsCarrierLeftItAndRests()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var carrier = f.World.CreateObject("Carrier");
        carrier.Position = new Vector3(0f, 6f, 0f);
        var box = f.World.CreateObject("Box", carrier);
        box.LocalPosition = new Vector3(0f, 0.5f, 0f);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = box.AddComponent<RigidBody>();
        rb.IsKinematic = true;

        // Carried down by its parent, gravity never touches it.
        for (int i = 0; i < 20; i++)
        {
            carrier.Position -= new Vector3(0f, 0.1f, 0f);
            f.Step();
        }

        // The carrier went down 20 times 0.1, from 6 to 4, and the box sits 0.5 above it.
        Assert.Equal(4.5f, box.Position.Y, 3);
        rb.IsKinematic = false;
        // The box is still a child of the carrier, which now stands still, so any further drop
        // comes from physics alone.
        f.Step();
        Assert.True(box.Position.Y < 4.5f);
        // A box 1 high rests with its centre at 0.5. The height shows that it has reached the
        // floor, and the low speed that it has stopped there and is not just passing.
        Assert.True(f.Test.Host.RunUntil(() => box.Position.Y < 0.52f && MathF.Abs(rb.Velocity.Y) < 0.05f, 200), $"at {box.Position}");
        Assert.Equal(0f, box.Position.X, 2);
    }
}
