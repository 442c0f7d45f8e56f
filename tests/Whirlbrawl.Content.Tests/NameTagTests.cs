/*
 * Checks that the tags following the fighters stay readable: they don't overlap, farther ones
 * shrink, and they keep below the header and inside the window. Both tests start a GameRun with
 * the tutorial passed, wait for the first level, write the AI fighters' node positions directly
 * and run one frame. Only then do they read the labels' screen rectangles, because earlier ones
 * would still describe the old positions. Overlap then compares the rectangles pair by pair.
 */
using System.Numerics;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Templates;
using Whirlbrawl.Game.Presentation;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Content.Tests;

public class NameTagTests
{
    [Fact]
    public void Tags_of_fighters_in_a_scrum_stack_instead_of_covering_each_other()
    {
        var run = new GameRun(tutorialPassed: true);
        run.WaitForScene(SceneList.FirstLevelIndex);
        var opponents = run.World.FindObjectsOfType<Character>().Where(c => c.isAI).ToList();
        Assert.True(opponents.Count >= 2, $"{opponents.Count} opponents");

        // All of them in one spot, a step behind each other as seen from the camera.
        var spot = opponents[0].Node.Position;
        // A third fighter, for example, stands at spot + (0.1, 0, 0.8): much deeper but hardly
        // sideways, so without stacking the tags would land on each other.
        for (int i = 0; i < opponents.Count; i++)
        {
            opponents[i].Node.Position = spot + new Vector3(0.05f * i, 0f, 0.4f * i);
        }

        // A single frame updates the tags while leaving the fighters little time to walk out of
        // the scrum.
        run.Host.RunFrames(1);
        var rects = run.World.FindObjectsOfType<ScreenFollow>()
            .Where(f => f.label!.Node.ActiveInHierarchy)
            .Select(f => f.label!.GetScreenRect())
            .ToList();
        // Hidden labels were filtered out above, so this count must hold first; with no tags shown
        // the pair loop below would pass without comparing anything.
        Assert.Equal(opponents.Count, rects.Count);
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                Assert.False(Overlap(rects[i], rects[j]), $"tags {i} and {j} overlap: {rects[i]} and {rects[j]}");
            }
        }

        // The farther fighters' tags are drawn smaller.
        var scales = run.World.FindObjectsOfType<ScreenFollow>().Select(f => f.label!.Node.LocalScale.X).ToList();
        // The largest tag must have exactly scale 1, so the shrinking never enlarges a near one.
        Assert.Equal(1f, scales.Max());
        Assert.True(scales.Min() < 1f);
    }

    [Theory]
    [InlineData("far away, up the screen under the header")]
    [InlineData("at the window's left edge")]
    [InlineData("a scrum far away, under the header")]
    public void Tags_stay_below_the_header_and_inside_the_window(string where)
    {
        var run = new GameRun(tutorialPassed: true);
        run.WaitForScene(SceneList.FirstLevelIndex);
        run.Host.RunSeconds(0.6);
        var cam = Camera.Main(run.World)!;
        var opponents = run.World.FindObjectsOfType<Character>().Where(c => c.isAI).ToList();
        var header = Game.Flow.UIManager.Instance!.header!;
        Assert.True(header.ActiveInHierarchy);
        // Screen Y grows downwards here, so YMax is the header's lower edge.
        float headerBottom = header.GetComponent<Engine.UI.UIRect>()!.GetScreenRect().YMax;

        // Walk the first opponent away from the camera (or to the side) until its head is where it is asked to be.
        var start = opponents[0].Node.Position;
        var step = where.Contains("left", StringComparison.Ordinal) ? new Vector3(-0.25f, 0f, 0f) : new Vector3(0f, 0f, 0.25f);
        var head = new Vector3(0f, FighterSkins.HeadTop, 0f);
        var at = start;
        // Only the point moves, not the fighter; the walk ends after 400 steps of 0.25, or 100
        // units, if the camera never shows the head where it is wanted.
        for (int i = 0; i < 400; i++)
        {
            var p = cam.WorldToScreenPoint(at + head);
            // With a header ending at 80, the walk stops once the head is above 40, so a tag left
            // at the head would be hidden behind the header. The left case stops within 10 pixels
            // of the edge.
            if (where.Contains("left", StringComparison.Ordinal) ? p.X < 10f : p.Y < headerBottom * 0.5f)
            {
                break;
            }

            at += step;
        }

        // Only the scrum case moves all opponents; the other cases leave the rest where the level
        // put them.
        int n = where.StartsWith("a scrum", StringComparison.Ordinal) ? opponents.Count : 1;
        for (int i = 0; i < n; i++)
        {
            opponents[i].Node.Position = at + new Vector3(0.05f * i, 0f, 0.4f * i);
        }

        run.Host.RunFrames(1);
        var screen = Engine.UI.UIService.For(run.World).Screen;
        // Tags are picked by the node they follow, so those of fighters that were not moved don't
        // disturb the count.
        var rects = run.World.FindObjectsOfType<ScreenFollow>()
            .Where(f => f.target == opponents[0].Node || (n > 1 && opponents.Take(n).Any(o => o.Node == f.target)))
            .Select(f => f.label!)
            .Where(l => l.Node.ActiveInHierarchy)
            .Select(l => l.GetScreenRect())
            .ToList();
        Assert.Equal(n, rects.Count);
        foreach (var r in rects)
        {
            // The 0.01 allows for float rounding when a tag is pushed exactly against an edge.
            Assert.True(r.Y >= headerBottom - 0.01f && r.X >= -0.01f && r.XMax <= screen.Width + 0.01f && r.YMax <= screen.Height + 0.01f, $"{where}: a tag at {r}, the header ends at {headerBottom}");
        }

        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                Assert.False(Overlap(rects[i], rects[j]), $"tags {i} and {j} overlap: {rects[i]} and {rects[j]}");
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so tags that only touch pass: with a.XMax = 100 and b.X = 100,
    /// b.X &lt; a.XMax is false.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
