/*
 * Runs the real game in a window through WindowRun, lets it save a screenshot, and judges the
 * result by pixel colours or by frame numbers in the game's log. DataDir gives each run a fresh
 * directory with the window size and a player's progress, so no log or picture carries over from
 * another run. Keep copies a picture out before its directory is disposed. The menu test counts
 * colours with Count, while the preview test uses Strokes to find the frame to photograph and to
 * confirm it afterwards.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using Whirlbrawl.Tests.Shared;
using Xunit.Abstractions;

namespace Whirlbrawl.Content.Tests;

/// <summary>The wardrobe, the records, the controls and the arm preview in a real window, large and small; the pictures are kept as artefacts.</summary>
public partial class OverlayScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used both as the screenshot argument and as the limit for the log check, so the two can't
    /// drift apart.
    /// </summary>
    private const int ShotFrame = 400;

    /// <summary>
    /// One wide and one 4:3 window, so a layout that fits only one shape is noticed.
    /// </summary>
    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (640, 480)];

    /// <summary>A player at level 6 with some Cash, a bought bear worn with Toxic arms, and a few records.</summary>
    private const string Prefs = """
        {"Cash":420,"CURRENT_LEVEL":6,"TUTORIAL_PASSED":1,"LEVEL_INDEX":7,"OWNED_FIGHTER_1":1,"WORN_FIGHTER":1,"OWNED_ARMS_3":1,"WORN_ARMS":3,
         "RECORD_BATTLES":9,"RECORD_STREAK":2,"RECORD_BEST_STREAK":4,"RECORD_WINS_1":1,"RECORD_FASTEST_MS_1":4383,"RECORD_WINS_2":2,
         "RECORD_FASTEST_MS_2":7900,"RECORD_WINS_3":1,"RECORD_LOSSES_3":2,"RECORD_FASTEST_MS_3":18400,"RECORD_WINS_4":1,"RECORD_FASTEST_MS_4":17450,"RECORD_LOSSES_6":1}
        """;

    /// <summary>
    /// The files must exist before the game starts, since it takes the size and progress from them.
    /// The caller owns the directory and disposes it. In the $$ string single braces are plain JSON
    /// and double braces insert a value.
    /// </summary>
    private static TempDir DataDir(int width, int height)
    {
        var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), $$"""{"width":{{width}},"height":{{height}}}""");
        File.WriteAllText(dir.File("prefs.json"), Prefs);
        return dir;
    }

    /// <summary>
    /// The name should carry the window size, because an existing file of the same name is
    /// overwritten.
    /// </summary>
    private string Keep(string file, string name)
    {
        string kept = Path.Combine(Artifacts.Directory, name);
        File.Copy(file, kept, overwrite: true);
        output.WriteLine($"screenshot kept: {kept}");
        return kept;
    }

    [WindowFact]
    public void The_wardrobe_the_records_and_the_controls_show_with_a_focused_button_at_two_sizes()
    {
        foreach (var (width, height) in Sizes)
        {
            foreach (string menu in new[] { "wardrobe", "records", "controls" })
            {
                using var dir = DataDir(width, height);
                string file = dir.File($"{menu}.png");
                var (exit, stderr) = WindowRun.Run("--seed", "3", "--data-dir", dir.Path, "--menu", menu, "--screenshot", file, "--screenshot-frame", ShotFrame.ToString(CultureInfo.InvariantCulture));
                // An exit code of 0 alone is not enough: the picture must have been written too.
                Assert.True(exit == 0 && File.Exists(file), $"{menu} at {width}x{height}: exit {exit}: {stderr}");
                var opened = Regex.Match(File.ReadAllText(dir.File("whirlbrawl.log")), @"menu: \w+ opened at frame (\d+)");
                // The menu must have opened by frame 369, so that one still appearing is not
                // measured. Success is tested first because int.Parse would throw on the empty
                // group of a failed match.
                Assert.True(opened.Success && int.Parse(opened.Groups[1].Value, CultureInfo.InvariantCulture) < ShotFrame - 30, $"{menu} at {width}x{height}: the screen was not up well before frame {ShotFrame}");
                Keep(file, string.Create(CultureInfo.InvariantCulture, $"{menu}-{width}x{height}.png"));

                // Asking for RGB fixes three bytes a pixel, whatever the PNG holds; Count steps
                // through the data on that basis.
                var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
                Assert.Equal((width, height), (image.Width, image.Height));
                var (panel, ring, bear) = Count(image);
                // The limit follows the window's area: 57600 pixels at 1280x720 and 19200 at
                // 640x480.
                Assert.True(panel > width * height / 16, $"{menu} at {width}x{height}: only {panel} panel pixels");
                // This limit is the same at both sizes, unlike those for the panel and the fur.
                Assert.True(ring > 200, $"{menu} at {width}x{height}: only {ring} pixels of the focus ring");
                // Only the wardrobe is checked for the fighter; the limit is 1152 pixels in the
                // large window and 384 in the small one.
                if (menu == "wardrobe")
                {
                    // The fighter turning in the middle is the bear the player wears.
                    Assert.True(bear > width * height / 800, $"wardrobe at {width}x{height}: only {bear} pixels of the bear's fur");
                }
            }
        }
    }

    /// <summary>
    /// The two groups are the stroke's first and last frame: "autoplay: stroke 2 drawn, frames
    /// 300-340" gives 300 and 340.
    /// </summary>
    [GeneratedRegex(@"autoplay: stroke \d+ drawn, frames (\d+)-(\d+)")]
    private static partial Regex StrokeLine();

    /// <summary>
    /// The built-in player draws; a first run finds when a stroke is under way, and a second,
    /// frame for frame the same, photographs the preview in the middle of it.
    /// </summary>
    [WindowFact]
    public void The_arm_preview_shows_while_a_stroke_is_drawn_at_two_sizes()
    {
        foreach (var (width, height) in Sizes)
        {
            // Both runs share these arguments. The seed and the fixed frame time make the second
            // repeat the first, so a frame number found in one is valid in the other.
            string[] run = ["--seed", "21", "--autoplay", "--frame-time", "0.0166667", "--max-frames", "900"];
            long middle;
            using (var look = DataDir(width, height))
            {
                // Without stored progress the run starts as a new player; the second run must
                // delete the file as well, or the two would differ.
                File.Delete(look.File("prefs.json"));
                var (exit, stderr) = WindowRun.Run([.. run, "--data-dir", look.Path]);
                Assert.True(exit == 0, $"{width}x{height}: exit {exit}: {stderr}");
                var strokes = Strokes(look.File("whirlbrawl.log"));
                Assert.True(strokes.Count > 0, $"{width}x{height}: no stroke drawn in 900 frames");
                // The last stroke is used; for frames 300 to 340 the middle is 320, and an odd sum
                // rounds down.
                var (from, to) = strokes[^1];
                middle = (from + to) / 2;
            }

            using var dir = DataDir(width, height);
            File.Delete(dir.File("prefs.json"));
            string file = dir.File("preview.png");
            var shot = WindowRun.Run([.. run, "--data-dir", dir.Path, "--screenshot", file, "--screenshot-frame", middle.ToString(CultureInfo.InvariantCulture)]);
            Assert.True(shot.ExitCode == 0 && File.Exists(file), $"{width}x{height}: exit {shot.ExitCode}: {shot.StdErr}");
            // The second run's own log must show a stroke at the photographed frame, begun at
            // least 10 frames before. Frames 300-340 with middle 320 pass; a stroke of 300-318 has
            // middle 309 and fails.
            Assert.Contains(Strokes(dir.File("whirlbrawl.log")), s => s.From + 10 <= middle && middle <= s.To);
            Keep(file, string.Create(CultureInfo.InvariantCulture, $"arm-preview-{width}x{height}.png"));
        }
    }

    /// <summary>
    /// Gives the strokes in log order, and an empty list when the log has none, which the caller
    /// has to check before taking the last.
    /// </summary>
    private static List<(long From, long To)> Strokes(string log) =>
        StrokeLine().Matches(File.ReadAllText(log)).Select(m => (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();

    /// <summary>
    /// Puts a pixel in at most one class. Near-white is panel, a colour close to (255, 200, 61) is
    /// ring, and the fur test goes by the order of the channels: (120, 80, 50) counts, since 120
    /// &gt; 100 and 80 &gt; 65.
    /// </summary>
    private static (int Panel, int Ring, int Bear) Count(ImageResult image)
    {
        int panel = 0, ring = 0, bear = 0;
        var d = image.Data;
        for (int i = 0; i + 2 < d.Length; i += 3)
        {
            int r = d[i], g = d[i + 1], b = d[i + 2];
            if (r > 245 && g > 245 && b > 245)
            {
                panel++;
            }
            else if (Math.Abs(r - 255) < 12 && Math.Abs(g - 200) < 14 && Math.Abs(b - 61) < 20)
            {
                ring++;
            }
            else if (r > g + 20 && g > b + 15 && r is > 60 and < 190)
            {
                // The bear's lit brown fur: red over green over blue, neither bright nor dark.
                bear++;
            }
        }

        return (panel, ring, bear);
    }
}
