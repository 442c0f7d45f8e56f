/*
 * Checks how the input service turns what is held into presses and releases, one input frame per
 * host step. Input comes either from a polled `Source` or from frames queued with `Feed`, and
 * queued frames are used first. Tests therefore set up the input, step the host and then read,
 * because the answers describe the latest step.
 */
using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Tests.Core;

namespace Whirlbrawl.Engine.Tests.Input;

public class InputServiceTests
{
    private sealed class Source : IInputSource
    {
        public bool Hold;

        /// <summary>
        /// Reports only what is held and no edges, so the service must work them out by comparing
        /// with the frame before.
        /// </summary>
        public void Fill(InputFrame frame)
        {
            frame.Pointer(new Vector2(5f, 6f), Hold);
            frame.SetKey(Key.Keypad7, Hold);
        }
    }

    [Fact]
    public void EdgesOfPointerAndKeysAreDerivedFromWhatIsHeld()
    {
        var t = new TestWorld();
        var input = InputService.For(t.World);
        var source = new Source { Hold = true };
        input.Source = source;

        t.Host.Step();
        Assert.Equal((true, true, false), (input.PointerDown, input.PointerHeld, input.PointerUp));
        Assert.True(input.GetKeyDown(Key.Keypad7));
        Assert.Equal(new Vector2(5f, 6f), input.PointerPosition);

        t.Host.Step();
        Assert.Equal((false, true, false), (input.PointerDown, input.PointerHeld, input.PointerUp));
        Assert.False(input.GetKeyDown(Key.Keypad7));
        Assert.True(input.GetKey(Key.Keypad7));

        source.Hold = false;
        t.Host.Step();
        Assert.Equal((false, false, true), (input.PointerDown, input.PointerHeld, input.PointerUp));
        Assert.True(input.GetKeyUp(Key.Keypad7));
    }

    [Fact]
    public void Each_gamepad_has_its_own_edges_and_a_press_between_frames_still_counts()
    {
        var t = new TestWorld();
        var input = InputService.For(t.World);
        var held = new PadState { Connected = true, Stick = new Vector2(0.5f, -1f), Held = PadButtons.A | PadButtons.Up };
        input.Feed(f => f.SetPad(2, held));
        // Pad 2 lets go of A but keeps Up, while pad 0 reports Start as pressed without holding
        // it, as when a button goes down and up between two frames.
        input.Feed(f => f.SetPad(2, held with { Held = PadButtons.Up }).SetPad(0, new PadState { Pressed = PadButtons.Start }));
        // An empty frame means nothing is connected or held, so pad 2 releases Up and disconnects
        // in the third step.
        input.Feed(_ => { });

        t.Host.Step();
        var pad = input.GetPad(2);
        Assert.Equal((PadButtons.A | PadButtons.Up, PadButtons.None), (pad.Pressed, pad.Released));
        Assert.Equal(new Vector2(0.5f, -1f), pad.Stick);
        Assert.Equal(default, input.GetPad(1));

        t.Host.Step();
        Assert.Equal((PadButtons.None, PadButtons.A), (input.GetPad(2).Pressed, input.GetPad(2).Released));
        Assert.True(input.GetPad(0).WasPressed(PadButtons.Start) && !input.GetPad(0).IsHeld(PadButtons.Start));

        t.Host.Step();
        Assert.Equal((PadButtons.None, PadButtons.Up), (input.GetPad(2).Pressed, input.GetPad(2).Released));
        Assert.False(input.GetPad(2).Connected || input.GetPad(0).WasPressed(PadButtons.Start));
    }

    [Fact]
    public void ScriptedFramesComeFirstOneAFrameAndAPressBetweenFramesStillCounts()
    {
        var t = new TestWorld();
        var input = InputService.For(t.World);
        input.Source = new Source { Hold = true };
        input.Feed(f => f.PressKey(Key.F2).AddTouch(new Touch(3, new Vector2(1f, 2f), TouchPhase.Began)));
        // Down and up in one frame without being held: a tap that started and ended between two
        // frames, so both edges must be reported while `PointerHeld` stays false.
        var tap = new InputFrame { PointerDown = true, PointerUp = true };
        input.Feed(tap);
        tap.PointerDown = false; // the queue holds a copy

        t.Host.Step();
        Assert.True(input.GetKeyDown(Key.F2));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.Equal(1, input.TouchCount);

        t.Host.Step();
        Assert.False(input.GetKeyDown(Key.F2));
        Assert.Equal((true, false, true), (input.PointerDown, input.PointerHeld, input.PointerUp));
        Assert.Equal(0, input.TouchCount);

        // The pointer was not held in the queued frame before, so the source's steady hold counts
        // as a new press.
        t.Host.Step(); // queue empty: the source again
        Assert.True(input.PointerDown);
        Assert.Equal(0, input.PendingFrames);
    }

    /// <summary>
    /// Both digit rows give 0 to 9, and a key that is no digit gives -1, even F1 with a number in
    /// its name.
    /// </summary>
    [Theory]
    [InlineData(Key.Alpha0, 0)]
    [InlineData(Key.Alpha9, 9)]
    [InlineData(Key.Keypad0, 0)]
    [InlineData(Key.Keypad5, 5)]
    [InlineData(Key.F1, -1)]
    public void DigitKeysOfBothRowsReadAsTheirDigit(Key key, int digit) => Assert.Equal(digit, Keys.Digit(key));

    [Fact]
    public void A_key_tapped_between_two_frames_counts_as_pressed_once()
    {
        var t = new TestWorld();
        var input = InputService.For(t.World);
        // Unlike the pointer tap above, a tapped key also reads as held for its one frame, so code
        // that only polls `GetKey` still sees it.
        input.Feed(f => f.TapKey(Key.F9));
        // Gives the second step a frame without the key, which must clear the press, the hold and
        // the release.
        input.Feed(_ => { });

        t.Host.Step();
        Assert.Equal((true, false, true), (input.GetKeyDown(Key.F9), input.GetKey(Key.F9), input.GetKeyUp(Key.F9)));

        t.Host.Step();
        Assert.Equal((false, false, false), (input.GetKeyDown(Key.F9), input.GetKey(Key.F9), input.GetKeyUp(Key.F9)));
    }

    [Fact]
    public void Developer_keys_reach_the_game_only_when_turned_on()
    {
        var t = new TestWorld();
        var input = InputService.For(t.World);
        Key[] devKeys = [Key.F1, Key.F2, Key.F3, Key.Alpha0, Key.Alpha9, Key.Keypad4];
        foreach (bool on in new[] { true, false })
        {
            // Set before the step, because it decides what the frame taken in that step lets
            // through.
            input.DeveloperKeys = on;
            input.Feed(f =>
            {
                foreach (var k in devKeys)
                {
                    f.PressKey(k);
                }

                f.PressKey(Key.F4).PressKey(Key.P);
            });
            t.Host.Step();

            Assert.All(devKeys, k => Assert.Equal(on, input.GetKeyDown(k) && input.GetKey(k)));
            // Both keys are pressed in two frames running and must count as newly pressed in each,
            // so `PressKey` marks the press itself and does not depend on the frame before.
            Assert.True(input.GetKeyDown(Key.F4) && input.GetKeyDown(Key.P));
        }
    }
}
