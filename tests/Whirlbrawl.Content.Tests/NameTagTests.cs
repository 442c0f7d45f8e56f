using System.Numerics;
using Whirlbrawl.Content.Scenes;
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
        for (int i = 0; i < opponents.Count; i++)
        {
            opponents[i].Node.Position = spot + new Vector3(0.05f * i, 0f, 0.4f * i);
        }

        run.Host.RunFrames(1);
        var rects = run.World.FindObjectsOfType<ScreenFollow>()
            .Where(f => f.label!.Node.ActiveInHierarchy)
            .Select(f => f.label!.GetScreenRect())
            .ToList();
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
        Assert.Equal(1f, scales.Max());
        Assert.True(scales.Min() < 1f);
    }

    private static bool Overlap(PixelRect a, PixelRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
