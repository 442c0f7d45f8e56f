/*
 * Drives the pen through a headless scene, one pointer sample per frame, and checks when a stroke
 * becomes a pair of arms, how those arms are laid out and which strokes are dropped.
 * DrawManagerTests feeds the scene's own pointer through Frame and Stroke, then reads the pivots'
 * children, the trail and the battle-start counter. DrawingInTurnsTests swaps in a pointer moved
 * by hand and changes owner and pivots between strokes. Calling Stroke with release: false leaves
 * the stroke open, so those tests send the lifting frame themselves. Each test builds its own
 * scene, so no state passes from one to the next.
 */
using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Drawing;

namespace Whirlbrawl.Game.Tests.Drawing;

public class DrawManagerTests
{
    /// <summary>
    /// Tolerance, in world units, for positions that have gone through camera rays and pivot
    /// rotations, where float rounding rules out exact equality.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// The two rows sit on either side of the threshold. Neighbouring points of Line are far enough
    /// apart for the trail to record each one, and the release repeats the last point, so 20 points
    /// end as exactly 20 positions.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void AStrokeNeedsTwentyPositionsToBecomeArms(int positions, bool built)
    {
        var s = new DrawingScene();
        s.Stroke(DrawingScene.Line(positions));

        Assert.Equal(built, s.ArmsBuilt);
        Assert.Equal(built ? 1 : 0, s.BattleStarts);
        Assert.Equal(!built, s.DrawingArea.ActiveSelf);
        Assert.Equal(built, s.Joystick.ActiveSelf);
        Assert.Equal(!built, s.Draw.Node.ActiveSelf);
        // These three hold for both rows: kept or refused, a finished stroke leaves the trail off
        // and empty, so its positions can't count towards the next one.
        Assert.False(s.Draw.startedDrawing);
        Assert.False(s.Trail.Enabled);
        Assert.Equal(0, s.Trail.PositionCount);
        if (built)
        {
            Assert.Equal(positions, s.RightPivot.GetChild(0).ChildCount);
        }
        else
        {
            // Thrown away silently: the next stroke is drawn from scratch and works.
            Assert.Empty(s.Log.Errors);
            // If the 19 refused positions had stayed in the trail, this stroke would end with 19 +
            // 25 = 44 cubes and not 25.
            s.Stroke(DrawingScene.Line(25, y0: 500f));
            Assert.True(s.ArmsBuilt);
            Assert.Equal(25, s.RightPivot.GetChild(0).ChildCount);
        }
    }

    [Fact]
    public void AStrokeThatKeepsGoingFinishesByItselfOnceItHoldsMoreThanTheMaximum()
    {
        var s = new DrawingScene();
        // The points run from (100, 600) to (1095, 401), all inside the area, whose top is at y =
        // 320. Leaving the area therefore plays no part in how the stroke ends, and 200 points are
        // far more than the limit needs.
        var points = DrawingScene.Line(200, x0: 100f, dx: 5f, dy: -1f);
        int frames = 0;
        foreach (var p in points)
        {
            s.Frame(p, held: true);
            frames++;
            if (!s.Draw.Node.ActiveSelf)
            {
                break;
            }
        }

        // The count is checked after the pen moves, before this frame's position is recorded:
        // in frame 97 the trail holds 96 positions, and every one becomes a cube.
        Assert.Equal(97, frames);
        Assert.Equal(96, s.RightPivot.GetChild(0).ChildCount);
        // The left arm has one level more than the right: pivot, LeftArm, Holder, then the cubes.
        Assert.Equal(96, s.LeftPivot.GetChild(0).GetChild(0).ChildCount);
        Assert.Equal(1, s.BattleStarts);

        // The finger lifts only after the stroke has finished by itself; that late release must
        // not start the battle a second time.
        s.Frame(points[^1], held: false);
        Assert.Equal(1, s.BattleStarts);
    }

    [Fact]
    public void APressWhereAnotherElementCoversTheAreaStartsNoStroke()
    {
        // The tooltip spans x = 0 to 300 and is as tall as the area (720 - 320 = 400). The extra
        // callback runs last in the scene's build, so the image is created after the drawing area
        // it covers.
        var s = new DrawingScene(d => d.Image("Tooltip", 0f, 0f, 300f, 720f - DrawingScene.AreaTop));
        // Points 0 to 19 lie at x = 100 to 290, under the tooltip, and the rest run on to x = 490
        // over the bare area. A pointer that slides into the open while held must not begin a
        // stroke there.
        var points = DrawingScene.Line(40, x0: 100f, dx: 10f, dy: 0f); // starts under the tooltip, runs out of it
        s.Stroke(points);

        Assert.False(s.ArmsBuilt);
        Assert.False(s.Draw.startedDrawing);
        Assert.Equal(0, s.BattleStarts);
        Assert.Equal(0, s.Trail.PositionCount);
        // The pen stays active, so a later press on the bare area can still draw.
        Assert.True(s.Draw.Node.ActiveSelf);
    }

