using System.Text.Json.Serialization;

namespace Whirlbrawl.Engine.Input;

/// <summary>Keyboard keys the game and its developer tools read. Values index the snapshot's key tables; settings.json names them.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<Key>))]
public enum Key
{
    None = 0,

    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,

    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,

    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    UpArrow, DownArrow, LeftArrow, RightArrow,

    Escape, Enter, KeypadEnter, Space, Tab, Backspace,

    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,

    /// <summary>The first gamepad's buttons, read as keys of their own: the D-pad, the bottom face button (A), the right one (B) and Start.</summary>
    PadUp, PadDown, PadLeft, PadRight, PadA, PadB, PadStart,

    /// <summary>
    /// What the keyboard's bound keys mean (<see cref="KeyBindings"/>): held while a key bound to
    /// steering that way is held, and down when the bound pause key goes down. The device sets
    /// them beside the keys themselves, so the screens still read the arrows as arrows.
    /// </summary>
    SteerUp, SteerDown, SteerLeft, SteerRight, Pause,
}

public static class Keys
{
    /// <summary>One past the largest <see cref="Key"/> value: the size of a key table.</summary>
    public const int Count = (int)Key.Pause + 1;

    /// <summary>
    /// Keys a developer uses to test the game (F1–F3 drop power-ups, the digits switch the
    /// player's skin); a player's game leaves them out of the snapshot.
    /// </summary>
    public static bool IsDeveloperKey(Key key) => key is >= Key.F1 and <= Key.F3 || Digit(key) >= 0;

    /// <summary>The digit 0..9 of a main-row or keypad digit key, or −1 for any other key.</summary>
    public static int Digit(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => key - Key.Alpha0,
        >= Key.Keypad0 and <= Key.Keypad9 => key - Key.Keypad0,
        _ => -1,
    };
}
