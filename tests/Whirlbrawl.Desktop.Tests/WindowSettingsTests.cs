/*
 * Checks how WindowSettings passes through its file in a data directory: saving and loading,
 * damaged content, unusable sizes and the anti-aliasing choice. Each test works in its own
 * TempDir, writing the file through Save or by hand and then comparing what Load returns.
 */
using Whirlbrawl.Tests.Shared;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Tests;

public class WindowSettingsTests
{
    [Fact]
    public void Settings_survive_a_save_and_load()
    {
        using var dir = new TempDir();
        var log = new Log(new MemoryLogSink());
        new WindowSettings { Width = 1600, Height = 900, Fullscreen = true }.Save(dir.Path, log);

        // Compares two separate instances, so this relies on WindowSettings having value equality.
        Assert.Equal(new WindowSettings { Width = 1600, Height = 900, Fullscreen = true }, WindowSettings.Load(dir.Path, log));
    }

    /// <summary>
    /// A null setting leaves the choice to the renderer, and must still be null after loading; an
    /// explicit true or false wins over it.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(null, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Anti_aliasing_is_off_on_a_software_renderer_unless_the_setting_asks_for_it(bool? setting, bool software, bool wanted)
    {
        using var dir = new TempDir();
        var log = new Log(new MemoryLogSink());
        new WindowSettings { AntiAliasing = setting }.Save(dir.Path, log);

        var loaded = WindowSettings.Load(dir.Path, log);

        Assert.Equal(setting, loaded.AntiAliasing);
        Assert.Equal(wanted, loaded.WantsAntiAliasing(software));
    }

    /// <summary>
    /// The three cases break at different depths: invalid syntax, valid JSON whose root is not an
    /// object, and an object with a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"width\":\"wide\"}")]
    public void A_damaged_file_gives_the_default_window_and_one_warning(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(WindowSettings.FileName), content);
        var sink = new MemoryLogSink();

        var s = WindowSettings.Load(dir.Path, new Log(sink));

        Assert.Equal(new WindowSettings(), s);
        var (level, _) = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, level);
    }

    [Fact]
    public void Unusable_sizes_come_back_to_the_default()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(WindowSettings.FileName), """{"width":0,"height":-5,"fullscreen":true}""");

        // Only the zero and the negative size are replaced; the valid fullscreen flag from the
        // same file is kept.
        Assert.Equal(new WindowSettings { Fullscreen = true }, WindowSettings.Load(dir.Path, new Log()));
    }
}