    [Fact]
    public void OutsideTheAreaThePenFollowsOnlySidewaysAtTheLastHeightInside()
    {
        var s = new DrawingScene();
        // Screen y grows downwards and the area covers 320 to 720, so 500, 450 and 600 are inside
        // while 200 and 50 are above its top edge.
        s.Frame(new Vector2(400f, 500f), held: true);
        s.Frame(new Vector2(420f, 450f), held: true);
        AssertPenAt(s, new Vector2(420f, 450f));

        // Up and out of the area: x follows, y stays where the finger left it.
        s.Frame(new Vector2(460f, 200f), held: true);
        AssertPenAt(s, new Vector2(460f, 450f));
        s.Frame(new Vector2(500f, 50f), held: true);
        AssertPenAt(s, new Vector2(500f, 450f));
        // The remembered point keeps the x it had inside, 420, although the pen has moved on to
        // 500: outside the area only its height is used, and x comes from the current pointer.
        Assert.Equal(new Vector3(420f, 450f, 0f), s.Draw.lastKnownMousePos);

        // Back inside: full tracking again.
        s.Frame(new Vector2(520f, 600f), held: true);
        AssertPenAt(s, new Vector2(520f, 600f));
        Assert.True(s.Draw.startedDrawing);
    }

    /// <summary>
    /// Compares in world space: the screen point is cast through the camera onto the plane z = 0,
    /// where the pen moves.
    /// </summary>
    private static void AssertPenAt(DrawingScene s, Vector2 screen)
    {
        var expected = s.OnPlane(screen);
        Assert.True(Vector3.Distance(expected, s.Draw.Node.Position) < Eps, $"pen at {s.Draw.Node.Position}, expected {expected}");
    }

    [Fact]
    public void ArmsHangFromTheLeftmostPositionAndLieFlatAroundThePivots()
    {
        var s = new DrawingScene();

        // Drawn right to left with a dip: the leftmost position is the last one.
        var points = Enumerable.Range(0, 30)
            .Select(i => new Vector2(900f - (i * 12f), 560f + (MathF.Sin(i * 0.3f) * 60f)))
            .ToList();
        s.Stroke(points);
        Assert.True(s.ArmsBuilt);

        var world = points.Select(s.OnPlane).ToList();
        // The last point's x is 900 - 29 * 12 = 552, the smallest of the stroke, so its world
        // position is the root from which the cubes' offsets are measured.
        var root = world[^1];

        var right = s.RightPivot.GetChild(0);
        Assert.Equal("RightArm", right.Name);
        Assert.Equal(1, s.RightPivot.ChildCount);
        Assert.Equal(Vector3.Zero, right.LocalPosition);

        var left = s.LeftPivot.GetChild(0);
        Assert.Equal("LeftArm", left.Name);
        // Negating x and y amounts to a half turn about z, which is why the left cubes' expected
        // offsets below are the right ones with both signs changed.
        Assert.Equal(new Vector3(-1f, -1f, 1f), left.LocalScale);
        var leftHolder = Assert.Single(left.Children);
        Assert.Equal("Holder", leftHolder.Name);

        Assert.Equal(points.Count, right.ChildCount);
        Assert.Equal(points.Count, leftHolder.ChildCount);
        for (int i = 0; i < points.Count; i++)
        {
            // The drawing's x stays x and its y becomes the pivot's z, which lays the arm flat. An
            // offset of (3, 1) from the root is expected at (3, 0, 1) under the right pivot and at
            // (-3, 0, -1) under the left.
            var d = world[i] - root;
            AssertNear(new Vector3(d.X, 0f, d.Y), s.RightPivot.InverseTransformPoint(right.GetChild(i).Position), $"right cube {i}");
            AssertNear(new Vector3(-d.X, 0f, -d.Y), s.LeftPivot.InverseTransformPoint(leftHolder.GetChild(i).Position), $"left cube {i}");
        }

        // Each cube looks at the next position; the last keeps the holder's own rotation.
        Assert.True(MathUtil.Angle(Quaternion.Identity, right.GetChild(points.Count - 1).LocalRotation) < 0.01f);
        // A cube's rotation inside the holder is still expressed in the drawing's axes, so it can
        // be compared with the world direction from the first position to the second.
        var along = Vector3.Normalize(world[1] - world[0]);
        AssertNear(along, Vector3.Transform(Vector3.UnitZ, right.GetChild(0).LocalRotation), "first cube's facing in the holder");

        // The temporary pivot is left empty on the root; every block hits for the player.
        Assert.Equal(0, s.Draw.pivotPoint!.ChildCount);
        AssertNear(root, s.Draw.pivotPoint.Position, "pivot point");
        var appliers = s.RightPivot.GetComponentsInChildren<CharacterForceApplier>()
            .Concat(s.LeftPivot.GetComponentsInChildren<CharacterForceApplier>()).ToList();
        // Thirty points give 30 blocks per arm, 60 in all.
        Assert.Equal(2 * points.Count, appliers.Count);
        Assert.All(appliers, a => Assert.Same(s.Player, a.character));
    }

