/*
 * Draws two 32 by 32 icons in a single colour on a clear ground, each call building a new sprite
 * from overlapping rectangles and circles.
 */
using Whirlbrawl.Engine.Presentation;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Assets;

/// <summary>The header's wardrobe and records buttons: a T-shirt and a trophy.</summary>
internal static class MenuIcons
{
    public static Sprite Shirt()
    {
        var s = new Sprite("Shirt", 32, 32, Color.Clear);
        s.FillRect(9, 8, 14, 21, Paper);
        s.FillRect(3, 8, 8, 6, Paper);
        s.FillRect(21, 8, 8, 6, Paper);
        s.FillRect(2, 12, 6, 6, Paper);
        s.FillRect(24, 12, 6, 6, Paper);
        s.FillRect(8, 5, 16, 4, Paper);
        // Clear paint cuts the neckline, so this must come after the collar's rectangle.
        s.FillCircle(16f, 6f, 3.6f, Color.Clear);
        return s;
    }

    public static Sprite Trophy()
    {
        var s = new Sprite("Trophy", 32, 32, Color.Clear);
        s.FillRect(8, 4, 16, 10, Paper);
        s.FillCircle(16f, 13f, 8f, Paper);
        // Steps of 0.08 keep the dots overlapping into two mirrored half ellipses: at a = 0 they
        // start at y 6, at half of pi they bulge to x 3.5 and 28.5 at y 11, and they end near y
        // 16.
        for (float a = 0f; a <= MathF.PI; a += 0.08f)
        {
            s.FillCircle(8f - (4.5f * MathF.Sin(a)), 6f + (5f * (1f - MathF.Cos(a))), 1.3f, Paper);
            s.FillCircle(24f + (4.5f * MathF.Sin(a)), 6f + (5f * (1f - MathF.Cos(a))), 1.3f, Paper);
        }

        s.FillRect(14, 20, 4, 6, Paper);
        s.FillRect(9, 25, 14, 4, Paper);
        return s;
    }
}
