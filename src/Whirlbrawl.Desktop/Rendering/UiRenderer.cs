/*
 * Turns the UI service's draw list into raylib calls, once per Draw. The service fills two lists,
 * elements and joysticks, and Draw merges them by walking the elements in order and slipping each
 * joystick in before the element index it names. Images and text are painted here, while model
 * views go out through the DrawModel callback. Fades arrive as each item's alpha and are
 * multiplied into the colours just before drawing.
 */
using System.Numerics;
using Raylib_cs;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.UI;
using EngineColor = Whirlbrawl.Engine.Presentation.Color;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>Draws the canvases' elements back to front as the UI service lists them (layout, scaling and group fades already applied).</summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Both lists are kept between frames so that their storage is reused.
    /// </summary>
    private readonly List<UIDrawItem> items = new();
    private readonly List<UIJoystickItem> joysticks = new();
    private readonly TextureCache textures = new();
    /// <summary>
    /// Borrowed, so Dispose leaves it alone. Read font.Font at each use instead of keeping a copy:
    /// UiFont.Sharpen replaces that struct when it adds the mipmaps.
    /// </summary>
    private readonly UiFont font;

    public UiRenderer(UiFont font) => this.font = font;

    /// <summary>
    /// Counts the listed elements, including those skipped as transparent or empty, but not the
    /// joysticks.
    /// </summary>
    public int ElementsDrawn { get; private set; }

    /// <summary>Draws a 3D picture into its rectangle, in its turn among the elements (the presentation drawer owns the 3D renderer).</summary>
    public Action<UIModelView, UIDrawItem>? DrawModel { get; set; }

    public void Draw(World world)
    {
        var service = UIService.For(world);
        service.CollectDrawList(items, joysticks);
        var focused = service.FocusedButton;
        int stick = 0;
        for (int i = 0; i < items.Count; i++)
        {
            // A joystick with Before = 2 goes over elements 0 and 1 and under element 2, and
            // several may share an index. The cursor only moves forward, so the joysticks must
            // come sorted by Before; one out of order would hold back those behind it until the
            // loop after the elements.
            for (; stick < joysticks.Count && joysticks[stick].Before == i; stick++)
            {
                DrawJoystick(joysticks[stick]);
            }

            var item = items[i];
            switch (item.Graphic)
            {
                case UIImage image:
                    DrawImage(image, item);
                    // The button and its image are matched through the node they share. The ring
                    // follows its own image at once, so later elements can still cover it.
                    if (focused != null && image.Node == focused.Node)
                    {
                        DrawFocus(item);
                    }

                    break;
                case UIText text:
                    DrawText(text, item);
                    break;
                case UIModelView model:
                    DrawModel?.Invoke(model, item);
                    break;
            }
        }

        // What is left belongs after the last element, such as Before equal to items.Count, or any
        // joystick when there are no elements.
        for (; stick < joysticks.Count; stick++)
        {
            DrawJoystick(joysticks[stick]);
        }

        ElementsDrawn = items.Count;
    }

    /// <summary>The floating stick: a base where the drag began and the handle under the finger; faint while nobody drags.</summary>
    private static void DrawJoystick(in UIJoystickItem item)
    {
        var stick = item.Stick;
        float radius = stick.HandleRange;
        var basePos = stick.BasePosition;
        // At full item alpha a dragged stick gets 50 for the disc, 150 for the ring and 225 for
        // the handle; an idle one gets 13, 40 and 60. A dragging value above 170 would push the
        // handle's 1.5 factor past 255.
        float alpha = (stick.IsDragging ? 150f : 40f) * item.Alpha;
        Raylib.DrawCircleV(basePos, radius, new Color(255, 255, 255, (int)(alpha / 3f)));
        Raylib.DrawRing(basePos, radius - 4f, radius, 0f, 360f, 48, new Color(255, 255, 255, (int)alpha));
        Raylib.DrawCircleV(stick.HandlePosition, radius * 0.42f, new Color(255, 255, 255, (int)(alpha * 1.5f)));
    }

    private void DrawImage(UIImage image, in UIDrawItem item)
    {
        var color = ToRaylib(image.Color, item.Alpha);
        if (color.A == 0)
        {
            return;
        }

        var r = item.Rect;
        // The share cuts both the target and the source width, so a partly filled image is cropped
        // from the right, not squeezed. A fill of 0.25 on a 200 pixel wide rectangle draws the
        // sprite's left quarter 50 pixels wide.
        float share = image.Type == ImageType.FilledHorizontal ? image.FillAmount : 1f;
        if (share <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var dest = new Rectangle(r.X, r.Y, r.Width * share, r.Height);
        if (image.Sprite is { } sprite)
        {
            var tex = textures.Get(sprite);
            var src = new Rectangle(0, 0, sprite.Width * share, sprite.Height);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, color);
        }
    }

    /// <summary>The keyboard's choice: a bright ring just outside the button's plate.</summary>
    private static void DrawFocus(in UIDrawItem item)
    {
        var r = item.Rect;
        float pad = MathF.Max(3f, 5f * item.PixelsPerUnit);
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + (2f * pad), r.Height + (2f * pad));
        Raylib.DrawRectangleLinesEx(ring, MathF.Max(2f, 4f * item.PixelsPerUnit), new Color(255, 200, 61, (int)(255 * item.Alpha)));
    }

    private void DrawText(UIText text, in UIDrawItem item)
    {
        if (string.IsNullOrEmpty(text.Text))
        {
            return;
        }

        var color = ToRaylib(text.Color, item.Alpha);
        if (color.A == 0)
        {
            return;
        }

        // Size and spacing must be the same for measuring and drawing, or right-aligned and
        // centred text would drift. A 40 pixel text gets 1 pixel of spacing.
        float size = MathF.Max(1f, text.FontSize * item.PixelsPerUnit);
        float spacing = size / 40f;
        var measured = Raylib.MeasureTextEx(font.Font, text.Text, size, spacing);
        var r = item.Rect;
        // Text is neither wrapped nor clipped here: when wider than its rectangle, centred text
        // spills over both sides equally.
        float x = text.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => r.X,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => r.XMax - measured.X,
            _ => r.X + ((r.Width - measured.X) / 2f),
        };
        float y = text.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => r.Y,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => r.YMax - measured.Y,
            _ => r.Y + ((r.Height - measured.Y) / 2f),
        };
        // Centring can give half pixels, which would blur the glyphs, so the origin is rounded.
        Raylib.DrawTextEx(font.Font, text.Text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
    }

    /// <summary>
    /// The fade scales the colour's own alpha: 0.5 faded by 0.5 gives 0.25.
    /// </summary>
    internal static Color ToRaylib(EngineColor c, float alpha = 1f)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        return new Color(r, g, b, a);
    }

    public void Dispose() => textures.Dispose();
}