    [Fact]
    public void EveryBlockOfBothArmsHitsFromWhereItIs()
    {
        // Replaces the scene's plain cube with one that has a sensor. It has to happen in the
        // callback, before a stroke makes copies of the template; the mask ~0 sets every layer
        // bit.
        var s = new DrawingScene(d => d.Draw.cubeTemplate = new Template("Cube", c =>
        {
            var sensor = c.AddComponent<CustomTrigger>();
            sensor.layers = ~0;
            c.AddComponent<CharacterForceApplier>().trigger = sensor;
        }));
        var victimObject = s.World.CreateObject("Victim");
        var victim = victimObject.AddComponent<Character>();
        // The sparks serve as a marker: after a hit, their position tells which block the hit was
        // taken to come from.
        victim.hitVFX = s.World.CreateObject("Sparks").AddComponent<ParticleEffect>();
        var body = victimObject.AddComponent<SphereCollider>();
        s.Stroke(DrawingScene.Line(24));
        Assert.True(s.ArmsBuilt);

        // The left arm is built block for block beside the right: each of its blocks is its own.
        var blocks = s.RightPivot.GetComponentsInChildren<CharacterForceApplier>()
            .Concat(s.LeftPivot.GetComponentsInChildren<CharacterForceApplier>()).ToList();
        Assert.Equal(48, blocks.Count);
        // Both flags are set again on each pass, so what one hit leaves behind can't decide
        // whether the next one registers.
        for (int i = 0; i < blocks.Count; i++)
        {
            (victim.canMove, victim.canGetHit) = (true, true);
            // Fires the sensor's event directly, with no physics contact. If a left block were
            // wired to a right block's sensor, the sparks would appear at the wrong place.
            blocks[i].trigger!.OnEnter.Invoke(body);
            AssertNear(blocks[i].Node.Position, victim.hitVFX.Node.Position, $"sparks of block {i}");
        }
    }

    [Fact]
    public void TiesForTheLeftmostPositionKeepTheEarlierOne()
    {
        var s = new DrawingScene();
        // Indexes 1 and 3 share the smallest x, -1, but differ in y (2 and -3), so the pivot's
        // position shows which of them was chosen.
        Vector3[] stroke = [new(1f, 0f, 0f), new(-1f, 2f, 0f), new(0f, 1f, 0f), new(-1f, -3f, 0f), new(2f, 0f, 0f)];
        foreach (var p in stroke)
        {
            s.Trail.AddPosition(p);
        }

        // Called directly, without a release, so the minimum of twenty positions doesn't apply and
        // five are enough.
        s.Draw.CreateArms();

        Assert.Equal(stroke[1], s.Draw.pivotPoint!.Position);
        AssertNear(Vector3.Zero, s.RightPivot.InverseTransformPoint(s.RightPivot.GetChild(0).GetChild(1).Position), "root cube");
    }

