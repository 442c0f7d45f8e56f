using System.Numerics;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Game.Drawing;

namespace Whirlbrawl.Content.Tests;

/// <summary>The tutorial's drawing area as a player meets it, at the frame rates a player's machine gives.</summary>
public class DrawingTests
{
    // A stroke across nine tenths of the panel in 0.53 s, at 10, 14, 30 and 144 frames a second.
    [Theory]
    [InlineData(10)]
    [InlineData(14)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_quick_stroke_across_the_panel_makes_the_same_arms_at_any_frame_rate(int fps)
    {
        var (run, draw, panel) = Tutorial(fps);
        float y = panel.Y + (panel.Height / 2f);
        Stroke(run, new Vector2(panel.X + (panel.Width * 0.05f), y), new Vector2(panel.X + (panel.Width * 0.95f), y), 0.53f, fps);

        Assert.False(draw.Node.ActiveSelf, $"the stroke was refused: {draw.strokeMessageTXT!.Text}");
        int cubes = draw.RightPivot!.GetChild(0).ChildCount;

        // The cubes lie one trail spacing apart, so their number is the stroke's length over it.
        var first = draw.RightPivot.GetChild(0).GetChild(0).Position;
        var second = draw.RightPivot.GetChild(0).GetChild(1).Position;
        Assert.Equal(BattleScene.DrawnBlockSpacing, Vector3.Distance(first, second), 3);
        Assert.InRange(cubes, 40, 44);
    }

    [Theory]
    [InlineData(14)]
    [InlineData(60)]
    public void A_stroke_up_the_whole_panel_is_too_short_and_the_panel_says_which_way_to_draw(int fps)
    {
        var (run, draw, panel) = Tutorial(fps);
        float x = panel.X + (panel.Width / 2f);
        Stroke(run, new Vector2(x, panel.YMax - 4f), new Vector2(x, panel.Y + 4f), 1f, fps);

        Assert.True(draw.Node.ActiveSelf);
        Assert.Equal(DrawManager.TooShortUprightMessage, draw.strokeMessageTXT!.Text);
        Assert.StartsWith("Too short!", DrawManager.TooShortUprightMessage, StringComparison.Ordinal);

        // A short stroke across is told only that it is short.
        float y = panel.Y + (panel.Height / 2f);
        Stroke(run, new Vector2(x, y), new Vector2(x + 60f, y), 0.2f, fps);
        Assert.Equal(DrawManager.TooShortMessage, draw.strokeMessageTXT.Text);
    }

    private static (GameRun Run, DrawManager Draw, PixelRect Panel) Tutorial(int fps)
    {
        var run = new GameRun(frameTime: 1f / fps);
        run.WaitForScene(SceneList.TutorialIndex);
        run.Host.RunUntil(() => run.World.FindObjectOfType<DrawManager>() is { } d && d.drawingArea!.ActiveInHierarchy
            && Game.Flow.LevelManager.Instance!.loadingScreenUIEG is { IsDrawn: false }, 10 * fps);
        return (run, run.World.FindObjectOfType<DrawManager>()!, run.DrawingPanel());
    }

    private static void Stroke(GameRun run, Vector2 from, Vector2 to, float seconds, int fps) =>
        run.Stroke(from, to, (int)MathF.Round(seconds * fps));
}
