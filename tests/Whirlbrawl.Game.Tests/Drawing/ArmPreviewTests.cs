using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Drawing;

namespace Whirlbrawl.Game.Tests.Drawing;

public class ArmPreviewTests
{
    private const float Eps = 1e-4f;

    /// <summary>The drawing scene with the preview on the player's arm pair.</summary>
    private static (DrawingScene Scene, ArmPreview Preview) Scene()
    {
        ArmPreview? preview = null;
        var s = new DrawingScene(d =>
        {
            preview = d.World.CreateObject("ArmPreview").AddComponent<ArmPreview>();
            preview.draw = d.Draw;
            preview.arms = d.Player.playerArms;
            preview.blockMesh = MeshFactory.Cube(1f, Color.White);
            preview.capacity = 8; // small, so a real stroke makes it grow
        });
        return (s, preview!);
    }

    private static List<Vector3> Shown(IReadOnlyList<MeshRenderer> blocks) =>
        blocks.Where(b => b.Visible).Select(b => b.Node.Position).ToList();

    [Fact]
    public void While_a_stroke_is_drawn_the_copy_holds_one_block_per_recorded_position_where_the_arms_will_be()
    {
        var (s, preview) = Scene();

        // A stroke drawn right to left, rising: its root is its last position.
        var points = DrawingScene.Line(30, x0: 700f, dx: -12f, dy: -3f);
        s.Stroke(points, release: false);

        // The trail records at the end of a frame, after the copy's turn: a frame held still catches it up.
        s.Frame(points[^1], held: true);
        int k = s.Trail.PositionCount;
        Assert.Equal(k, preview.ShownBlocks);
        var right = Shown(preview.RightBlocks);
        var left = Shown(preview.LeftBlocks);
        Assert.Equal(k, right.Count);
        Assert.Equal(k, left.Count);

        // Letting go builds the real arms from the same positions: block for block, both arms
        // stand where the copy stood, and the copy is gone.
        s.Frame(points[^1], held: false);
        Assert.True(s.ArmsBuilt);
        var rightCubes = s.RightPivot.GetChild(0).Children.Select(c => c.Position).ToList();
        var leftCubes = s.LeftPivot.GetChild(0).GetChild(0).Children.Select(c => c.Position).ToList();
        Assert.Equal(k, rightCubes.Count);
        for (int i = 0; i < k; i++)
        {
            Assert.True(Vector3.Distance(right[i], rightCubes[i]) < Eps, $"right block {i}: {right[i]} vs {rightCubes[i]}");
            Assert.True(Vector3.Distance(left[i], leftCubes[i]) < Eps, $"left block {i}: {left[i]} vs {leftCubes[i]}");
        }

        Assert.Equal(0, preview.ShownBlocks);
        Assert.Empty(Shown(preview.RightBlocks));
        Assert.False(preview.RightBlocks[0].IsShown);
    }

    [Fact]
    public void A_refused_stroke_takes_the_copy_away_and_the_next_stroke_starts_it_afresh()
    {
        var (s, preview) = Scene();
        s.Stroke(DrawingScene.Line(10));
        Assert.False(s.ArmsBuilt);
        Assert.Equal(0, preview.ShownBlocks);
        Assert.Empty(Shown(preview.RightBlocks));

        var next = DrawingScene.Line(12, y0: 500f);
        s.Stroke(next, release: false);
        s.Frame(next[^1], held: true);
        Assert.Equal(12, Shown(preview.LeftBlocks).Count);
    }

    /// <summary>Fills each frame in place from a script of pointer positions: feeding frames would allocate.</summary>
    private sealed class Pen(List<Vector2> points) : IInputSource
    {
        public int At { get; set; }

        public void Fill(InputFrame frame) => frame.Pointer(points[Math.Min(At++, points.Count - 1)], held: true);
    }

    [Fact]
    public void After_its_first_frames_a_stroke_costs_the_copy_no_garbage_from_frame_to_frame()
    {
        var (s, preview) = Scene();

        // A stroke long enough to grow the trail and the copy to full size, thrown away (nothing is
        // long enough to keep here); then the measured one.
        s.Draw.minTrailPoints = 1000;
        s.Stroke(DrawingScene.Line(90, x0: 100f, dx: 12f, dy: -1f));
        Assert.False(s.ArmsBuilt);
        var pen = new Pen(DrawingScene.Line(90, x0: 100f, dx: 12f, dy: -1f));
        s.Input.Source = pen;
        s.Host.Step();
        s.Host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            s.Host.Step();
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(preview.ShownBlocks >= 60, $"only {preview.ShownBlocks} blocks shown");
        Assert.Equal(0, bytes);
    }
}
