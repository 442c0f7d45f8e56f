using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Tests.Core;

namespace Whirlbrawl.Engine.Tests.Input;

public class InputServiceTests
{
    private sealed class Source : IInputSource
    {
        public bool Hold;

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
    public void ScriptedFramesComeFirstOneAFrameAndAPressBetweenFramesStillCounts()
    {
        var t = new TestWorld();
        var input = InputService.For(t.World);
        input.Source = new Source { Hold = true };
        input.Feed(f => f.PressKey(Key.F2).AddTouch(new Touch(3, new Vector2(1f, 2f), TouchPhase.Began)));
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

        t.Host.Step(); // queue empty: the source again
        Assert.True(input.PointerDown);
        Assert.Equal(0, input.PendingFrames);
    }

    [Theory]
    [InlineData(Key.Alpha0, 0)]
    [InlineData(Key.Alpha9, 9)]
    [InlineData(Key.Keypad0, 0)]
    [InlineData(Key.Keypad5, 5)]
    [InlineData(Key.F1, -1)]
    public void DigitKeysOfBothRowsReadAsTheirDigit(Key key, int digit) => Assert.Equal(digit, Keys.Digit(key));
}
