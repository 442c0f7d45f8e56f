using System.Text.Json.Serialization;

namespace Whirlbrawl.Engine.Input;

/// <summary>What a key can be bound to: steering in either of the keyboard's two layouts, pausing, and the screenshot.</summary>
public enum Control
{
    SteerUp,
    SteerDown,
    SteerLeft,
    SteerRight,
    SteerUpAlt,
    SteerDownAlt,
    SteerLeftAlt,
    SteerRightAlt,
    Pause,
    Screenshot,
}

/// <summary>
/// The keyboard's bindings, kept in settings.json: steering in two layouts (WASD and the arrows
/// by default), the pause key beside Esc, and the screenshot key. Each key does one thing: a key
/// already bound elsewhere, or one the screens and the window keep for themselves, is refused.
/// The device turns the bound keys into the snapshot's <see cref="Key.SteerUp"/>…<see cref="Key.Pause"/>,
/// so a recording holds what the game saw whatever the bindings were.
/// </summary>
/// <param name="Pause">Pauses and resumes, as Esc and the gamepad's Start always do.</param>
/// <remarks>
/// The keys are the constructor's, not init-only properties: the settings file's generated
/// reader then leaves a key the file lacks at its default instead of clearing it.
/// </remarks>
[method: JsonConstructor]
public sealed record KeyBindings(
    [property: JsonPropertyName("steerUp")] Key SteerUp = Key.W,
    [property: JsonPropertyName("steerDown")] Key SteerDown = Key.S,
    [property: JsonPropertyName("steerLeft")] Key SteerLeft = Key.A,
    [property: JsonPropertyName("steerRight")] Key SteerRight = Key.D,
    [property: JsonPropertyName("steerUpArrows")] Key SteerUpAlt = Key.UpArrow,
    [property: JsonPropertyName("steerDownArrows")] Key SteerDownAlt = Key.DownArrow,
    [property: JsonPropertyName("steerLeftArrows")] Key SteerLeftAlt = Key.LeftArrow,
    [property: JsonPropertyName("steerRightArrows")] Key SteerRightAlt = Key.RightArrow,
    [property: JsonPropertyName("pause")] Key Pause = Key.P,
    [property: JsonPropertyName("screenshot")] Key Screenshot = Key.F12)
{
    public static KeyBindings Default { get; } = new();

    public static IReadOnlyList<Control> All { get; } = Enum.GetValues<Control>();

    public Key this[Control control] => control switch
    {
        Control.SteerUp => SteerUp,
        Control.SteerDown => SteerDown,
        Control.SteerLeft => SteerLeft,
        Control.SteerRight => SteerRight,
        Control.SteerUpAlt => SteerUpAlt,
        Control.SteerDownAlt => SteerDownAlt,
        Control.SteerLeftAlt => SteerLeftAlt,
        Control.SteerRightAlt => SteerRightAlt,
        Control.Pause => Pause,
        _ => Screenshot,
    };

    /// <summary>These bindings with <paramref name="control"/> on <paramref name="key"/> (no checks: see <see cref="Refusal"/>).</summary>
    public KeyBindings With(Control control, Key key) => control switch
    {
        Control.SteerUp => this with { SteerUp = key },
        Control.SteerDown => this with { SteerDown = key },
        Control.SteerLeft => this with { SteerLeft = key },
        Control.SteerRight => this with { SteerRight = key },
        Control.SteerUpAlt => this with { SteerUpAlt = key },
        Control.SteerDownAlt => this with { SteerDownAlt = key },
        Control.SteerLeftAlt => this with { SteerLeftAlt = key },
        Control.SteerRightAlt => this with { SteerRightAlt = key },
        Control.Pause => this with { Pause = key },
        _ => this with { Screenshot = key },
    };

    /// <summary>The logical key of the snapshot a control sets; <see cref="Key.None"/> for the screenshot, which is the window's.</summary>
    public static Key Logical(Control control) => control switch
    {
        Control.SteerUp or Control.SteerUpAlt => Key.SteerUp,
        Control.SteerDown or Control.SteerDownAlt => Key.SteerDown,
        Control.SteerLeft or Control.SteerLeftAlt => Key.SteerLeft,
        Control.SteerRight or Control.SteerRightAlt => Key.SteerRight,
        Control.Pause => Key.Pause,
        _ => Key.None,
    };

    /// <summary>"Steer up (WASD)", "Steer left (arrows)", "Pause", "Screenshot".</summary>
    public static string Describe(Control control) => control switch
    {
        Control.SteerUp => "Steer up (WASD)",
        Control.SteerDown => "Steer down (WASD)",
        Control.SteerLeft => "Steer left (WASD)",
        Control.SteerRight => "Steer right (WASD)",
        Control.SteerUpAlt => "Steer up (arrows)",
        Control.SteerDownAlt => "Steer down (arrows)",
        Control.SteerLeftAlt => "Steer left (arrows)",
        Control.SteerRightAlt => "Steer right (arrows)",
        Control.Pause => "Pause",
        _ => "Screenshot",
    };

    /// <summary>A key's name as the screens show it: "W", "Up", "F12", "Right Ctrl".</summary>
    public static string Name(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (key - Key.Keypad0),
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        Key.Escape => "Esc",
        Key.KeypadEnter => "Keypad Enter",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    /// <summary>Whether a key of the keyboard can be bound at all: not a gamepad button, not a logical key.</summary>
    public static bool IsKeyboardKey(Key key) => key is > Key.None and <= Key.RightAlt;

    /// <summary>Why a key is the screens' or the window's own and can't be bound, or null when it is free to bind.</summary>
    public static string? Kept(Key key) => key switch
    {
        Key.Escape => "Esc is kept for going back.",
        Key.Enter or Key.KeypadEnter or Key.Space => $"{Name(key)} presses the screens' buttons.",
        Key.Tab => "Tab moves between the screens' buttons.",
        Key.F11 => "F11 switches fullscreen.",
        Key.F9 => "F9 shows the debug overlay.",
        Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt => $"{Name(key)} is kept for key combinations.",
        _ when Keys.IsDeveloperKey(key) => $"{Name(key)} is kept for the developer keys.",
        _ when !IsKeyboardKey(key) => $"{Name(key)} is not a key of the keyboard.",
        _ => null,
    };

    /// <summary>The other control <paramref name="key"/> is bound to, if any.</summary>
    public Control? BoundElsewhere(Control control, Key key)
    {
        foreach (var other in All)
        {
            if (other != control && this[other] == key)
            {
                return other;
            }
        }

        return null;
    }

    /// <summary>Why <paramref name="key"/> can't go on <paramref name="control"/> ("D is already Steer right (WASD)."), or null when it can.</summary>
    public string? Refusal(Control control, Key key) =>
        Kept(key) ?? (BoundElsewhere(control, key) is Control other ? $"{Name(key)} is already {Describe(other)}." : null);

    /// <summary>These bindings when every key is free and bound once; otherwise (a hand-edited file) the defaults.</summary>
    public KeyBindings Checked()
    {
        foreach (var control in All)
        {
            if (Refusal(control, this[control]) != null)
            {
                return Default;
            }
        }

        return this;
    }
}