    [Fact]
    public void NewArmsReplaceTheOnesThePivotsHeldAndTheBattleStartsOnce()
    {
        // Each pivot starts with a child, so the name lists below fail if an old arm is still
        // there beside the new one.
        var s = new DrawingScene(d =>
        {
            d.World.CreateObject("OldRight", d.RightPivot);
            d.World.CreateObject("OldLeft", d.LeftPivot);
        });
        s.Stroke(DrawingScene.Line(30));

        Assert.Equal(new[] { "RightArm" }, s.RightPivot.Children.Select(c => c.Name));
        Assert.Equal(new[] { "LeftArm" }, s.LeftPivot.Children.Select(c => c.Name));
        Assert.Equal(1, s.BattleStarts);

        // The drawing is gone: later strokes change nothing.
        s.Stroke(DrawingScene.Line(40, y0: 500f));
        Assert.Equal(1, s.BattleStarts);
        Assert.Equal(30, s.RightPivot.GetChild(0).ChildCount);
        Assert.False(s.Draw.Node.ActiveInHierarchy);
    }

    public static TheoryData<string> BrokenStrokes => new() { "coincident", "NaN", "infinite" };

    /// <summary>
    /// Each kind holds at least 30 positions, more than the required twenty, so a refusal here
    /// comes from the stroke's shape and not from its length.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenStrokes))]
    public void StrokesThatCannotMakeArmsAreThrownAwayLikeShortOnes(string kind)
    {
        var s = new DrawingScene();
        var points = kind == "coincident"
            ? Enumerable.Repeat(new Vector2(500f, 500f), 30).ToList()
            : DrawingScene.Line(30);
        if (kind == "coincident")
        {
            s.Trail.MinVertexDistance = 0f; // a resting finger records the same position every frame
        }

        // The stroke is left open so that a bad position can be added before the release that
        // judges it.
        s.Stroke(points, release: false);
        if (kind != "coincident")
        {
            // What a ray grazing the drawing plane leaves in the trail.
            float bad = kind == "NaN" ? float.NaN : float.PositiveInfinity;
            // One bad value after 30 good ones is enough to lose the whole stroke.
            s.Trail.AddPosition(new Vector3(bad, 1f, 0f));
        }

        Assert.True(s.Trail.PositionCount >= 30);
        s.Frame(points[^1], held: false);

        Assert.False(s.ArmsBuilt);
        Assert.Equal(0, s.RightPivot.ChildCount);
        Assert.Equal(0, s.BattleStarts);
        Assert.True(s.DrawingArea.ActiveSelf);
        Assert.Equal(0, s.Trail.PositionCount);
        Assert.Equal(kind == "coincident" ? DrawManager.DotMessage : DrawManager.LostStrokeMessage, s.Draw.strokeMessageTXT!.Text);

        s.Stroke(DrawingScene.Line(25, y0: 450f));
        Assert.True(s.ArmsBuilt);
    }

    [Fact]
    public void The_gauge_shows_how_much_stroke_is_still_needed_and_a_short_stroke_says_why_it_went()
    {
        var s = new DrawingScene();
        var gauge = s.Draw.strokeGaugeIMG!;
        var message = s.Draw.strokeMessageTXT!;
        var drawn = s.Trail.Color;
        Assert.False(message.Node.ActiveSelf);

        var line = DrawingScene.Line(30);
        s.Stroke(line.Take(10).ToList(), release: false);
        int count = s.Trail.PositionCount;
        // One position of slack: the exact count depends on whether the pressing frame already
        // records.
        Assert.InRange(count, 9, 10);

        // The trail records at the end of the frame, so the gauge shows last frame's count.
        Assert.InRange(gauge.FillAmount, (count - 1) / 20f, count / 20f);
        // With 10 positions the range above is 0.45 to 0.5; with 9 it starts at 0.4, which this
        // line excludes.
        Assert.True(gauge.FillAmount > 0.4f);
        Assert.Equal((s.Draw.shortStrokeColor, drawn), (gauge.Color, s.Trail.Color));

        s.Frame(line[9], held: false);
        Assert.Equal((true, DrawManager.TooShortMessage), (message.Node.ActiveSelf, message.Text));
        Assert.Equal(0f, gauge.FillAmount);
        Assert.False(s.ArmsBuilt);

        // The next stroke clears the message; at twenty positions the gauge is full and gauge
        // and trail turn to the ready colour, and that stroke is kept.
        s.Frame(line[0], held: true);
        Assert.False(message.Node.ActiveSelf);
        // The press above gave the first position and these 19 points bring the trail to exactly
        // twenty.
        s.Stroke(line.Skip(1).Take(19).ToList(), release: false);
        Assert.Equal(20, s.Trail.PositionCount);
        // Holding still adds no position, but it gives the gauge a frame in which to read the
        // count of 20, and 20 / 20 fills it.
        s.Frame(line[19], held: true);
        Assert.Equal(20, s.Trail.PositionCount);
        Assert.Equal(1f, gauge.FillAmount);
        Assert.Equal((s.Draw.readyStrokeColor, s.Draw.readyStrokeColor), (gauge.Color, s.Trail.Color));
        s.Frame(line[19], held: false);
        Assert.True(s.ArmsBuilt);
        Assert.Equal(20, s.RightPivot.GetChild(0).ChildCount);
    }

