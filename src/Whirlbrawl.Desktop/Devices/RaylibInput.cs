using System.Numerics;
using Raylib_cs;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Settings;

namespace Whirlbrawl.Desktop.Devices;

/// <summary>
/// The devices behind the frame's input snapshot: the mouse as the primary pointer, touch
/// screens as touches, the keyboard (with what its bound keys mean, from the settings), and the
/// first gamepad's left stick (inside the settings' dead zone it rests) and buttons; and every
/// gamepad up to <see cref="InputFrame.MaxPads"/> on its own, for the people of a versus match.
/// </summary>
internal sealed class RaylibInput : IInputSource
{

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly (Key Key, GamepadButton Raylib)[] PadMap =
    [
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight),
    ];

    /// <summary>Where the keys' bindings and the stick's dead zone come from; without, the defaults.</summary>
    public SettingsService? Settings { get; set; }

    private static readonly (PadButtons Button, GamepadButton Raylib)[] PadButtonMap =
    [
        (PadButtons.A, GamepadButton.RightFaceDown), (PadButtons.B, GamepadButton.RightFaceRight), (PadButtons.Start, GamepadButton.MiddleRight),
        (PadButtons.Up, GamepadButton.LeftFaceUp), (PadButtons.Down, GamepadButton.LeftFaceDown),
        (PadButtons.Left, GamepadButton.LeftFaceLeft), (PadButtons.Right, GamepadButton.LeftFaceRight),
    ];

    private readonly PadButtons[] padsHeld = new PadButtons[InputFrame.MaxPads];
    private readonly PadButtons[] padsDownSince = new PadButtons[InputFrame.MaxPads];

    private readonly Dictionary<int, Vector2> lastTouches = new();
    private readonly Dictionary<int, Vector2> nowTouches = new();

    // What the device did since the last snapshot, gathered at every look (see Sample).
    private readonly HashSet<KeyboardKey> pressedSince = new();
    private readonly HashSet<KeyboardKey> hostPressed = new();
    private readonly bool[] padDownSince = new bool[PadMap.Length];
    private readonly bool[] padHeld = new bool[PadMap.Length];
    private bool mouseHeld;
    private bool mouseDownSince;
    private bool mouseUpSince;
    private bool focused = true;
    private bool focusLostSince;

    /// <summary>
    /// Looks at the devices since the last look: every key that went down (from the window's key
    /// queue, so a tap shorter than a frame is seen), the mouse button's and the gamepad's edges,
    /// and the focus. The host calls it once a frame after the window's events were read, and may
    /// call it again after polling the events itself mid-frame; taps seen at any look count.
    /// </summary>
    public void Sample()
    {
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            pressedSince.Add((KeyboardKey)key);
        }

        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        mouseDownSince |= Raylib.IsMouseButtonPressed(MouseButton.Left) || (mouse && !mouseHeld);
        mouseUpSince |= Raylib.IsMouseButtonReleased(MouseButton.Left) || (!mouse && mouseHeld);
        mouseHeld = mouse;

        bool pad = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < PadMap.Length; i++)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(0, PadMap[i].Raylib);
            padDownSince[i] |= down && !padHeld[i];
            padHeld[i] = down;
        }

        for (int p = 0; p < InputFrame.MaxPads; p++)
        {
            var held = PadButtons.None;
            if (Raylib.IsGamepadAvailable(p))
            {
                foreach (var (button, rl) in PadButtonMap)
                {
                    held |= Raylib.IsGamepadButtonDown(p, rl) ? button : PadButtons.None;
                }
            }

            padsDownSince[p] |= held & ~padsHeld[p];
            padsHeld[p] = held;
        }

        bool nowFocused = Raylib.IsWindowFocused();
        focusLostSince |= focused && !nowFocused;
        focused = nowFocused;
    }

    /// <summary>Starts the host's frame: looks at the devices and keeps the keys pressed since the last snapshot for <see cref="WasPressed"/>.</summary>
    public void BeginFrame()
    {
        Sample();
        hostPressed.Clear();
        hostPressed.UnionWith(pressedSince);
    }

    /// <summary>The key went down since the last frame began (host keys such as F9 ask here, so a quick tap works).</summary>
    public bool WasPressed(KeyboardKey key) => hostPressed.Contains(key);

    public void Fill(InputFrame frame)
    {
        Sample();
        frame.Pointer(Raylib.GetMousePosition(), mouseHeld);

        // A click shorter than a frame still counts as a press and a release.
        frame.PointerDown = mouseDownSince;
        frame.PointerUp = mouseUpSince;

        foreach (var (key, rl) in KeyMap)
        {
            bool held = Raylib.IsKeyDown(rl);
            if (pressedSince.Contains(rl) || Raylib.IsKeyPressed(rl))
            {
                if (held)
                {
                    frame.PressKey(key);
                }
                else
                {
                    frame.TapKey(key);
                }
            }
            else if (held)
            {
                frame.SetKey(key);
            }
            else if (Raylib.IsKeyReleased(rl))
            {
                frame.ReleaseKey(key);
            }
        }

        for (int i = 0; i < PadMap.Length; i++)
        {
            if (padDownSince[i] && !padHeld[i])
            {
                frame.TapKey(PadMap[i].Key);
            }
            else if (padDownSince[i])
            {
                frame.PressKey(PadMap[i].Key);
            }
            else if (padHeld[i])
            {
                frame.SetKey(PadMap[i].Key);
            }
        }

        // What the bound keys mean goes into the snapshot beside the keys, so a recording keeps it.
        var settings = Settings?.Current;
        frame.ApplyBindings(settings?.Controls ?? KeyBindings.Default);
        float deadZone = settings?.StickDeadZone ?? GameSettings.DefaultStickDeadZone;

        frame.FocusLost = focusLostSince;
        FillTouches(frame);
        frame.LeftStick = Stick(0, deadZone);
        for (int p = 0; p < InputFrame.MaxPads; p++)
        {
            frame.SetPad(p, new PadState { Connected = Raylib.IsGamepadAvailable(p), Stick = Stick(p, deadZone), Held = padsHeld[p], Pressed = padsDownSince[p] });
        }

        pressedSince.Clear();
        Array.Clear(padDownSince);
        Array.Clear(padsDownSince);
        mouseDownSince = mouseUpSince = focusLostSince = false;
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

    /// <summary>The window's key for one of the game's, for the host's own keys (the screenshot); <see cref="KeyboardKey.Null"/> for none.</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, rl) in KeyMap)
        {
            if (k == key)
            {
                return rl;
            }
        }

        return KeyboardKey.Null;
    }

    private static Vector2 Stick(int pad, float deadZone)
    {
        if (!Raylib.IsGamepadAvailable(pad))
        {
            return Vector2.Zero;
        }

        // The stick's up is negative on the device and +1 (forward) in the game.
        var v = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        float length = v.Length();
        if (length < deadZone || length <= 0f)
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
