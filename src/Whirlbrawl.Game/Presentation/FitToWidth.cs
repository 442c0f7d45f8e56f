using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Presentation;

/// <summary>
/// Shrinks a row of screen parts (the header's plate, cash bar and buttons), each about its own
/// pivot, when the row's rectangle is narrower than <see cref="neededWidth"/> layout units, so
/// they stay side by side in a narrow window instead of lying on top of each other; with a
/// <see cref="neededHeight"/> also when it is lower than that (a menu in a window too low for
/// it at a large UI scale). The fit is worked out again only when the window, its safe area or
/// the UI scale change.
/// </summary>
public sealed class FitToWidth : Component
{
    public float neededWidth = 800f;

    /// <summary>Layout units of height the parts need; 0 for any.</summary>
    public float neededHeight;

    public List<UIRect> parts = new();

    public override bool RunsWhilePaused => true;

    // The window and the UI scale the parts were last fitted to: the fit only changes with them.
    private (int Width, int Height, float Scale, PixelRect Safe) fittedTo;

    protected override void OnFrame()
    {
        var rect = Node.GetComponent<UIRect>();
        var canvas = Node.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null || neededWidth <= 0f)
        {
            return;
        }

        var screen = UIService.For(World).Screen;
        var now = (canvas.PixelWidth, canvas.PixelHeight, canvas.ScaleFactor, screen.SafeArea);
        if (now == fittedTo)
        {
            return;
        }

        // The room as laid out, without the object's own scale (a screen's zoom as it comes and goes).
        float zoom = Node.GetComponent<ElementGroup>() is { Enabled: true } group ? group.Scale : 1f;
        float ownX = MathF.Abs(Node.LocalScale.X) * zoom, ownY = MathF.Abs(Node.LocalScale.Y) * zoom;
        if (ownX <= 0f || ownY <= 0f)
        {
            return;
        }

        fittedTo = now;
        var box = rect.GetScreenRect();
        float k = box.Width / ownX / canvas.ScaleFactor / neededWidth;
        if (neededHeight > 0f)
        {
            k = MathF.Min(k, box.Height / ownY / canvas.ScaleFactor / neededHeight);
        }

        k = Math.Clamp(k, 0.3f, 1f);
        foreach (var part in parts)
        {
            if (part != null && part.Node.LocalScale.X != k)
            {
                part.Node.LocalScale = new Vector3(k, k, 1f);
            }
        }
    }
}
