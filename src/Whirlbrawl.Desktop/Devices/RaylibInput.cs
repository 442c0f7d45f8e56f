using System.Numerics;
using Raylib_cs;
using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Desktop.Devices;

/// <summary>
/// The devices behind the frame's input snapshot: the mouse as the primary pointer, touch
/// screens as touches, the keyboard, and the first gamepad's left stick.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const float StickDeadZone = 0.15f;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly Dictionary<int, Vector2> lastTouches = new();
    private readonly Dictionary<int, Vector2> nowTouches = new();

    public void Fill(InputFrame frame)
    {
        var mouse = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Pointer(mouse, held);

        // A click shorter than a frame still counts as a press and a release.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            frame.PointerDown = true;
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            frame.PointerUp = true;
        }

        foreach (var (key, rl) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rl))
            {
                frame.PressKey(key);
            }
            else if (Raylib.IsKeyDown(rl))
            {
                frame.SetKey(key);
            }
            else if (Raylib.IsKeyReleased(rl))
            {
                frame.ReleaseKey(key);
            }
        }

        FillTouches(frame);
        frame.LeftStick = Stick();
    }

    private void FillTouches(InputFrame frame)
    {
        nowTouches.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            nowTouches[id] = pos;
            if (lastTouches.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                frame.AddTouch(new Touch(id, pos, delta.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary, delta));
            }
            else
            {
                frame.AddTouch(new Touch(id, pos, TouchPhase.Began));
            }
        }

        foreach (var (id, pos) in lastTouches)
        {
            if (!nowTouches.ContainsKey(id))
            {
                frame.AddTouch(new Touch(id, pos, TouchPhase.Ended));
            }
        }

        lastTouches.Clear();
        foreach (var (id, pos) in nowTouches)
        {
            lastTouches[id] = pos;
        }
    }

    private static Vector2 Stick()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return Vector2.Zero;
        }

        // The stick's up is negative on the device and +1 (forward) in the game.
        var v = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        float length = v.Length();
        if (length < StickDeadZone)
        {
            return Vector2.Zero;
        }

        return length > 1f ? v / length : v;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }

        for (int i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        map.AddRange([
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return [.. map];
    }
}
