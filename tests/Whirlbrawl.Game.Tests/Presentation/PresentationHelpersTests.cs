/*
 * Runs small presentation components in a headless world and compares their state after a known
 * number of frames. Run builds the scene, starts the host and steps it once, so components
 * captured in the builder are ready when it returns and one frame of progress has already
 * happened; the expected numbers count that frame. Frame lengths are picked to divide the
 * durations evenly, which lets many checks be exact. The safe-area test builds its world itself,
 * because the screen has to be set before the scene starts.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Presentation;

namespace Whirlbrawl.Game.Tests.Presentation;

public class PresentationHelpersTests
{
    /// <summary>A world with one empty scene whose builder <paramref name="build"/> fills, started and stepped once.</summary>
    private static HeadlessHost Run(Action<World> build, float frame = 0.25f, ulong seed = 5)
    {
        var world = new World(new WorldOptions { Seed = seed });
        world.Scenes.Add("Scene", build);
        var host = new HeadlessHost(world, frame);
        host.Start();
        host.Step();
        return host;
    }

    /// <summary>
    /// Compares by distance between the two points, for results that carry rounding from
    /// interpolation or rotation. Where a component must land exactly, the tests use Assert.Equal
    /// instead.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AFloatLandsExactlyOnItsTargetAndStartsBackInThatFrame()
    {
        FloatingAnimation f = null!;
        var host = Run(w =>
        {
            var o = w.CreateObject("Coin");
            o.LocalPosition = new Vector3(1f, 0f, 0f);
            f = o.AddComponent<FloatingAnimation>();
            f.targetPos = new Vector3(1f, 2f, 0f);
            f.durationToTargetPos = 1f;
        });

        // Constant speed up the first leg, from the enabled position.
        var node = f.Node;
        var heights = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // Sampled before stepping, so the first value is the result of the step inside Run: 2
            // units in 1 second at 0.25 seconds a frame gives 0.5.
            heights.Add(node.LocalPosition.Y);
            host.Step();
        }

        Assert.Equal([0.5f, 1f, 1.5f], heights);

        // The first frame at the leg's end: exactly on target, and already heading back.
        Assert.Equal(new Vector3(1f, 2f, 0f), node.LocalPosition);
        Assert.False(f.isAtStart);
        host.Step();
        AssertNear(new Vector3(1f, 1.5f, 0f), node.LocalPosition);
        // Three more frames finish the way back from 1.5 through 1 and 0.5 to 0, where the
        // direction flips again.
        host.RunFrames(3);
        Assert.Equal(new Vector3(1f, 0f, 0f), node.LocalPosition);
        Assert.True(f.isAtStart);
    }

    [Fact]
    public void AFloatSwitchedOffOnItsWayBackFirstStandsStillForOneLegThenHeadsForTheTarget()
    {
        FloatingAnimation f = null!;
        var host = Run(w =>
        {
            f = w.CreateObject("Box").AddComponent<FloatingAnimation>();
            f.targetPos = new Vector3(0f, 4f, 0f);
            f.durationToTargetPos = 1f;
        });

        host.RunFrames(5); // up in four frames, then halfway back
        var node = f.Node;
        // With the step inside Run, six frames have passed. At 1 unit a frame, four of them climb
        // to 4 and two come back down to 2.
        Assert.Equal(2f, node.LocalPosition.Y, 4);
        node.SetActive(false);
        // A frame passes while the object is off, and the float must not move in it.
        host.Step();
        node.SetActive(true);

        // The new leg runs from where it was switched on to that same spot.
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            Assert.Equal(2f, node.LocalPosition.Y, 4);
        }

        // The fifth frame after switching on is the first of the next leg, which heads for the
        // target at height 4.
        host.Step();
        Assert.True(node.LocalPosition.Y > 2f, $"expected it to rise again, at {node.LocalPosition.Y}");
    }

    [Fact]
    public void ARandomStartJumpsToTheTargetOnAboutHalfTheEnablings()
    {
        FloatingAnimation f = null!;
        var host = Run(w =>
        {
            f = w.CreateObject("Coin").AddComponent<FloatingAnimation>();
            f.targetPos = new Vector3(0f, 1f, 0f);
            f.durationToTargetPos = 10f;
            f.randomStartPos = true;
        });

        var node = f.Node;
        int jumps = 0;
        const int enablings = 400;
        for (int i = 0; i < enablings; i++)
        {
            node.SetActive(false);
            // Moved while switched off, because the float takes its start position at the moment
            // it is enabled.
            node.LocalPosition = Vector3.Zero;
            node.SetActive(true);
            // No frame is run in this loop: the jump happens inside SetActive(true), so the
            // position can be compared exactly right away.
            if (node.LocalPosition == f.targetPos)
            {
                jumps++;
                Assert.False(f.isAtStart); // and it heads back to where it was enabled
            }
            else
            {
                Assert.Equal(Vector3.Zero, node.LocalPosition);
                Assert.True(f.isAtStart);
            }
        }

        // With an even chance, 400 enablings give 200 jumps on average with a standard deviation
        // of 10, so the bounds lie five deviations out on either side.
        Assert.InRange(jumps, 150, 250);
        _ = host;
    }

    /// <summary>
    /// A cycle has one step more than the highest count, because the empty text is a step too: with
    /// 3 it goes one, two, three, none and repeats after four steps. With 0 the text stays empty.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { ".", "..", "...", "", ".", ".." })]
    [InlineData(1, new[] { ".", "", ".", "" })]
    [InlineData(0, new[] { "", "", "", "" })]
    public void DotsCountUpToTheMostAndStartAgainFromNone(int most, string[] expected)
    {
        DotsAnimation dots = null!;
        var host = Run(
            w =>
            {
                var o = w.CreateObject("Loading");
                o.AddComponent<UIRect>();
                var text = o.AddComponent<UIText>();
                // Leftover text that has to be gone by the first sample; the row with 0 dots,
                // which expects an empty text at once, would expose it.
                text.Text = "stale";
                dots = o.AddComponent<DotsAnimation>();
                dots.dotsText = text;
                // Equal to the frame length passed below, so one frame makes one step of the dots.
                dots.speed = 0.5f;
                dots.dotsCount = most;
            },
            frame: 0.5f);

        // The first step comes with no delay, then one every half second.
        var seen = new List<string>();
        for (int i = 0; i < expected.Length; i++)
        {
            // Read before stepping, so the first entry is what the frame inside Run produced.
            seen.Add(dots.dotsText!.Text);
            host.Step();
        }

        Assert.Equal(expected, seen);

        // Switched off, it stops stepping; switched on again, it starts from an empty text.
        dots.Node.SetActive(false);
        Assert.False(dots.IsInvoking(DotsAnimation.AnimateDotsMethod));
        string frozen = dots.dotsText!.Text;
        // Three frames last 1.5 seconds, in which a running animation would have made three steps.
        host.RunFrames(3);
        Assert.Equal(frozen, dots.dotsText.Text);
        dots.Node.SetActive(true);
        // Checked before another frame runs: enabling itself clears the text and the counter and
        // sets up the repeating call, and the first dot follows later.
        Assert.Equal(string.Empty, dots.dotsText.Text);
        Assert.Equal(0, dots.curDots);
        Assert.True(dots.IsInvoking(DotsAnimation.AnimateDotsMethod));
    }

    [Fact]
    public void AnimationEventsFireByPositionOrIdAndIgnoreWhatIsNotInTheTable()
    {
        AnimatorEventTrigger table = null!;
        var host = Run(w =>
        {
            table = w.CreateObject("Fighter").AddComponent<AnimatorEventTrigger>();
            table.events.Add(new CustomAnimationEvent { id = "Footstep" });
            table.events.Add(new CustomAnimationEvent { id = "Footstep" }); // a repeated id: by position only
            table.events.Add(new CustomAnimationEvent { id = null }); // no id: by position only
            table.events.Add(new CustomAnimationEvent { id = "Wave" });
        });

        var fired = new List<int>();
        for (int i = 0; i < table.events.Count; i++)
        {
            // A copy for each pass: a lambda capturing i would see its final value, 4, in all four
            // listeners.
            int n = i;
            table.events[i].customEvent.AddListener(() => fired.Add(n));
        }

        table.FireEventIndex(-1);
        // Count is the first position past the end, so this and -1 test both edges of the range.
        table.FireEventIndex(table.events.Count);
        table.FireEventId("Nope");
        table.FireEventId(string.Empty);
        Assert.Empty(fired);

        table.FireEventIndex(1);
        table.FireEventIndex(2);
        table.FireEventId("Footstep");
        table.FireEventId("Wave");
        // The first two numbers come from the calls by position. "Footstep" then gives 0, the
        // earlier of the two entries sharing that id, and "Wave" gives 3.
        Assert.Equal([1, 2, 0, 3], fired);
        // Four events but two keys, "Footstep" and "Wave": the repeated id and the null id add
        // none.
        Assert.Equal(2, table.eventsDictionary.Count);
        _ = host;
    }

    /// <summary>
    /// The anchors are the edges of the safe area as fractions of a 1280 by 720 screen. In the
    /// second row the lower edge is 36 / 720 = 0.05 and the upper one (36 + 648) / 720 = 0.95; the
    /// third row does the same across the width with 64 / 1280 and 1216 / 1280.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1280f, 720f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 36f, 1280f, 648f, 0f, 0.05f, 1f, 0.95f)]
    [InlineData(64f, 0f, 1152f, 720f, 0.05f, 0f, 0.95f, 1f)]
    public void SafeAreaSetsTheAnchorsOfEveryListedRectangle(float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        var rects = new List<UIRect>();
        SafeAreaManager manager = null!;
        var world = new World(new WorldOptions { Seed = 1 });
        // Set ahead of the start, because the manager applies the area once and would miss a later
        // value.
        PresentationService.Of(world).Screen.SafeArea = new PixelRect(x, y, w, h);
        world.Scenes.Add("Screens", wd =>
        {
            var canvas = wd.CreateObject("Canvas").AddComponent<Canvas>();
            manager = canvas.Node.AddComponent<SafeAreaManager>();
            manager.canvas = canvas;
            for (int i = 0; i < 2; i++)
            {
                var r = wd.CreateObject($"Panel {i}", canvas.Node).AddComponent<UIRect>();
                rects.Add(r);
                manager.safeAreaTransforms.Add(r);
            }
        });
        var host = new HeadlessHost(world, 0.02f);
        host.Start();
        host.Step();

        foreach (var r in rects)
        {
            Assert.Equal(minX, r.AnchorMin.X, 4);
            Assert.Equal(minY, r.AnchorMin.Y, 4);
            Assert.Equal(maxX, r.AnchorMax.X, 4);
            Assert.Equal(maxY, r.AnchorMax.Y, 4);
        }

        // Once: a later change of the safe area is not followed.
        PresentationService.Of(world).Screen.SafeArea = new PixelRect(100f, 100f, 100f, 100f);
        host.Step();
        // Following the new area would have given (100 + 100) / 1280, about 0.16, far from any of
        // the expected values.
        Assert.Equal(maxX, rects[0].AnchorMax.X, 4);
    }

    /// <summary>
    /// Each row adds up to one second: 60 frames of 1/60, 10 of 0.1 or 2 of 0.5. The angles are
    /// therefore degrees per second, and the turn must not depend on how the second is cut up.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.1f, 10)]
    [InlineData(0.5f, 2)]
    public void ARotatorTurnsAQuarterTurnASecondAboutItsOwnUpWhateverTheFrameRate(float frame, int frames)
    {
        Rotator spin = null!, tilted = null!;
        var host = Run(
            w =>
            {
                spin = w.CreateObject("Coin").AddComponent<Rotator>();
                spin.EulerAngles = new Vector3(0f, 90f, 0f);
                tilted = w.CreateObject("Tilted").AddComponent<Rotator>();
                // Lying on its side, this object has an up axis that differs from the world's, so
                // turning about the world's up would carry that axis away and fail the check
                // below.
                tilted.Node.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
                tilted.EulerAngles = new Vector3(0f, 90f, 0f);
            },
            frame);

        // Taken after the frame inside Run, which has already turned both objects, so the quarter
        // turn is measured from here and not from the pose set in the builder.
        var start = spin.Node.Rotation;
        var startForward = spin.Node.Forward;
        var tiltedUp = tilted.Node.Up;
        var tiltedForward = tilted.Node.Forward;
        host.RunFrames(frames);

        // +90° about up swings +z onto +x.
        AssertNear(new Vector3(startForward.Z, 0f, -startForward.X), spin.Node.Forward);
        Assert.Equal(90f, MathUtil.Angle(start, spin.Node.Rotation), 2);

        // About its own up axis: that axis stays put while the forward axis swings a right angle.
        AssertNear(tiltedUp, tilted.Node.Up);
        Assert.Equal(0f, Vector3.Dot(tiltedForward, tilted.Node.Forward), 3);
    }

    [Fact]
    public void AFacingObjectTurnsItsForwardToTheMainCameraEveryFrameWithWorldUpKept()
    {
        FaceCamera face = null!;
        SceneObject cam = null!;
        var host = Run(
            w =>
            {
                cam = w.CreateObject("Main Camera");
                cam.Tag = Camera.MainCameraTag;
                cam.Position = new Vector3(0f, 5f, -10f);
                cam.AddComponent<Camera>();
                // A second camera without the tag, so that taking just any camera could pick the
                // wrong one.
                w.CreateObject("Other Camera").AddComponent<Camera>();
                face = w.CreateObject("Sign").AddComponent<FaceCamera>();
                face.Node.Position = new Vector3(2f, 0f, 0f);
            },
            0.02f);

        host.Step();
        Assert.Same(cam, face.cam!.Node);
        AssertNear(Vector3.Normalize(cam.Position - face.Node.Position), face.Node.Forward);
        // The camera is 5 up and about 10.2 away on the ground, a pitch of roughly 26 degrees.
        // Without roll the up axis then has a Y of about 0.9; a sign that was rolled over or
        // upside down would fall below 0.8.
        Assert.True(face.Node.Up.Y > 0.8f);

        // Moved to another side and height, and a single frame has to be enough to follow.
        cam.Position = new Vector3(8f, 1f, 3f);
        host.Step();
        AssertNear(Vector3.Normalize(cam.Position - face.Node.Position), face.Node.Forward);
    }
}
