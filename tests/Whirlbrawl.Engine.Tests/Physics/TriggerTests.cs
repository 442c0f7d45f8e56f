using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void ATriggerMovedThroughABodyEntersOnceStaysThenExits()
    {
        var f = new PhysicsFixture();
        // Gravity is off so the fighter stays at the origin and only the block's moves change the
        // overlap.
        var fighter = f.Capsule("Fighter", Vector3.Zero, gravity: false);
        var fighterLog = fighter.Node.AddComponent<ContactLog>();
        var block = f.TriggerBox("Block", new Vector3(-3f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var blockLog = block.Node.AddComponent<ContactLog>();

        // 0.5 per step: the block's box touches the capsule from x = -0.75 to x = 0.75.
        var steps = new List<long>();
        // After move n the block is at x = -3 + 0.5n. Moves 5, 6 and 7 (x = -0.5, 0 and 0.5) touch
        // and move 8 (x = 1) is clear, which gives one enter, two stays and one exit. The four
        // moves left over would show a repeated exit.
        for (int i = 0; i < 12; i++)
        {
            block.Node.Position += new Vector3(0.5f, 0f, 0f);
            f.Step();
            // Read after the step, so steps[i] is the number under which the log files the events
            // of move i + 1.
            steps.Add(f.Physics.StepCount);
        }

        string[] Kinds(ContactLog log) => log.Events.Select(e => e[(e.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToArray();
        Assert.Equal(new[] { "enter Fighter", "stay Fighter", "stay Fighter", "exit Fighter" }, Kinds(blockLog));
        Assert.Equal(new[] { "enter Block", "stay Block", "stay Block", "exit Block" }, Kinds(fighterLog));

        // Entered at x = -0.5 (the fifth move), touching up to x = 0.5, gone at x = 1.
        Assert.Equal(new[] { "enter Fighter" }, blockLog.At(steps[4]));
        Assert.Equal(new[] { "exit Fighter" }, blockLog.At(steps[7]));
    }

    [Fact]
    public void TwoCollidersEnteringInOneStepAreReportedInTheSameOrderEveryRun()
    {
        // Builds everything anew, so nothing carries over from the first run to the second. The
        // lines keep their step numbers, which makes the comparison cover timing as well as order.
        string[] Run()
        {
            var f = new PhysicsFixture();
            f.Capsule("B", new Vector3(1f, 0f, 0f), gravity: false);
            f.Capsule("A", new Vector3(-1f, 0f, 0f), gravity: false);
            // The zone is 4 wide and so covers both capsules at x = -1 and x = 1. It waits 10 up
            // during the first step, so both overlaps begin together in the second.
            var zone = f.TriggerBox("Zone", new Vector3(0f, 10f, 0f), new Vector3(4f, 1f, 1f));
            var log = zone.Node.AddComponent<ContactLog>();
            f.Step();
            zone.Node.Position = Vector3.Zero;
            f.Step(2);
            return log.Events.ToArray();
        }

        var first = Run();
        // Two enters, then two stays from the step after.
        Assert.Equal(4, first.Length);
        // Which of the two comes first is left open here; only a repeat of the same order is
        // demanded.
        Assert.Equal(2, first.Count(e => e.EndsWith(" enter B", StringComparison.Ordinal) || e.EndsWith(" enter A", StringComparison.Ordinal)));
        Assert.Equal(first[0].Split(' ')[0], first[1].Split(' ')[0]); // both enters in one step
        Assert.Equal(first, Run());
    }

    [Fact]
    public void ADeactivatedColliderEndsItsOverlapsAndEntersAfreshWhenBack()
    {
        var f = new PhysicsFixture();
        var fighter = f.Capsule("Fighter", Vector3.Zero, gravity: false);
        var fighterLog = fighter.Node.AddComponent<ContactLog>();
        var block = f.TriggerBox("Block", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        var blockLog = block.Node.AddComponent<ContactLog>();
        f.Step(2);

        fighter.Node.SetActive(false);
        // The second of these steps would show an exit that is reported twice.
        f.Step(2);

        // The side still active hears the overlap end; the switched-off side hears nothing.
        Assert.Equal(new[] { "enter Fighter", "stay Fighter", "exit Fighter" }, blockLog.Events.Select(Strip).ToArray());
        Assert.Equal(new[] { "enter Block", "stay Block" }, fighterLog.Events.Select(Strip).ToArray());

        fighter.Node.SetActive(true);
        f.Step();
        Assert.Equal("enter Fighter", Strip(blockLog.Events[^1]));
        Assert.Equal("enter Block", Strip(fighterLog.Events[^1]));

        // Off and on again between two steps: still a fresh enter, after the exit.
        blockLog.Events.Clear();
        // The collider is enabled again before the step runs, so comparing only its state at each
        // step would see an unbroken overlap and report a stay.
        block.Enabled = false;
        block.Enabled = true;
        f.Step();
        Assert.Equal(new[] { "exit Fighter", "enter Fighter" }, blockLog.Events.Select(Strip).ToArray());
    }

    [Fact]
    public void AListenerSwitchingTheOtherOffStopsItsNotificationsInThatStep()
    {
        var f = new PhysicsFixture();
        var fighter = f.Capsule("Fighter", Vector3.Zero, gravity: false);
        var fighterLog = fighter.Node.AddComponent<ContactLog>();
        var box = f.TriggerBox("Powerup", new Vector3(0f, 5f, 0f), Vector3.One);
        box.Node.AddComponent<TakeOnEnter>();
        f.Step();
        box.Node.Position = Vector3.Zero;
        // The steps after the first check that no late stay or exit reaches the fighter either.
        f.Step(3);

        // The box switched its own collider off while hearing the enter: the fighter never hears of it.
        Assert.Empty(fighterLog.Events);
        Assert.False(box.Enabled);
    }

    [Fact]
    public void TwoCollidersWithoutABodyAreNeverTested()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The zone reaches 5 out each way and encloses the block created below, but neither has a
        // RigidBody, so the pair gives no events.
        var zone = f.TriggerBox("KillZone", Vector3.Zero, new Vector3(10f, 10f, 10f));
        var log = zone.Node.AddComponent<ContactLog>();
        var arm = f.TriggerBox("Block", Vector3.Zero, Vector3.One);
        f.Step(3);
        Assert.Empty(log.Events);

        // A trigger riding on a body meets the static floor and the static zone alike.
        var meteor = f.World.CreateObject("Meteor");
        meteor.Position = new Vector3(0f, 0.2f, 0f);
        meteor.AddComponent<SphereCollider>().IsTrigger = true;
        // The body is what makes the meteor's pairs count; without gravity it stays at y = 0.2, in
        // reach of all three.
        meteor.AddComponent<RigidBody>().UseGravity = false;
        var meteorLog = meteor.AddComponent<ContactLog>();
        // A diamond-turned wall far along x, and a still trigger body in a corner of the wall's
        // bounding box, outside the wall itself.
        var wall = f.World.CreateObject("Wall");
        wall.Position = new Vector3(10f, 1f, 0f);
        wall.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var hover = f.World.CreateObject("Hover");
        // Offset from the wall's centre by 1.1 in both x and z, inside the turned wall's bounding
        // box, which reaches 1.41. Along the diagonal that is 1.56 from the centre, while the
        // wall's face is at 1, so the ball of radius 0.2 misses it by about 0.36.
        hover.Position = new Vector3(8.9f, 1f, 1.1f);
        var hoverBall = hover.AddComponent<SphereCollider>();
        hoverBall.Radius = 0.2f;
        hoverBall.IsTrigger = true;
        hover.AddComponent<RigidBody>().UseGravity = false;
        var hoverLog = hover.AddComponent<ContactLog>();
        f.Step();
        // Sorted, because the order in which the three pairs are reported does not matter here.
        Assert.Equal(new[] { "enter Block", "enter Floor", "enter KillZone" }, meteorLog.Events.Select(Strip).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(new[] { "enter Meteor" }, log.Events.Select(Strip).ToArray());
        Assert.NotNull(arm);

        // Nothing moved toward it: the wall is not swept in from anywhere.
        f.Step(3);
        Assert.Empty(hoverLog.Events);
    }

    [Theory]
    [InlineData(-15f, 15f, true)]   // sweeps across the fighter within one step
    [InlineData(15f, 45f, false)]   // turns just as far, beside it
    public void AFastSmallBlockRotatingThroughABodyRegisters(float fromDegrees, float toDegrees, bool crosses)
    {
        var f = new PhysicsFixture();
        var fighter = f.Capsule("Fighter", new Vector3(3f, 0f, 0f), gravity: false);
        var fighterLog = fighter.Node.AddComponent<ContactLog>();
        var arm = f.World.CreateObject("Arm");
        arm.LocalEulerAngles = new Vector3(0f, fromDegrees, 0f);
        var block = f.TriggerBox("Block", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), arm);
        // Turning the arm now carries the block round the origin on a circle of radius 3, the
        // fighter's own distance. It is placed before the first step, so that step already sees it
        // at the start angle.
        block.Node.LocalPosition = new Vector3(3f, 0f, 0f);
        f.Step();
        Assert.Empty(fighterLog.Events);

        // 30 degrees in one 0.02 s step (1500 degrees/s): at radius 3 that is 1.5 m, and
        // neither end pose touches the capsule of radius 0.5.
        arm.LocalEulerAngles = new Vector3(0f, toDegrees, 0f);
        f.Step();
        // At -15 and 15 degrees the block's centre is about 0.78 from the fighter's axis, more
        // than the capsule's 0.5 plus the block's half diagonal of 0.07. A check of the end poses
        // alone would find nothing, so the enter has to come from the path between them.
        Assert.Equal(crosses ? new[] { "enter Block" } : Array.Empty<string>(), fighterLog.Events.Select(Strip).ToArray());
        f.Step();
        // The block rests clear of the fighter now, so the overlap ends without a stay.
        Assert.Equal(crosses ? new[] { "enter Block", "exit Block" } : Array.Empty<string>(), fighterLog.Events.Select(Strip).ToArray());
    }

    [Fact]
    public void ARunOfBodiesAndSpinningBlocksRepeatsExactly()
    {
        (string Events, string Poses) Run()
        {
            var f = new PhysicsFixture();
            f.Floor();
            var logs = new List<ContactLog>();
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 3; i++)
            {
                var rb = f.Capsule($"F{i}", new Vector3(i * 1.5f, 1.5f + (i * 0.3f), 0f));
                logs.Add(rb.Node.AddComponent<ContactLog>());
                bodies.Add(rb);
            }

            var arm = f.World.CreateObject("Arm");
            arm.Position = new Vector3(1.5f, 1f, 0f);
            for (int b = 0; b < 8; b++)
            {
                // Centres run from 0.6 to 2.0 out from the arm's middle; at 0.2 wide the blocks
                // sit edge to edge.
                f.TriggerBox($"B{b}", Vector3.Zero, new Vector3(0.2f), arm).Node.LocalPosition = new Vector3(0.6f + (b * 0.2f), 0f, 0f);
            }

            for (int step = 0; step < 100; step++)
            {
                if (step == 30)
                {
                    bodies[0].AddImpulse(new Vector3(3f, 4f, 1f));
                }

                // 9 degrees a step comes to 900 over the run, two and a half turns.
                arm.Rotate(new Vector3(0f, 9f, 0f));
                f.Step();
            }

            // The R format round-trips a float, so equal strings mean equal positions and not
            // merely close ones.
            return (string.Join("|", logs.SelectMany(l => l.Events.Where(e => !e.Contains("touch", StringComparison.Ordinal)))),
                string.Join("|", bodies.Select(b => $"{b.Node.Position.X:R},{b.Node.Position.Y:R},{b.Node.Position.Z:R}")));
        }

        var first = Run();
        // Guards against two runs that agree only because nothing was hit.
        Assert.Contains("enter B", first.Events, StringComparison.Ordinal);
        Assert.Equal(first, Run());
    }

    /// <summary>
    /// Cuts off the step number: "12 enter Block" becomes "enter Block". With no space IndexOf
    /// gives -1 and the whole string comes back.
    /// </summary>
    private static string Strip(string e) => e[(e.IndexOf(' ', StringComparison.Ordinal) + 1)..];

    /// <summary>Like a power-up: taken at the first enter, its collider is switched off.</summary>
    private sealed class TakeOnEnter : Component, ITriggerListener
    {
        /// <summary>
        /// Runs while the step is still handing out the enter, so the collider is off before the
        /// other side would be told.
        /// </summary>
        public void OnTriggerEntered(Collider other) => GetComponent<Collider>()!.Enabled = false;

        public void OnTriggerStaying(Collider other)
        {
        }

        public void OnTriggerExited(Collider other)
        {
        }
    }
    [Theory]
    [InlineData(1)] // a trigger on its own
    [InlineData(6)] // an arm's run of blocks, placed from the arm's pose
    public void ATriggerNeverMeetsTheBodyItIgnoresButStillMeetsTheOthers(int blocks)
    {
        var f = new PhysicsFixture();
        var own = f.Capsule("Own", Vector3.Zero, gravity: false);
        var other = f.Capsule("Other", new Vector3(0f, 0f, 1.2f), gravity: false);
        var ownLog = own.Node.AddComponent<ContactLog>();
        var otherLog = other.Node.AddComponent<ContactLog>();
        var arm = f.World.CreateObject("Arm");
        var logs = new List<ContactLog>();
        for (int i = 0; i < blocks; i++)
        {
            // Every block overlaps both capsules (apart by 0.2): its box spans z from -1 to 1.
            var block = f.TriggerBox($"Block{i}", new Vector3(0.05f * i, 0f, 0f), new Vector3(0.2f, 0.2f, 2f), arm);
            block.IgnoredBody = own;
            logs.Add(block.Node.AddComponent<ContactLog>());
        }

        for (int i = 0; i < 4; i++)
        {
            arm.Rotate(new Vector3(0f, 1f, 0f));
            f.Step();
        }

        Assert.Empty(ownLog.Events);
        Assert.All(logs, log => Assert.Equal(new[] { "enter Other", "stay Other", "stay Other", "stay Other" }, log.Events.Select(Strip).ToArray()));
        Assert.Equal(blocks, otherLog.Events.Count(e => e.Contains(" enter Block", StringComparison.Ordinal)));

        // Told to ignore the other one instead, mid-overlap: that overlap ends, and the first one begins.
        foreach (var log in logs)
        {
            log.Node.GetComponent<BoxCollider>()!.IgnoredBody = other;
        }

        f.Step();
        Assert.All(logs, log => Assert.Equal(new[] { "exit Other", "enter Own" }, log.At(f.Physics.StepCount)));
        Assert.Equal(blocks, ownLog.Events.Count(e => e.Contains(" enter Block", StringComparison.Ordinal)));
    }
}