    /// <summary>
    /// The label names the element that failed, which matters because many callers compare inside a
    /// loop.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"{what}: {actual}, expected {expected}");
}

/// <summary>
/// Covers several people drawing one after another with the same pen, where a finished pair of arms
/// leaves the drawing open for the next person.
/// </summary>
public class DrawingInTurnsTests
{
    /// <summary>A pen a test moves by hand, as a person's stick would.</summary>
    private sealed class Pen : IStrokePointer
    {
        /// <summary>
        /// Stroke sets Down on the first frame only, together with Held, and Up on the last frame
        /// only, when Held is already false.
        /// </summary>
        public bool Down { get; set; }

        public bool Held { get; set; }

        public bool Up { get; set; }

        public Vector2 Position { get; set; }
    }

    /// <summary>
    /// Runs one frame more than there are points. For 12 points, i goes from 0 to 12, and at 12 the
    /// index is clamped to 11, so the pen lifts where it last was.
    /// </summary>
    private static void Stroke(DrawingScene s, Pen pen, int points)
    {
        var line = DrawingScene.Line(points);
        for (int i = 0; i <= line.Count; i++)
        {
            pen.Position = line[Math.Min(i, line.Count - 1)];
            pen.Down = i == 0;
            pen.Held = i < line.Count;
            pen.Up = i == line.Count;

            // The mouse goes its own way meanwhile, and nobody listens to it.
            s.Frame(new Vector2(640f, 520f), held: i % 2 == 0);
        }
    }

    [Fact]
    public void Each_turn_s_stroke_becomes_its_owner_s_arms_and_only_the_dealer_starts_the_battle()
    {
        // Filled in by the callback, which runs while the scene is being constructed, so all three
        // are set by the time the constructor returns.
        Character? second = null;
        SceneObject? secondRight = null, secondLeft = null;
        var s = new DrawingScene(d =>
        {
            var fighter = d.World.CreateObject("Second");
            second = fighter.AddComponent<Character>();
            secondRight = d.World.CreateObject(ArmsRotator.RightArmName, fighter);
            secondLeft = d.World.CreateObject(ArmsRotator.LeftArmName, fighter);
        });
        var pen = new Pen();
        int built = 0;
        // These settings are made after the build but before the first stroke, so the whole test
        // runs on the hand-moved pen and in turns.
        s.Draw.pointer = pen;
        s.Draw.takesTurns = true;
        s.Draw.OnArmsBuilt.AddListener(() => built++);

        // Too short a stroke is refused as ever; the turn goes on.
        Stroke(s, pen, 12);
        Assert.Equal(0, built);
        Assert.Equal(DrawManager.TooShortMessage, s.Draw.strokeMessageTXT!.Text);

        Stroke(s, pen, 25);
        Assert.Equal(1, built);
        Assert.Equal(25, s.RightPivot.GetChild(0).ChildCount);
        // Outside of turns, a kept stroke switches off both the pen and the area and starts the
        // battle; here none of that may happen.
        Assert.True(s.Draw.Node.ActiveInHierarchy && s.DrawingArea.ActiveInHierarchy);
        Assert.Equal(0, s.BattleStarts);

        // The next person's turn: their pivots, their blocks; the first arms keep their owner.
        s.Draw.owner = second;
        s.Draw.RightPivot = secondRight;
        s.Draw.LeftPivot = secondLeft;
        Stroke(s, pen, 30);
        Assert.Equal(2, built);
        Assert.Equal(30, secondRight!.GetChild(0).ChildCount);
        // The first arms are checked after the second pair is built, to show that changing the
        // owner affects new blocks only.
        Assert.All(s.RightPivot.GetComponentsInChildren<CharacterForceApplier>().Concat(s.LeftPivot.GetComponentsInChildren<CharacterForceApplier>()), a => Assert.Same(s.Player, a.character));
        Assert.All(secondRight.GetComponentsInChildren<CharacterForceApplier>().Concat(secondLeft!.GetComponentsInChildren<CharacterForceApplier>()), a => Assert.Same(second, a.character));
        Assert.Equal(0, s.BattleStarts);
    }
}
