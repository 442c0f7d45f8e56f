using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Tests.Physics;

/// <summary>
/// An arm's blocks are placed from the arm's pose while its children keep still: whatever moves
/// a block on its own, takes it away or rescales the arm must be seen in the very next step.
/// </summary>
public class ArmBlockTests
{
    public enum Change
    {
        BlockMovedUnderTheArm,
        BlockMovedToAnotherParent,
        ArmScaled,
    }

    [Theory]
    [InlineData(Change.BlockMovedUnderTheArm)]
    [InlineData(Change.BlockMovedToAnotherParent)]
    [InlineData(Change.ArmScaled)]
    public void ABlockChangedAfterTheArmSettledIsTestedWhereItNowIs(Change change)
    {
        var f = new PhysicsFixture();
        // Beside the arm's line when it scales: only blocks grown with it reach the fighter.
        var fighter = f.Capsule("Fighter", new Vector3(10f, 0f, change == Change.ArmScaled ? 0.75f : 0f), gravity: false);
        var log = fighter.Node.AddComponent<ContactLog>();
        var arm = f.World.CreateObject("Arm");
        var blocks = new List<BoxCollider>();
        for (int i = 1; i <= 6; i++)
        {
            blocks.Add(f.TriggerBox($"Block{i}", new Vector3(i, 0f, 0f), new Vector3(0.2f), arm));
        }

        // Long enough for the arm's blocks to be placed from its arrays; they sweep a quarter
        // turn about the arm's up axis and back, far from the fighter.
        for (int i = 0; i < 6; i++)
        {
            arm.Rotate(new Vector3(0f, i < 3 ? 30f : -30f, 0f));
            f.Step();
        }

        Assert.Empty(log.Events);
        var third = blocks[2].Node;
        switch (change)
        {
            case Change.BlockMovedUnderTheArm:
                third.LocalPosition = new Vector3(10f, 0f, 0f);
                break;
            case Change.BlockMovedToAnotherParent:
                var holder = f.World.CreateObject("Holder");
                holder.Position = new Vector3(10f, 0f, 0f);
                third.SetParent(holder, worldPositionStays: false);
                third.LocalPosition = Vector3.Zero;
                break;
            case Change.ArmScaled:
                // Block 3 lands on the fighter; the one beyond it passes it.
                arm.LocalScale = new Vector3(10f / 3f);
                break;
        }

        f.Step();

        // Scaled, the blocks beyond the third sweep through the fighter from where they were.
        var entered = change == Change.ArmScaled ? new[] { "enter Block3", "enter Block4", "enter Block5", "enter Block6" } : new[] { "enter Block3" };
        Assert.Equal(entered, log.At(f.Physics.StepCount));

        // The blocks left on the arm are still placed with it.
        if (change != Change.ArmScaled)
        {
            arm.Position = new Vector3(4f, 0f, 0f);
            f.Step();
            Assert.Contains("enter Block6", log.At(f.Physics.StepCount));
            Assert.DoesNotContain(log.Events, e => e.Contains("Block5", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TiltedBlocksTurnByTheArmAndThenByTheirOwnTilt()
    {
        var f = new PhysicsFixture();
        // Its feet reach down to 1.3 m: only a bar standing upright at x = 3 touches them.
        var fighter = f.Capsule("Fighter", new Vector3(3f, 2.3f, 0f), gravity: false);
        var log = fighter.Node.AddComponent<ContactLog>();
        var arm = f.World.CreateObject("Arm");
        for (int i = 1; i <= 6; i++)
        {
            // Bars along the arm, each tilted a quarter turn about the up axis: lying across it.
            var bar = f.TriggerBox($"Bar{i}", new Vector3(i, 0f, 0f), new Vector3(3f, 0.2f, 0.2f), arm);
            bar.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        }

        // The arm rolled a quarter turn about its own length stands the bars upright; turned
        // the other way round (tilt first), they would lie flat across it, and untilted along it.
        arm.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        arm.Position = new Vector3(0f, 0f, -20f);
        for (int i = 0; i < 3; i++)
        {
            f.Step();
        }

        Assert.Empty(log.Events);

        // Brought up to the fighter, placed from the arm's pose alone.
        arm.Position = Vector3.Zero;
        f.Step();
        Assert.Equal(new[] { "enter Bar3" }, log.At(f.Physics.StepCount));
    }

    /// <summary>
    /// A long arm spinning fast and drifting among fighters at several distances: placed from
    /// its pose (culled by its own box, then by stretches of blocks), it must hear exactly what
    /// it hears placed block by block, which a touch of one block's local pose forces each step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnArmPlacedFromItsPoseMeetsWhatItMeetsPlacedBlockByBlock(bool tilted)
    {
        var live = SpinAmongFighters(tilted, blockByBlock: false);
        var reference = SpinAmongFighters(tilted, blockByBlock: true);

        // Fighters near the pivot, in the middle and at the tip (the last, short stretch) are met.
        foreach (var fighter in new[] { "Near", "Middle", "Tip" })
        {
            Assert.Contains(reference, e => e.Contains($"{fighter} enter", StringComparison.Ordinal));
        }

        Assert.Equal(reference, live);
    }

    private static List<string> SpinAmongFighters(bool tilted, bool blockByBlock)
    {
        var f = new PhysicsFixture();
        var logs = new List<(string Name, ContactLog Log)>();
        foreach (var (name, at) in new[] { ("Near", new Vector3(1.5f, 0f, 1f)), ("Middle", new Vector3(-3f, 0.4f, -2f)), ("Tip", new Vector3(0.5f, -0.3f, -4.6f)) })
        {
            logs.Add((name, f.Capsule(name, at, gravity: false).Node.AddComponent<ContactLog>()));
        }

        var arm = f.World.CreateObject("Arm");
        var blocks = new List<SceneObject>();

        // 21 blocks: two whole stretches and a short one; a bend halfway, as a drawn stroke has.
        for (int i = 0; i < 21; i++)
        {
            var local = i < 10 ? new Vector3(0.5f + (i * 0.22f), 0f, 0f) : new Vector3(2.7f + ((i - 10) * 0.15f), 0f, (i - 10) * 0.15f);
            var block = f.TriggerBox($"Block{i}", local, new Vector3(0.2f, 0.2f, 0.4f), arm).Node;
            if (tilted)
            {
                block.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 1f, 0f)), i * 0.3f);
            }

            blocks.Add(block);
        }

        var events = new List<string>();
        for (int step = 0; step < 90; step++)
        {
            // A fast spin (a block at the tip passes a fighter within one step) and a slow drift.
            arm.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 0.45f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f * MathF.Sin(step * 0.2f));
            arm.Position = new Vector3(0.02f * step, 0f, 0f);
            if (blockByBlock)
            {
                blocks[0].LocalPosition = blocks[0].LocalPosition;
            }

            f.Step();
            foreach (var (name, log) in logs)
            {
                events.AddRange(log.At(f.Physics.StepCount).Select(e => $"{f.Physics.StepCount} {name} {e}"));
            }
        }

        return events;
    }
}
