using Whirlbrawl.Engine.Presentation;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// Banners of the arena's made-up nations, drawn pixel by pixel: stripes, crosses, suns and
/// stars in bold colours that still read at the size of a name tag.
/// </summary>
internal static class Flags
{
    public const int Width = 48;
    public const int Height = 32;

    public static List<Sprite> All() =>
    [
        Banner("Dunewind").HorizontalStripes(Hex("#FF9F1C"), Hex("#FFF4D6"), Hex("#2EC4B6")),
        Banner("Mossmark").VerticalStripes(Hex("#2D6A4F"), Hex("#F1FAEE"), Hex("#2D6A4F")).FillCircle(24f, 16f, 6f, Hex("#E63946")),
        Cross(Banner("Frostholm").Fill(Hex("#1D3557")), Hex("#F1FAEE"), 14, 5),
        Banner("Sunreach").Fill(Hex("#3A86FF")).FillCircle(24f, 16f, 9f, Hex("#FFBE0B")).FillCircle(24f, 16f, 5f, Hex("#FB5607")),
        Diagonal(Banner("Cragspire"), Hex("#6A4C93"), Hex("#FFCA3A")),
        Banner("Tidewell").HorizontalStripes(Hex("#0077B6"), Hex("#00B4D8"), Hex("#90E0EF"), Hex("#00B4D8"), Hex("#0077B6")),
        Star(Banner("Emberfall").Fill(Hex("#D00000")), Hex("#FFBA08")),
        Canton(Banner("Glimmerby").HorizontalStripes(Hex("#FFFFFF"), Hex("#FF006E"), Hex("#FFFFFF"), Hex("#FF006E")), Hex("#3A0CA3")),
        Cross(Banner("Oakhollow").Fill(Hex("#FFD166")), Hex("#06D6A0"), 24, 6),
        Banner("Nightvale").Fill(Hex("#14213D")).FillCircle(18f, 16f, 8f, Hex("#FCA311")).FillCircle(21f, 14f, 7f, Hex("#14213D")),
        Banner("Pebbleton").VerticalStripes(Hex("#EF476F"), Hex("#FFD166"), Hex("#06D6A0"), Hex("#118AB2")),
        Diagonal(Banner("Skyrest"), Hex("#48CAE4"), Hex("#FFFFFF")).FillCircle(24f, 16f, 5f, Hex("#F77F00")),
    ];

    private static Sprite Banner(string name) => new(name, Width, Height, Paper);

    /// <summary>A cross whose upright stands <paramref name="x"/> pixels from the left.</summary>
    private static Sprite Cross(Sprite s, Color color, int x, int thickness) =>
        s.FillRect(x - (thickness / 2), 0, thickness, Height, color).FillRect(0, (Height - thickness) / 2, Width, thickness, color);

    /// <summary>Split corner to corner: the lower-left half in <paramref name="lower"/>.</summary>
    private static Sprite Diagonal(Sprite s, Color upper, Color lower)
    {
        s.Fill(upper);
        for (int y = 0; y < Height; y++)
        {
            int from = Width - (int)((y + 0.5f) * Width / Height);
            s.FillRect(0, y, from, 1, lower);
        }

        return s;
    }

    /// <summary>A plain block in the upper-left corner with a white dot in it.</summary>
    private static Sprite Canton(Sprite s, Color color) =>
        s.FillRect(0, 0, 20, 16, color).FillCircle(10f, 8f, 4f, Paper);

    /// <summary>A chunky five-pointed star, filled by testing each pixel against the star's outline.</summary>
    private static Sprite Star(Sprite s, Color color)
    {
        const float cx = 24f, cy = 16f, outer = 11f, inner = 4.6f;
        var px = new float[10];
        var py = new float[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            px[i] = cx + (r * MathF.Cos(a));
            py[i] = cy + (r * MathF.Sin(a));
        }

        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Inside(px, py, x + 0.5f, y + 0.5f))
                {
                    s.SetPixel(x, y, color);
                }
            }
        }

        return s;
    }

    // Even-odd rule against the polygon's edges.
    private static bool Inside(float[] px, float[] py, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = px.Length - 1; i < px.Length; j = i++)
        {
            if ((py[i] > y) != (py[j] > y) && x < ((px[j] - px[i]) * (y - py[i]) / (py[j] - py[i])) + px[i])
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
