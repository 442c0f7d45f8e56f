using System.Text.Json.Serialization;
using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Engine.Settings;

/// <summary>
/// What the player chose on the settings screen, and where the window was: kept in
/// settings.json beside prefs.json (not in the game's store of integers). Values out of range,
/// from a hand-edited file, come back into range through <see cref="Clamped"/>.
/// </summary>
public sealed record GameSettings
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 1.5f;

    /// <summary>0..1; 1 plays the music as it was mixed against the effects.</summary>
    [JsonPropertyName("musicVolume")]
    public float MusicVolume { get; init; } = 1f;

    /// <summary>0..1.</summary>
    [JsonPropertyName("effectsVolume")]
    public float EffectsVolume { get; init; } = 1f;

    [JsonPropertyName("fullscreen")]
    public bool Fullscreen { get; init; }

    [JsonPropertyName("vsync")]
    public bool VSync { get; init; } = true;

    /// <summary>Smooth edges (multisampling); null until the player chooses, so the host picks what suits its renderer. Takes effect at the next start.</summary>
    [JsonPropertyName("antiAliasing")]
    public bool? AntiAliasing { get; init; }

    /// <summary>Size of the screens' buttons and text, <see cref="MinUiScale"/>..<see cref="MaxUiScale"/>.</summary>
    [JsonPropertyName("uiScale")]
    public float UiScale { get; init; } = 1f;

    [JsonPropertyName("showFrameRate")]
    public bool ShowFrameRate { get; init; }

    /// <summary>The window's size when not fullscreen.</summary>
    [JsonPropertyName("width")]
    public int Width { get; init; } = DefaultWidth;

    [JsonPropertyName("height")]
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The window's position on the desktop; null lets the system place it.</summary>
    [JsonPropertyName("x")]
    public int? X { get; init; }

    [JsonPropertyName("y")]
    public int? Y { get; init; }

    /// <summary>
    /// The first-time tips the player has been shown, by name, comma-separated (a file from
    /// before tips has none, so every tip shows once). Empty shows them all again.
    /// </summary>
    [JsonPropertyName("tipsSeen")]
    public string TipsSeen { get; init; } = string.Empty;

    public bool HasSeenTip(string tip) => TipNames().Contains(tip, StringComparer.Ordinal);

    /// <summary>These settings with <paramref name="tip"/> among the tips seen.</summary>
    public GameSettings WithTipSeen(string tip) =>
        HasSeenTip(tip) ? this : this with { TipsSeen = TipsSeen.Length == 0 ? tip : TipsSeen + "," + tip };

    /// <summary>How many tips have been seen.</summary>
    [JsonIgnore]
    public int TipsSeenCount => TipNames().Length;

    private string[] TipNames() => (TipsSeen ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The keyboard's bindings: steering in two layouts, pause and screenshot.</summary>
    [JsonPropertyName("keys")]
    public KeyBindings Controls { get; init; } = KeyBindings.Default;

    public const float DefaultStickDeadZone = 0.15f;
    public const float MaxStickDeadZone = 0.6f;

    /// <summary>How far the gamepad's stick moves (0..1 of its reach) before it steers.</summary>
    [JsonPropertyName("stickDeadZone")]
    public float StickDeadZone { get; init; } = DefaultStickDeadZone;

    public GameSettings Clamped() => this with
    {
        Controls = (Controls ?? KeyBindings.Default).Checked(),
        StickDeadZone = float.IsFinite(StickDeadZone) ? Math.Clamp(StickDeadZone, 0f, MaxStickDeadZone) : DefaultStickDeadZone,
        MusicVolume = Unit(MusicVolume, 1f),
        EffectsVolume = Unit(EffectsVolume, 1f),
        UiScale = float.IsFinite(UiScale) ? Math.Clamp(UiScale, MinUiScale, MaxUiScale) : 1f,
        Width = Width < MinWidth ? DefaultWidth : Math.Min(Width, 16384),
        Height = Height < MinHeight ? DefaultHeight : Math.Min(Height, 16384),
        X = X is int x && Math.Abs(x) < 100_000 ? x : null,
        Y = Y is int y && Math.Abs(y) < 100_000 ? y : null,
        TipsSeen = string.Join(',', TipNames().Distinct(StringComparer.Ordinal)),
    };

    private static float Unit(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
}
