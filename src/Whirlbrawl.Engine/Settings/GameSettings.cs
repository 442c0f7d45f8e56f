using System.Text.Json.Serialization;
using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Engine.Settings;

/// <summary>
/// What the player chose on the settings screen, and where the window was: kept in
/// settings.json beside prefs.json (not in the game's store of integers). Values out of range,
/// from a hand-edited file, come back into range through <see cref="Clamped"/>. A key the file
/// lacks keeps its default here, so the defaults are the parameters'.
/// </summary>
/// <param name="MusicVolume">0..1; 1 plays the music as it was mixed against the effects.</param>
/// <param name="EffectsVolume">0..1.</param>
/// <param name="Fullscreen">Whether the window fills the screen.</param>
/// <param name="VSync">Whether frames wait for the monitor.</param>
/// <param name="AntiAliasing">Smooth edges (multisampling); null until the player chooses, so the host picks what suits its renderer. Takes effect at the next start.</param>
/// <param name="UiScale">Size of the screens' buttons and text, <see cref="MinUiScale"/>..<see cref="MaxUiScale"/>.</param>
/// <param name="ShowFrameRate">Whether the frame rate is shown in a corner.</param>
/// <param name="Width">The window's width when not fullscreen.</param>
/// <param name="Height">The window's height when not fullscreen.</param>
/// <param name="X">The window's position on the desktop; null lets the system place it.</param>
/// <param name="Y">See <paramref name="X"/>.</param>
/// <param name="TipsSeen">The first-time tips the player has been shown, by name, comma-separated (a file from before tips has none, so every tip shows once). Empty shows them all again.</param>
/// <param name="Controls">The keyboard's bindings; null (a file from before the controls) is the defaults.</param>
/// <param name="StickDeadZone">How far the gamepad's stick moves (0..1 of its reach) before it steers.</param>
[method: JsonConstructor]
public sealed record GameSettings(
    [property: JsonPropertyName("musicVolume")] float MusicVolume = 1f,
    [property: JsonPropertyName("effectsVolume")] float EffectsVolume = 1f,
    [property: JsonPropertyName("fullscreen")] bool Fullscreen = false,
    [property: JsonPropertyName("vsync")] bool VSync = true,
    [property: JsonPropertyName("antiAliasing")] bool? AntiAliasing = null,
    [property: JsonPropertyName("uiScale")] float UiScale = 1f,
    [property: JsonPropertyName("showFrameRate")] bool ShowFrameRate = false,
    [property: JsonPropertyName("width")] int Width = GameSettings.DefaultWidth,
    [property: JsonPropertyName("height")] int Height = GameSettings.DefaultHeight,
    [property: JsonPropertyName("x")] int? X = null,
    [property: JsonPropertyName("y")] int? Y = null,
    [property: JsonPropertyName("tipsSeen")] string TipsSeen = "",
    KeyBindings? Controls = null,
    float StickDeadZone = GameSettings.DefaultStickDeadZone)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 1.5f;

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
    public KeyBindings Controls { get; init; } = Controls ?? KeyBindings.Default;

    [JsonPropertyName("stickDeadZone")]
    public float StickDeadZone { get; init; } = StickDeadZone;

    public const float DefaultStickDeadZone = 0.15f;
    public const float MaxStickDeadZone = 0.6f;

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
