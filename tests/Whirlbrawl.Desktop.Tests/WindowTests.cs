/*
 * Runs the game's executable as a separate process and judges it by its exit code, stderr, log,
 * window.json and screenshots. The windowed tests decode the screenshot into three bytes per pixel
 * and check its size, and the demo test also studies its colours through Pixel and Centroid. The
 * remaining tests cover a missing display and a headless run, which must leave no window settings
 * behind.
 */
using Whirlbrawl.Tests.Shared;
using StbImageSharp;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>The real executable in a real (virtual) window.</summary>
public class WindowTests
{
    [WindowFact]
    public void Demo_screenshot_at_frame_60_has_the_window_size_and_shows_a_scene()
    {
        using var dir = new TempDir();
        string shot = dir.File("demo-frame60.png");

        var run = HostProcess.Run(["--demo", "--data-dir", dir.Path, "--screenshot", shot, "--screenshot-frame", "60"], display: true);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        // Kept before the picture is examined, so it is there to look at when a later assertion
        // fails.
        Artifacts.Keep(shot, "demo-frame60.png");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // A blank or cleared-only window is one colour; the arena has sky, floor, fighters, shading.
        var colours = new HashSet<int>();
        // Steps 21 bytes at a time, which is every seventh pixel: about 131,700 samples of a
        // 1280x720 picture. Each sample's three channels are packed into one int so that the set
        // counts distinct colours.
        for (int i = 0; i < image.Data.Length; i += 3 * 7)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours");
        // A point near the top left corner must differ from one below the centre, which a picture
        // filled with a single colour would fail.
        Assert.NotEqual(Pixel(image, 10, 10), Pixel(image, 640, 500));

        // The red fighter stands at +x, just in front of the camera's line of sight: world +x must land right of centre.
        var (redX, redCount) = Centroid(image, (r, g, b) => r > 190 && g < 120 && b < 110);
        // Checked before the position, because too few matches would make the mean meaningless and
        // none at all gives -1.
        Assert.True(redCount > 200, $"only {redCount} red pixels");
        Assert.True(redX > image.Width / 2, $"the red fighter's pixels centre at x = {redX}: the picture is mirrored");

        // Meshes go to the GPU once: the demo shares three meshes among its 583 renderers.
        string log = File.ReadAllText(dir.File("whirlbrawl.log"));
        // The pattern also fixes the frame count, so the run must have drawn exactly the 60 frames
        // up to the screenshot.
        var uploads = System.Text.RegularExpressions.Regex.Match(log, @"drawn 60 frames; (\d+) mesh uploads");
        Assert.True(uploads.Success, log);
        Assert.Equal("3", uploads.Groups[1].Value);

        // No sound card here is worth one warning, not the sound libraries' page of probes.
        Assert.True(run.StdErr.Split('\n').Count(l => l.StartsWith("warning:", StringComparison.Ordinal)) <= 1, run.StdErr);
        Assert.DoesNotContain("ALSA", run.StdErr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Window_opens_at_the_size_kept_in_window_json_and_keeps_it()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("window.json"), """{"width":800,"height":600,"fullscreen":false}""");
        string shot = dir.File("small.png");

        var run = HostProcess.Run(["--demo", "--data-dir", dir.Path, "--screenshot", shot, "--screenshot-frame", "3"], display: true);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((800, 600), (image.Width, image.Height));
        // The file existed before the run, so this shows that the width was still 800 after the
        // game ended, not merely that it was read.
        Assert.Contains("\"width\":800", File.ReadAllText(dir.File("window.json")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_fullscreen_run_fills_the_screen_and_keeps_the_windowed_size_for_later()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("window.json"), """{"width":640,"height":480,"fullscreen":true}""");
        string shot = dir.File("full.png");

        var run = HostProcess.Run(["--demo", "--data-dir", dir.Path, "--screenshot", shot, "--screenshot-frame", "5"], display: true);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The screen's own size is not assumed; the picture only has to exceed the windowed size
        // in both directions.
        Assert.True(image.Width > 640 && image.Height > 480, $"fullscreen picture is only {image.Width}x{image.Height}");
        // Compares the whole text, so property order and spacing count too. The size of the full
        // screen must not replace 640x480.
        Assert.Equal("""{"width":640,"height":480,"fullscreen":true}""", File.ReadAllText(dir.File("window.json")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void Without_a_display_the_host_names_the_fix_in_one_line_and_exits_2(string? display)
    {
        // Returning early makes the test pass, not show as skipped, on other systems.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDir();
        var run = HostProcess.Run(["--demo", "--data-dir", dir.Path, "--max-frames", "5"], display: false, displayName: display);

        Assert.Equal(2, run.ExitCode);
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exactly one line may mention the display, in any letter case, and that same line must
        // offer --headless. Lines about other things are allowed.
        var line = Assert.Single(lines, l => l.Contains("display", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_runs_without_a_display_to_the_frame_limit_and_logs_to_the_data_dir()
    {
        using var dir = new TempDir();
        var run = HostProcess.Run(["--headless", "--demo", "--seed", "7", "--data-dir", dir.Path, "--max-frames", "30"], display: false);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        string log = File.ReadAllText(dir.File("whirlbrawl.log"));
        Assert.Contains("30 frames", log, StringComparison.Ordinal);
        Assert.Contains("seed 7", log, StringComparison.Ordinal);
        Assert.False(File.Exists(dir.File("window.json")), "a headless run has no window to remember");
    }

    /// <summary>
    /// Returns the mean x of the matching pixels, cut to an integer, and how many matched. Matches
    /// at x = 10, 20 and 40 give (23, 3). With no match X is -1, which also avoids dividing by
    /// zero.
    /// </summary>
    private static (int X, int Count) Centroid(ImageResult image, Func<byte, byte, byte, bool> match)
    {
        long sum = 0;
        int count = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int i = ((y * image.Width) + x) * 3;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                {
                    sum += x;
                    count++;
                }
            }
        }

        return (count > 0 ? (int)(sum / count) : -1, count);
    }

    /// <summary>
    /// Needs an image decoded as RedGreenBlue, stored row by row without padding. In a 1280-wide
    /// picture (640, 500) starts at byte (500 * 1280 + 640) * 3 = 1,921,920.
    /// </summary>
    private static (byte, byte, byte) Pixel(ImageResult image, int x, int y)
    {
        int i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
