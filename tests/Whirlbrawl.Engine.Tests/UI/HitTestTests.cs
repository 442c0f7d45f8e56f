/*
 * Checks which graphics a screen point hits, in what order, and how a button turns pointer input
 * into clicks. Points are in pixels from the top-left, while the fixture places images in canvas
 * units from the bottom-left at half a pixel per unit, so a pixel y of 400 is unit y 1920 − 800 =
 * 1120. The button test feeds pointer states to the input service and steps the host so that they
 * are processed.
 */
using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void ListsEveryTargetUnderThePointTopMostFirst()
    {
        var f = new UIFixture();
        var area = f.Image("DrawingArea", 0f, 0f, 1080f, 1200f); // lower part of the screen: pixels y 360..960
        var tip = f.Image("Tip", 0f, 1000f, 400f, 400f); // pixels x 0..200, y 260..460
        var label = f.Make("Label", tip.Node).AddComponent<UIText>();
        // Made after the tip on the same rectangle, it would head the list if it still took
        // raycasts.
        var deco = f.Image("Decoration", 0f, 1000f, 400f, 400f);
        deco.RaycastTarget = false;
        var disabled = f.Image("Disabled", 0f, 0f, 1080f, 1920f);
        disabled.Enabled = false;
        var off = f.Image("Off", 0f, 0f, 1080f, 1920f);
        off.Node.SetActive(false);

        var hits = new List<UIElementHit>();
        f.Service.RaycastAll(new Vector2(100f, 400f), hits);
        Assert.Equal(new UIGraphic[] { label, tip, area }, hits.Select(h => h.Graphic));

        Assert.Equal(1, f.HitsAt(400f, 700f)); // over the drawing area only
        Assert.Equal(2, f.HitsAt(100f, 300f)); // tip and its label, above the area
        // Pixel y 100 is unit y 1720, above both the area and the tip. Only the disabled and the
        // inactive full-screen images cover it, so 0 proves that both are skipped.
        Assert.Equal(0, f.HitsAt(400f, 100f));
    }

    [Fact]
    public void HigherSortOrderCanvasesAreHitFirstAndEachCanvasCanBeAskedAlone()
    {
        var f = new UIFixture();
        var below = f.Image("Below", 0f, 0f, 1080f, 1920f);
        var overlay = f.T.World.CreateObject("Overlay").AddComponent<Canvas>();
        overlay.ReferenceResolution = f.Canvas.ReferenceResolution;
        overlay.SortOrder = 5;
        var above = f.Image("Above", 0f, 0f, 1080f, 1920f, overlay.Node);

        var hits = new List<UIElementHit>();
        f.Service.RaycastAll(new Vector2(10f, 10f), hits);
        Assert.Equal(new UIGraphic[] { above, below }, hits.Select(h => h.Graphic));

        // The list still holds the two hits from above, yet one is expected: the call replaces the
        // contents instead of adding to them.
        f.Canvas.Raycast(new Vector2(10f, 10f), hits);
        Assert.Equal(new UIGraphic[] { below }, hits.Select(h => h.Graphic));
    }

    /// <summary>
    /// The button covers x 0..200 and y 860..960, so (100, 900) and (110, 910) lie inside it and
    /// (400, 500) outside.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool, int> Presses => new()
    {
        { "down and up inside", new(100f, 900f), new(110f, 910f), true, 1 },
        { "released outside", new(100f, 900f), new(400f, 500f), true, 0 },
        { "pressed outside, released inside", new(400f, 500f), new(100f, 900f), true, 0 },
        { "not interactable", new(100f, 900f), new(100f, 900f), false, 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void AButtonClicksWhenThePointerGoesDownAndUpOverIt(string _, Vector2 down, Vector2 up, bool interactable, int clicks)
    {
        var f = new UIFixture();
        var image = f.Image("Next", 0f, 0f, 400f, 200f); // pixels x 0..200, y 860..960
        var button = image.Node.AddComponent<UIButton>();
        button.Interactable = interactable;
        var label = f.Make("Label", image.Node).AddComponent<UIText>(); // presses on the label reach the button
        label.Text = "Next";
        int count = 0;
        button.OnClick.AddListener(() => count++);
        var input = InputService.For(f.T.World);

        input.Feed(fr => fr.Pointer(down, held: true));
        input.Feed(fr => fr.Pointer(up, held: true));
        f.T.Host.RunFrames(2);
        // The pointer is already at the second point but still held. A press that began on the
        // button therefore keeps it pressed after the pointer slides off, and one that began
        // elsewhere does not press it on arrival.
        Assert.Equal(f.Service.ButtonAt(down) == button, button.IsPressed);
        input.Feed(fr => fr.Pointer(up, held: false));
        f.T.Host.Step();

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }
}
