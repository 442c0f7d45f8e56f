using System.Numerics;
using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Game.Versus;

public enum VersusDeviceKind
{
    /// <summary>W A S D to move, Space (or Left Shift) to act, Q to leave the lobby.</summary>
    KeysLeft,

    /// <summary>The arrows to move, Enter (or Right Shift) to act, Backspace to leave the lobby.</summary>
    KeysRight,

    /// <summary>Left stick or D-pad to move, A to act, B to leave the lobby, Start to pause.</summary>
    Gamepad,
}

/// <summary>
/// One person's hands in a versus match: a half of the keyboard or one gamepad. It reads the
/// frame's input snapshot only, so scripted input, a recording and the devices all play alike.
/// The keyboard's Esc and P pause for either half.
/// </summary>
public readonly record struct VersusDevice(VersusDeviceKind Kind, int Pad = 0)
{
    /// <summary>A stick pushed less than this counts as centred.</summary>
    public const float DeadZone = 0.2f;

    public static VersusDevice KeysLeft => new(VersusDeviceKind.KeysLeft);

    public static VersusDevice KeysRight => new(VersusDeviceKind.KeysRight);

    public static VersusDevice Gamepad(int pad) => new(VersusDeviceKind.Gamepad, pad);

    /// <summary>Every device a person may join with: both keyboard halves, then each gamepad.</summary>
    public static IReadOnlyList<VersusDevice> All { get; } =
        [KeysLeft, KeysRight, .. Enumerable.Range(0, InputFrame.MaxPads).Select(Gamepad)];

    /// <summary>How the lobby names it.</summary>
    public string Label => Kind switch
    {
        VersusDeviceKind.KeysLeft => "KEYS W A S D",
        VersusDeviceKind.KeysRight => "KEYS ARROWS",
        _ => $"GAMEPAD {Pad + 1}",
    };

    /// <summary>The button that joins, draws and readies, as the screens name it.</summary>
    public string ActionName => Kind switch
    {
        VersusDeviceKind.KeysLeft => "SPACE",
        VersusDeviceKind.KeysRight => "ENTER",
        _ => "A",
    };

    public string BackName => Kind switch
    {
        VersusDeviceKind.KeysLeft => "Q",
        VersusDeviceKind.KeysRight => "BACKSPACE",
        _ => "B",
    };

    /// <summary>Where it steers: (right, up), never longer than 1; keys give the eight directions.</summary>
    public Vector2 Stick(InputService input)
    {
        Vector2 v;
        switch (Kind)
        {
            case VersusDeviceKind.KeysLeft:
                v = new Vector2(Held(input, Key.D) - Held(input, Key.A), Held(input, Key.W) - Held(input, Key.S));
                break;
            case VersusDeviceKind.KeysRight:
                v = new Vector2(Held(input, Key.RightArrow) - Held(input, Key.LeftArrow), Held(input, Key.UpArrow) - Held(input, Key.DownArrow));
                break;
            default:
                var pad = input.GetPad(Pad);
                v = pad.Stick.LengthSquared() >= DeadZone * DeadZone ? pad.Stick : Vector2.Zero;
                if (v == Vector2.Zero)
                {
                    v = new Vector2(PadHeld(pad, PadButtons.Right) - PadHeld(pad, PadButtons.Left), PadHeld(pad, PadButtons.Up) - PadHeld(pad, PadButtons.Down));
                }

                break;
        }

        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    public bool ActionHeld(InputService input) => Kind switch
    {
        VersusDeviceKind.KeysLeft => input.GetKey(Key.Space) || input.GetKey(Key.LeftShift),
        VersusDeviceKind.KeysRight => input.GetKey(Key.Enter) || input.GetKey(Key.KeypadEnter) || input.GetKey(Key.RightShift),
        _ => input.GetPad(Pad).IsHeld(PadButtons.A),
    };

    public bool ActionDown(InputService input) => Kind switch
    {
        VersusDeviceKind.KeysLeft => input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.LeftShift),
        VersusDeviceKind.KeysRight => !AltHeld(input) && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.RightShift)),
        _ => input.GetPad(Pad).WasPressed(PadButtons.A),
    };

    public bool ActionUp(InputService input) => Kind switch
    {
        VersusDeviceKind.KeysLeft => (input.GetKeyUp(Key.Space) || input.GetKeyUp(Key.LeftShift)) && !ActionHeld(input),
        VersusDeviceKind.KeysRight => (input.GetKeyUp(Key.Enter) || input.GetKeyUp(Key.KeypadEnter) || input.GetKeyUp(Key.RightShift)) && !ActionHeld(input),
        _ => input.GetPad(Pad).WasReleased(PadButtons.A) || (input.GetPad(Pad).WasPressed(PadButtons.A) && !input.GetPad(Pad).IsHeld(PadButtons.A)),
    };

    public bool BackDown(InputService input) => Kind switch
    {
        VersusDeviceKind.KeysLeft => input.GetKeyDown(Key.Q),
        VersusDeviceKind.KeysRight => input.GetKeyDown(Key.Backspace),
        _ => input.GetPad(Pad).WasPressed(PadButtons.B),
    };

    /// <summary>A step left (−1) or right (+1) this frame: the lobby's arena choice.</summary>
    public int FlickX(InputService input) => Kind switch
    {
        VersusDeviceKind.KeysLeft => Down(input, Key.D) - Down(input, Key.A),
        VersusDeviceKind.KeysRight => Down(input, Key.RightArrow) - Down(input, Key.LeftArrow),
        _ => PadDown(input.GetPad(Pad), PadButtons.Right) - PadDown(input.GetPad(Pad), PadButtons.Left),
    };

    /// <summary>A step up (+1) or down (−1) this frame: the lobby's computer count.</summary>
    public int FlickY(InputService input) => Kind switch
    {
        VersusDeviceKind.KeysLeft => Down(input, Key.W) - Down(input, Key.S),
        VersusDeviceKind.KeysRight => Down(input, Key.UpArrow) - Down(input, Key.DownArrow),
        _ => PadDown(input.GetPad(Pad), PadButtons.Up) - PadDown(input.GetPad(Pad), PadButtons.Down),
    };

    /// <summary>Pause from anybody: Esc or P on the keyboard, Start on any gamepad.</summary>
    public static bool AnyPause(InputService input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P))
        {
            return true;
        }

        for (int i = 0; i < InputFrame.MaxPads; i++)
        {
            if (input.GetPad(i).WasPressed(PadButtons.Start))
            {
                return true;
            }
        }

        return false;
    }

    private static bool AltHeld(InputService input) => input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);

    private static float Held(InputService input, Key key) => input.GetKey(key) ? 1f : 0f;

    private static int Down(InputService input, Key key) => input.GetKeyDown(key) ? 1 : 0;

    private static float PadHeld(PadState pad, PadButtons b) => pad.IsHeld(b) ? 1f : 0f;

    private static int PadDown(PadState pad, PadButtons b) => pad.WasPressed(b) ? 1 : 0;
}
