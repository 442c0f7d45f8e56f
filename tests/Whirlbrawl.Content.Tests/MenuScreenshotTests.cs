using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using Whirlbrawl.Tests.Shared;
using Xunit.Abstractions;

namespace Whirlbrawl.Content.Tests;

/// <summary>The pause menu and the settings screen in a real window, large and small; the pictures are kept as artefacts.</summary>
[Collection(WindowRun.Collection)]
public class MenuScreenshotTests(ITestOutputHelper output)
{
    // Well after the first level is up and the loading screen has faded, on a fast or a slow machine.
    private const int ShotFrame = 400;

    [WindowFact]
    public void Pause_menu_and_settings_screen_show_with_a_focused_button_at_two_sizes_and_the_largest_ui_scale()
    {
        foreach (var (width, height, scale) in new[] { (1280, 720, 1f), (640, 480, 1f), (1280, 720, 1.5f) })
        {
            foreach (string menu in new[] { "pause", "settings" })
            {
                using var dir = new TempDir();
                File.WriteAllText(dir.File("settings.json"), string.Create(CultureInfo.InvariantCulture, $$"""{"width":{{width}},"height":{{height}},"uiScale":{{scale}}}"""));
                string file = dir.File($"{menu}.png");
                var (exit, stderr) = WindowRun.Run("--seed", "3", "--data-dir", dir.Path, "--menu", menu, "--screenshot", file, "--screenshot-frame", ShotFrame.ToString(CultureInfo.InvariantCulture));
                Assert.True(exit == 0 && File.Exists(file), $"{menu} at {width}x{height}: exit {exit}: {stderr}");
                var opened = Regex.Match(File.ReadAllText(dir.File("whirlbrawl.log")), @"menu: \w+ opened at frame (\d+)");
                Assert.True(opened.Success && int.Parse(opened.Groups[1].Value, CultureInfo.InvariantCulture) < ShotFrame - 30, $"{menu} at {width}x{height}: the menu was not up well before frame {ShotFrame}");

                string kept = Path.Combine(Artifacts.Directory, string.Create(CultureInfo.InvariantCulture, $"menu-{menu}-{width}x{height}-{scale * 100:F0}.png"));
                File.Copy(file, kept, overwrite: true);
                output.WriteLine($"screenshot kept: {kept}");

                var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
                Assert.Equal((width, height), (image.Width, image.Height));
                var (panel, ring) = Count(image);

                // The white panel fills a good part of the picture, and the focus ring is drawn.
                Assert.True(panel > width * height / 16, $"{menu} at {width}x{height}: only {panel} panel pixels");
                Assert.True(ring > 200, $"{menu} at {width}x{height}: only {ring} pixels of the focus ring");

                // The whole panel is on the screen: none of it reaches the top or the bottom row.
                Assert.True(WhiteInRow(image, 0) + WhiteInRow(image, height - 1) == 0, $"{menu} at {width}x{height}, UI scale {scale}: the panel runs off the window");
            }
        }
    }

    private static int WhiteInRow(ImageResult image, int y)
    {
        int n = 0;
        for (int x = 0; x < image.Width; x++)
        {
            int i = ((y * image.Width) + x) * 3;
            n += image.Data[i] > 245 && image.Data[i + 1] > 245 && image.Data[i + 2] > 245 ? 1 : 0;
        }

        return n;
    }

    private static (int Panel, int Ring) Count(ImageResult image)
    {
        int panel = 0, ring = 0;
        var d = image.Data;
        for (int i = 0; i + 2 < d.Length; i += 3)
        {
            if (d[i] > 245 && d[i + 1] > 245 && d[i + 2] > 245)
            {
                panel++;
            }
            else if (Math.Abs(d[i] - 255) < 12 && Math.Abs(d[i + 1] - 200) < 14 && Math.Abs(d[i + 2] - 61) < 20)
            {
                ring++;
            }
        }

        return (panel, ring);
    }
}
