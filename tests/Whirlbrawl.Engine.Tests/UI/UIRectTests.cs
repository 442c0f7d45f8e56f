/*
 * Checks that UIRect turns anchors, offsets and scales given in canvas units into screen pixels.
 * Each test builds a UIFixture, whose default 540 × 960 screen gives half a pixel per unit, places
 * rectangles under its canvas and compares the results with worked numbers. Offsets are given with
 * y up, while the resulting pixels count down from the top-left corner.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Engine.Tests.UI;

public class UIRectTests
{
    [Fact]
    public void CornerAnchoredRectangleScalesWithTheScreenAndReportsTopLeftPixels()
    {
        var f = new UIFixture();
        // Top-right corner, 20 units in from both edges, 200 × 100 units.
        var rect = f.Make("Badge").AddComponent<UIRect>().Place(Vector2.One, new Vector2(-20f, -20f), new Vector2(200f, 100f), pivot: Vector2.One);

        Assert.Equal(0.5f, f.Canvas.ScaleFactor, 5);
        // The right edge is 540 - 20 × 0.5 = 530 and the width 200 × 0.5 = 100, so X is 430; the
        // offset of -20 in y becomes 10 px down.
        Assert.Equal(new PixelRect(430f, 10f, 100f, 50f), rect.GetScreenRect());
        Assert.Equal(new Vector2(530f, 10f), rect.ScreenPosition); // the pivot: the rectangle's top-right corner
        Assert.Equal(new Vector2(480f, 35f), rect.ScreenCenter);
    }

    [Fact]
    public void StretchedChildFollowsItsParentAndTheParentsScaleAboutItsPivot()
    {
        var f = new UIFixture();
        var panel = f.Make("Panel").AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
        var fill = f.Make("Fill", panel.Node).AddComponent<UIRect>().Stretch();
        var inset = f.Make("Inset", panel.Node).AddComponent<UIRect>();
        inset.AnchorMin = new Vector2(0.25f, 0f);
        inset.AnchorMax = new Vector2(0.75f, 1f);
        // SizeDelta adds to the span between the anchors: half of 400 plus 0 is 200 units wide,
        // 200 - 100 is 100 high, so 100 × 50 px.
        inset.SizeDelta = new Vector2(0f, -100f);

        // Panel: 200 × 100 px centred on the 540 × 960 screen.
        Assert.Equal(new PixelRect(170f, 430f, 200f, 100f), fill.GetScreenRect());
        Assert.Equal(new PixelRect(220f, 455f, 100f, 50f), inset.GetScreenRect());

        panel.Node.LocalScale = new Vector3(2f, 2f, 1f);
        // The centre stays at (270, 480) while 200 × 100 px doubles, so the corner moves to (70,
        // 380).
        Assert.Equal(new PixelRect(70f, 380f, 400f, 200f), fill.GetScreenRect());
        Assert.Equal(new Vector2(400f, 200f), panel.Size); // layout size is before scale

        // The draw list lays out top-down in one pass; it must agree with asking each element.
        inset.Node.LocalScale = new Vector3(0.5f, 1f, 1f);
        // The second image sits on a node without a UIRect, so the comparison below also covers a
        // gap in the chain of rectangles.
        var images = new[] { inset.Node.AddComponent<UIImage>(), f.Make("NoRect", inset.Node).AddComponent<UIImage>() };
        var items = new List<UIDrawItem>();
        f.Service.CollectDrawList(items);
        Assert.Equal(images, items.Select(i => i.Graphic));
        Assert.Equal(new PixelRect(220f, 430f, 100f, 100f), items[0].Rect); // 200 × 100 px halved in width about its centre
        Assert.All(items, i => Assert.Equal(i.Graphic.GetScreenRect(), i.Rect));
    }

    /// <summary>
    /// On a 1080 × 1080 screen the width ratio is 1 and the height ratio 1080 / 1920 = 0.5625.
    /// Halfway in logarithms is the square root of 0.5625, 0.75, where a linear blend would give
    /// 0.78125.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5625f)]
    [InlineData(0.5f, 0.75f)]
    public void MatchWidthOrHeightBlendsTheTwoRatiosLogarithmically(float match, float expected)
    {
        var f = new UIFixture(1080, 1080);
        f.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        Assert.Equal(1080f / expected, f.Canvas.Size.X, 2);
    }

    [Fact]
    public void SettingScreenPositionPutsThePivotThereUnderAnyParentScale()
    {
        var f = new UIFixture();
        var bar = f.Make("Bar").AddComponent<UIRect>().Place(new Vector2(0f, 1f), new Vector2(150f, -60f), new Vector2(200f, 80f));
        var holder = f.Make("Holder").AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(30f, 10f), new Vector2(10f, 10f));
        holder.Node.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var unit = f.Make("Unit", holder.Node).AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(180f, -90f), new Vector2(40f, 40f));

        // The setter has to undo the holder's offset and 1.5 scale to find the anchored position;
        // the one given in Place is overwritten.
        unit.ScreenPosition = bar.ScreenPosition;
        Assert.Equal(bar.ScreenPosition.X, unit.ScreenPosition.X, 3);
        Assert.Equal(bar.ScreenPosition.Y, unit.ScreenPosition.Y, 3);
        Assert.Equal(new Vector2(75f, 30f), bar.ScreenPosition);
    }

    [Fact]
    public void AnchorsFromTheSafeAreaCoverExactlyTheSafeArea()
    {
        var f = new UIFixture(1000, 2000);
        // A notch takes 200 px at the top and a bar 100 px at the bottom; the safe area is measured from the bottom-left.
        var safe = new PixelRect(0f, 100f, 1000f, 1700f);
        f.Service.Screen.SafeArea = safe;
        var rect = f.Make("Safe").AddComponent<UIRect>().Stretch();
        float w = f.Canvas.PixelWidth, h = f.Canvas.PixelHeight;
        // As fractions the anchors are (0, 0.05) and (1, 0.9), which do not depend on the canvas
        // scale. The top edge lies 1800 px up, so 200 px down from the top in the result.
        rect.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
        rect.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);

        var r = rect.GetScreenRect();
        Assert.Equal(0f, r.X, 2);
        Assert.Equal(200f, r.Y, 2);
        Assert.Equal(1000f, r.Width, 2);
        Assert.Equal(1700f, r.Height, 2);
    }

    [Fact]
    public void OneTemplateBuiltInTwoWorldsLaysOutOnEachWorldsScreen()
    {
        var badge = new Template<UIRect>("Badge", node => node.AddComponent<UIRect>().Place(Vector2.One, new Vector2(-20f, -20f), new Vector2(200f, 100f), pivot: Vector2.One));
        var a = new UIFixture(540, 960);
        var rect = a.T.World.Instantiate(badge, a.Canvas.Node);
        Assert.Equal(new PixelRect(430f, 10f, 100f, 50f), rect.GetScreenRect());

        var b = new UIFixture(1080, 1920);
        var other = b.T.World.Instantiate(badge, b.Canvas.Node);
        Assert.Equal(new PixelRect(860f, 20f, 200f, 100f), other.GetScreenRect());
        Assert.Equal(new Vector2(1060f, 20f), other.ScreenPosition);
        // Read again after the second world is laid out, to show that the shared template carries
        // no screen or scale across.
        Assert.Equal(new PixelRect(430f, 10f, 100f, 50f), rect.GetScreenRect());
    }
}
