/*
 * Checks how the on-screen joystick turns pointer drags, touches, keys and a pad's stick into one
 * direction, and when it is drawn. A test takes a fresh world from Fixture, queues input snapshots
 * with Feed, then steps the host to have them read. Drag wraps the common press and move, while
 * Drags and KeyCases supply table rows. Pointer positions grow downward but the joystick's
 * Vertical is positive upward, so signs flip between input and expectation.
 */
using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Tests.Core;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Engine.Tests.Input;

public class JoystickTests
{
    // The joystick's area is the lower half of a 1280 × 720 screen at one pixel per unit.
    private static readonly Vector2 Inside = new(600f, 500f);

    /// <summary>
    /// Builds a canvas with the joystick on a child node. AnchorMax.Y counts from the bottom, so
    /// 0.5 leaves pointer heights 360 to 720 as the area: a press at 500 starts a drag, one at 100
    /// does not. With a handle range of 100 and one pixel per unit, an offset of 50 pixels reads as
    /// 0.5.
    /// </summary>
    private static (TestWorld T, InputService Input, Joystick Stick) Fixture()
    {
        var t = new TestWorld();
        var canvas = t.World.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var node = t.World.CreateObject("Joystick", canvas.Node);
        var area = node.AddComponent<UIRect>().Stretch();
        area.AnchorMax = new Vector2(1f, 0.5f);
        var stick = node.AddComponent<Joystick>();
        stick.HandleRange = 100f;
        return (t, InputService.For(t.World), stick);
    }

    /// <summary>
    /// Queues the press and the held move as two snapshots, then runs two frames to use up both.
    /// The press needs its own snapshot because the joystick takes its base from where the pointer
    /// went down. The extra action changes only the second snapshot, the one the assertions
    /// reflect, and the pointer is left held.
    /// </summary>
    private static void Drag(TestWorld t, InputService input, Vector2 from, Vector2 to, Action<InputFrame>? also = null)
    {
        input.Feed(f => f.Pointer(from, held: true));
        input.Feed(f =>
        {
            f.Pointer(to, held: true);
            also?.Invoke(f);
        });
        t.Host.RunFrames(2);
    }

