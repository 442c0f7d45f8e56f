using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.UI;

/// <summary>
/// A rectangle of the user interface, placed inside its parent rectangle (the nearest ancestor
/// with a <see cref="UIRect"/>, else the canvas, which covers the screen).
/// <para>
/// Layout is in the canvas's layout units with the origin at the parent's lower-left corner
/// and y up, so anchors read like the safe area: <see cref="AnchorMin"/> is the lower-left
/// anchor and <see cref="AnchorMax"/> the upper-right one, as fractions of the parent.
/// <see cref="Pivot"/> (0, 0) is the lower-left corner, (0.5, 0.5) the centre.
/// <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference point;
/// <see cref="SizeDelta"/> is the size beyond the span of the anchors.
/// The object's local scale (x, y) scales the rectangle and its children about the pivot.
/// The object's local position is not used by the layout.
/// </para>
/// <para>
/// Results on screen (<see cref="GetScreenRect"/>, <see cref="ScreenPosition"/>) are in pixels
/// with the origin at the top-left corner, y down, like the pointer.
/// </para>
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition;

    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Fills the parent exactly: anchors at its corners, no offsets.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Anchored at one point of the parent (<paramref name="anchor"/> as a fraction), with a fixed size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>The canvas this rectangle belongs to (nearest in the parent chain), if any.</summary>
    public Canvas? Canvas => FindCanvas(Node);

    /// <summary>The rectangle's size in layout units (before any scale).</summary>
    public Vector2 Size
    {
        get
        {
            Resolve(out var r, out _, out _);
            return r.Size;
        }
    }

    /// <summary>The rectangle on screen: pixels, top-left origin, after every scale above and on it.</summary>
    public PixelRect GetScreenRect()
    {
        Resolve(out var r, out _, out var self);
        return self.ToScreen(r, ScreenHeight);
    }

    /// <summary>
    /// The pivot's point on screen (the centre with the default pivot): pixels, top-left origin.
    /// Setting it moves the rectangle (through <see cref="AnchoredPosition"/>) so that its pivot
    /// lands there; units flying to a bar read the bar's position and write their own.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            Resolve(out var r, out var parent, out _);
            var p = parent.Apply(r.PivotPoint);
            return new Vector2(p.X, ScreenHeight - p.Y);
        }

        set
        {
            Resolve(out var r, out var parent, out _);
            var local = parent.Invert(new Vector2(value.X, ScreenHeight - value.Y));
            AnchoredPosition += local - r.PivotPoint;
        }
    }

    /// <summary>The centre of <see cref="GetScreenRect"/>: pixels, top-left origin.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var r = GetScreenRect();
            return new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint.X, screenPoint.Y);

    // Kept as the canvas keeps it: the world's first UI service never changes.
    private UIService? service;

    private float ScreenHeight => (service is { } s && s.World == World ? s : service = UIService.For(World)).Screen.Height;

    // ----- layout ---------------------------------------------------------------------

    /// <summary>A rectangle in some layout space, y up.</summary>
    internal readonly record struct Box(Vector2 Min, Vector2 Size, Vector2 PivotPoint)
    {
        public Vector2 Max => Min + Size;
    }

    /// <summary>Maps a layout space to bottom-left pixels: offset + scale × point.</summary>
    internal readonly record struct Frame(Vector2 Offset, Vector2 Scale)
    {
        public static Frame Pixels => new(Vector2.Zero, Vector2.One);

        public Vector2 Apply(Vector2 p) => Offset + (Scale * p);

        public Vector2 Invert(Vector2 p) => new(
            Scale.X != 0f ? (p.X - Offset.X) / Scale.X : 0f,
            Scale.Y != 0f ? (p.Y - Offset.Y) / Scale.Y : 0f);

        /// <summary>This frame followed by a scale of <paramref name="s"/> about <paramref name="pivot"/>.</summary>
        public Frame ScaledAbout(Vector2 pivot, Vector2 s) => new(Offset + (Scale * pivot) - (Scale * s * pivot), Scale * s);

        public PixelRect ToScreen(Box box, float screenHeight)
        {
            var a = Apply(box.Min);
            var b = Apply(box.Max);
            float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
            float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
            return new PixelRect(x0, screenHeight - y1, x1 - x0, y1 - y0);
        }
    }

    /// <summary>
    /// This rectangle in its parent's layout space, the map of that space to pixels, and the
    /// map of its own children's space (its scale about its pivot applied).
    /// </summary>
    internal void Resolve(out Box box, out Frame parentFrame, out Frame ownFrame)
    {
        if (Node.GetComponent<Canvas>() is { } canvas)
        {
            // The canvas's own rectangle is the canvas: it ignores its anchors.
            CanvasSpace(canvas, out box, out parentFrame);
            ownFrame = parentFrame;
            return;
        }

        ResolveContainer(World, Node.Parent, out var parent, out parentFrame);
        LayoutIn(parent, parentFrame, out box, out ownFrame);
    }

    /// <summary>Places this rectangle inside <paramref name="parent"/>, whose space maps to pixels by <paramref name="parentFrame"/>.</summary>
    internal void LayoutIn(in Box parent, in Frame parentFrame, out Box box, out Frame ownFrame)
    {
        var anchorLo = parent.Min + (AnchorMin * parent.Size);
        var anchorHi = parent.Min + (AnchorMax * parent.Size);
        var rectSize = anchorHi - anchorLo + SizeDelta;
        var pivotPoint = Vector2.Lerp(anchorLo, anchorHi, Pivot) + AnchoredPosition;
        box = new Box(pivotPoint - (Pivot * rectSize), rectSize, pivotPoint);
        ownFrame = parentFrame.ScaledAbout(pivotPoint, OwnScale());
    }

    internal static void CanvasSpace(Canvas canvas, out Box box, out Frame frame)
    {
        var size = canvas.Size;
        box = new Box(Vector2.Zero, size, size * 0.5f);
        frame = new Frame(Vector2.Zero, new Vector2(canvas.ScaleFactor));
    }

    private Vector2 OwnScale()
    {
        var s = new Vector2(Node.LocalScale.X, Node.LocalScale.Y);
        if (Node.GetComponent<ElementGroup>() is { Enabled: true } group)
        {
            s *= group.Scale;
        }

        return s;
    }

    /// <summary>The rectangle that children of <paramref name="node"/> lay out in, and its map to pixels.</summary>
    internal static void ResolveContainer(Runtime.World world, SceneObject? node, out Box box, out Frame frame)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<UIRect>() is { } rect)
            {
                rect.Resolve(out box, out _, out frame);
                return;
            }

            if (n.GetComponent<Canvas>() is { } canvas)
            {
                CanvasSpace(canvas, out box, out frame);
                return;
            }
        }

        // Outside any canvas: the screen itself, one unit a pixel.
        var screen = UIService.For(world).Screen;
        var full = new Vector2(screen.Width, screen.Height);
        box = new Box(Vector2.Zero, full, full * 0.5f);
        frame = Frame.Pixels;
    }

    internal static Canvas? FindCanvas(SceneObject? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }
}
