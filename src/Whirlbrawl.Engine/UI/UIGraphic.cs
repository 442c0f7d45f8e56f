using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.UI;

/// <summary>
/// Something drawn on a canvas (an image or a text label). It covers the <see cref="UIRect"/>
/// of its object, or its parent's rectangle when the object has none.
/// </summary>
public abstract class UIGraphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether the hit test lists this element (and pointer presses reach buttons through it).</summary>
    public bool RaycastTarget = true;

    public UIRect? Rect => Node.GetComponent<UIRect>();

    /// <summary>The area drawn and hit: pixels, top-left origin.</summary>
    public PixelRect GetScreenRect()
    {
        Resolve(out var rect, out _);
        return rect;
    }

    /// <summary>The screen rectangle and the vertical pixels per layout unit there (for text sizes).</summary>
    internal void Resolve(out PixelRect screenRect, out float pixelsPerUnit)
    {
        UIRect.Box box;
        UIRect.Frame frame;
        if (Rect is { } rect)
        {
            rect.Resolve(out box, out _, out frame);
        }
        else
        {
            UIRect.ResolveContainer(World, Node.Parent, out box, out frame);
        }

        screenRect = frame.ToScreen(box, UIService.For(World).Screen.Height);
        pixelsPerUnit = MathF.Abs(frame.Scale.Y);
    }
}