    /// <summary>
    /// Expected values are the offset over 100 with y flipped, cut to length 1. Down 250 gives -2.5
    /// and becomes -1; (300, -300) gives (3, 3), of length 4.243, so each part ends as 0.70711.
    /// </summary>
    public static TheoryData<string, Vector2, float, float> Drags => new()
    {
        { "half right", new(50f, 0f), 0.5f, 0f },
        { "screen up is joystick up", new(0f, -30f), 0f, 0.3f },
        { "past the range is clamped", new(0f, 250f), 0f, -1f },
        { "diagonal past the range stays on the unit circle", new(300f, -300f), 0.70711f, 0.70711f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void ADragInsideTheAreaDeflectsByItsOffsetOverTheRange(string _, Vector2 offset, float h, float v)
    {
        var (t, input, stick) = Fixture();
        Drag(t, input, Inside, Inside + offset);
        Assert.True(stick.IsDragging);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        // The base stays where the press landed, not at the area's middle, even when the pointer
        // goes past the range. Only the handle follows, at most 100 away, with 0.001 allowed for
        // rounding.
        Assert.Equal(Inside, stick.BasePosition);
        Assert.True(Vector2.Distance(stick.BasePosition, stick.HandlePosition) <= 100.001f);

        input.Feed(f => f.Pointer(Inside + offset, held: false));
        t.Host.Step();
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void APressOutsideTheAreaDoesNotDrag()
    {
        var (t, input, stick) = Fixture();
        Drag(t, input, new Vector2(600f, 100f), new Vector2(700f, 100f));
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void ATouchDragsUntilItsFingerLifts()
    {
        var (t, input, stick) = Fixture();
        input.Feed(f => f.AddTouch(new Touch(7, Inside, TouchPhase.Began)));
        // Finger 2 lands outside the area and is listed ahead of finger 7, so the drag has to be
        // followed by finger id, not by place in the list: -40 over 100 gives -0.4.
        input.Feed(f => f.AddTouch(new Touch(2, new Vector2(10f, 10f), TouchPhase.Began)).AddTouch(new Touch(7, Inside + new Vector2(-40f, 0f), TouchPhase.Moved)));
        t.Host.RunFrames(2);
        Assert.Equal(-0.4f, stick.Horizontal, 4);

        input.Feed(f => f.AddTouch(new Touch(7, Inside + new Vector2(-40f, 0f), TouchPhase.Ended)));
        t.Host.Step();
        Assert.False(stick.IsDragging);
        Assert.Equal(0f, stick.Horizontal);
    }

    public static TheoryData<string, Key[], float, float> KeyCases => new()
    {
        { "W", new[] { Key.W }, 0f, 1f },
        { "left arrow", new[] { Key.LeftArrow }, -1f, 0f },
        { "W and D clamp to the circle", new[] { Key.W, Key.D }, 0.70711f, 0.70711f },
        { "opposite keys cancel", new[] { Key.A, Key.D }, 0f, 0f },
        { "S and down arrow count once", new[] { Key.S, Key.DownArrow }, 0f, -1f },
    };

    /// <summary>
    /// The bindings are applied after the whole set of keys is in the snapshot, since they work
    /// from the keys already there. W with D makes (1, 1), of length 1.414, cut to 0.70711 on each
    /// axis.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCases))]
    public void KeysSteerOnePerAxis(string _, Key[] keys, float h, float v)
    {
        var (t, input, stick) = Fixture();
        input.Feed(f =>
        {
            foreach (var k in keys)
            {
                f.SetKey(k);
            }

            // As the keyboard's device reports them: with what the bound keys mean.
            f.ApplyBindings(KeyBindings.Default);
        });
        t.Host.Step();
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
    }

    [Fact]
    public void TheLargestOfDragKeysAndStickWins()
    {
        var (t, input, stick) = Fixture();
        // One source wins whole and the axes are not mixed: a drag of (0.3, 0) against W's (0, 1)
        // gives (0, 1), not (0.3, 1).
        Drag(t, input, Inside, Inside + new Vector2(30f, 0f), f => f.SetKey(Key.W).ApplyBindings(KeyBindings.Default));
        Assert.Equal((0f, 1f), (stick.Horizontal, stick.Vertical)); // the key's 1 beats the drag's 0.3

        Drag(t, input, Inside, Inside + new Vector2(90f, 0f), f => f.LeftStick = new Vector2(0f, -0.5f));
        Assert.Equal(0.9f, stick.Horizontal, 4); // the drag's 0.9 beats the stick's 0.5
        Assert.Equal(0f, stick.Vertical);

        // This snapshot holds no pointer, so the drag is over and the pad's stick is all that
        // steers.
        input.Feed(f => f.LeftStick = new Vector2(0f, -0.5f));
        t.Host.Step();
        Assert.Equal(-0.5f, stick.Vertical, 4);
    }

    [Fact]
    public void AHiddenJoystickReadsNothing()
    {
        var (t, input, stick) = Fixture();
        input.Feed(f => f.SetKey(Key.D).ApplyBindings(KeyBindings.Default));
        t.Host.Step();
        Assert.Equal(1f, stick.Horizontal);

        stick.Node.SetActive(false);
        // Read without a step in between: hiding must clear the value at once, or callers would
        // still see the 1 from before.
        Assert.Equal(0f, stick.Horizontal);
        input.Feed(f => f.SetKey(Key.D).ApplyBindings(KeyBindings.Default));
        t.Host.Step();
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void The_joystick_is_drawn_in_its_canvas_turn_under_later_canvases_and_at_rest_only_until_keys_or_a_pad_steer()
    {
        var (t, input, stick) = Fixture();
        var menu = t.World.CreateObject("Menu").AddComponent<Canvas>();
        menu.SortOrder = 20;
        t.World.CreateObject("Shade", menu.Node).AddComponent<UIRect>().Stretch();
        menu.Node.Find("Shade")!.AddComponent<UIImage>();
        stick.Node.Parent!.GetComponent<Canvas>()!.SortOrder = 5;
        var ui = UIService.For(t.World);
        var items = new List<UIDrawItem>();
        var sticks = new List<UIJoystickItem>();

        // At rest it is shown, before the menu's shade: the menu covers it.
        t.Host.Step();
        ui.CollectDrawList(items, sticks);
        var drawn = Assert.Single(sticks);
        Assert.Same(stick, drawn.Stick);
        // Before is an index into the draw items: the joystick's canvas, at order 5, comes ahead
        // of the first item of the menu, at order 20.
        Assert.Equal(items.FindIndex(i => i.Canvas == menu), drawn.Before);

        // The keys steered: no longer drawn at rest, and the list without them is the same.
        foreach (var steer in new Action<InputFrame>[] { f => f.SetKey(Key.A).ApplyBindings(KeyBindings.Default), f => f.LeftStick = new Vector2(0.6f, 0f) })
        {
            input.Feed(steer);
            t.Host.Step();
            t.Host.Step();
            ui.CollectDrawList(items, sticks);
            Assert.Empty(sticks);
            Assert.False(stick.IsShown);

            // A drag shows it again, and keeps it shown at rest afterwards.
            Drag(t, input, Inside, Inside + new Vector2(40f, 0f));
            Assert.True(stick.IsShown);
            input.Feed(f => f.Pointer(Inside, held: false));
            t.Host.Step();
            Assert.True(stick.IsShown && !stick.IsDragging);
        }
    }
}
