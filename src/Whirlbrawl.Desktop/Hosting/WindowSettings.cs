using System.Text.Json;
using System.Text.Json.Serialization;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>The window's size and fullscreen state, kept between runs in window.json beside prefs.json (not in the game's store).</summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 240;

    [JsonPropertyName("width")]
    public int Width { get; init; } = DefaultWidth;

    [JsonPropertyName("height")]
    public int Height { get; init; } = DefaultHeight;

    [JsonPropertyName("fullscreen")]
    public bool Fullscreen { get; init; }

    /// <summary>4× multisampling; unset means on, except where the renderer is software (see <see cref="DisplayProbe.SoftwareGl"/>).</summary>
    [JsonPropertyName("antialiasing")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? AntiAliasing { get; init; }

    /// <summary>Whether the window asks for multisampling: the setting, else off on a software renderer.</summary>
    public bool WantsAntiAliasing(bool softwareRenderer) => AntiAliasing ?? !softwareRenderer;

    /// <summary>Reads the file; a missing one gives the defaults, a damaged one the defaults and one warning.</summary>
    public static WindowSettings Load(string dataDirectory, Log log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            return new WindowSettings();
        }

        try
        {
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path)) ?? new WindowSettings();
            return s.Clamped();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} is unreadable ({e.Message.Split('\n')[0].Trim()}); the window starts at {DefaultWidth}x{DefaultHeight}.");
            return new WindowSettings();
        }
    }

    /// <summary>Writes the file through a temporary one, so a crash mid-write leaves the old file whole.</summary>
    public void Save(string dataDirectory, Log log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(this));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not save {path}: {e.Message}");
        }
    }

    /// <summary>Sizes below the usable minimum (or nonsense from a hand-edited file) come back to something playable.</summary>
    public WindowSettings Clamped() => this with
    {
        Width = Width < MinWidth ? DefaultWidth : Math.Min(Width, 16384),
        Height = Height < MinHeight ? DefaultHeight : Math.Min(Height, 16384),
    };
}
