using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Desktop.Rendering;

namespace Whirlbrawl.Desktop.Balance;

/// <summary>
/// The balance report as a picture: per arena, each kind of player's win rate with its 95 %
/// interval, and below it their median battle length. Drawn on the CPU with the window
/// library's image functions, so it needs neither a window nor a plotting package.
/// </summary>
internal static unsafe class BalanceChart
{
    public const int Width = 1400, Height = 900;

    /// <summary>Left edge of the plots; the axis labels sit left of it.</summary>
    public const int PlotLeft = 90, PlotRight = Width - 30;

    /// <summary>The win-rate plot's top (100 %) and bottom (0 %).</summary>
    public const int RateTop = 90, RateBottom = 420;

    /// <summary>The length plot's top (the longest median, rounded up) and bottom (0 s).</summary>
    public const int LengthTop = 520, LengthBottom = 830;

    /// <summary>The length plot reaches this far at most; a longer median (an idle player in the tutorial) fills it, with its figure beside the bar.</summary>
    public const double LengthCap = 150;

    private const int FontSize = 18;

    private static readonly Color Ink = new(33, 37, 41, 255);
    private static readonly Color Grid = new(222, 226, 230, 255);
    private static readonly Color Paper = new(255, 255, 255, 255);

    /// <summary>One colour per kind of player, the same in both plots.</summary>
    public static Color KindColor(AutoplayKind kind) => kind switch
    {
        AutoplayKind.Fair => new Color(28, 126, 214, 255),
        AutoplayKind.Novice => new Color(240, 140, 0, 255),
        AutoplayKind.Expert => new Color(47, 158, 68, 255),
        _ => new Color(134, 142, 150, 255),
    };

    /// <summary>The middle of arena <paramref name="arena"/>'s group, in pixels from the left.</summary>
    public static float GroupX(int arena, int arenas) => PlotLeft + ((PlotRight - PlotLeft) * (arena + 0.5f) / Math.Max(1, arenas));

    /// <summary>Where kind number <paramref name="kind"/> of <paramref name="kinds"/> stands in an arena's group.</summary>
    public static float KindX(int arena, int arenas, int kind, int kinds)
    {
        float group = (PlotRight - PlotLeft) / (float)Math.Max(1, arenas);
        float slot = group * 0.8f / Math.Max(1, kinds);
        return GroupX(arena, arenas) + ((kind - ((kinds - 1) / 2f)) * slot);
    }

    /// <summary>The height of a win rate (0..1) in the upper plot.</summary>
    public static float RateY(double rate) => RateBottom - ((RateBottom - RateTop) * (float)Math.Clamp(rate, 0, 1));

    /// <summary>
    /// Draws the chart into <paramref name="path"/>. False with the reason when the file could
    /// not be written; true with a note in <paramref name="problem"/> when it was written
    /// without labels (no font on this machine).
    /// </summary>
    public static bool Write(string path, IReadOnlyList<(AutoplayKind Kind, IReadOnlyList<BattleResult> Results)> tables, int perArena, ulong seed, out string? problem)
    {
        problem = null;
        RaylibLog.Silence();
        var arenasByKind = tables.Select(t => (t.Kind, Arenas: BalanceReport.ByArena(t.Results))).ToList();
        var names = arenasByKind.Count > 0 ? arenasByKind[0].Arenas.Select(a => a.Name).ToList() : [];
        int arenas = names.Count, kinds = arenasByKind.Count;
        double longest = arenasByKind.SelectMany(k => k.Arenas).Select(a => a.Stats.Median).DefaultIfEmpty(0).Max();
        double lengthScale = Math.Clamp(Math.Ceiling(longest / 10) * 10, 10, LengthCap);

        string? fontFile = UiFont.SystemFontFile();
        Font font = fontFile != null ? Raylib.LoadFontEx(fontFile, 36, null, 0) : default;
        bool text = font.GlyphCount > 0;
        if (!text)
        {
            problem = "no font found, so the chart has no labels";
        }

        var image = Raylib.GenImageColor(Width, Height, Paper);
        try
        {
            var c = CultureInfo.InvariantCulture;
            void Text(string s, float x, float y, Color color, int size = FontSize, float align = 0f)
            {
                if (text)
                {
                    float w = Raylib.MeasureTextEx(font, s, size, 1f).X;
                    Raylib.ImageDrawTextEx(ref image, font, s, new Vector2(x - (w * align), y), size, 1f, color);
                }
            }

            Text(FormattableString.Invariant($"Whirlbrawl balance: {perArena} battles an arena and player, seed {seed}"), PlotLeft, 16, Ink, 26);

            // Upper plot: win rates, every 20 %.
            Text("win rate, with its 95 % interval", PlotLeft, RateTop - 32, Ink);
            for (int p = 0; p <= 100; p += 20)
            {
                int y = (int)RateY(p / 100.0);
                Raylib.ImageDrawLine(ref image, PlotLeft, y, PlotRight, y, Grid);
                Text(p.ToString(c) + " %", PlotLeft - 10, y - (FontSize / 2), Ink, FontSize, 1f);
            }

            // Lower plot: median lengths, in steps of a fifth of the scale.
            Text("median battle length, s", PlotLeft, LengthTop - 32, Ink);
            for (int i = 0; i <= 5; i++)
            {
                double seconds = lengthScale * i / 5;
                int y = (int)(LengthBottom - ((LengthBottom - LengthTop) * i / 5f));
                Raylib.ImageDrawLine(ref image, PlotLeft, y, PlotRight, y, Grid);
                Text(seconds.ToString("0", c), PlotLeft - 10, y - (FontSize / 2), Ink, FontSize, 1f);
            }

            float slot = (PlotRight - PlotLeft) * 0.8f / Math.Max(1, arenas) / Math.Max(1, kinds);
            for (int k = 0; k < kinds; k++)
            {
                var (kind, stats) = arenasByKind[k];
                var colour = KindColor(kind);
                for (int a = 0; a < Math.Min(arenas, stats.Count); a++)
                {
                    var s = stats[a].Stats;
                    int x = (int)KindX(a, arenas, k, kinds);
                    var (low, high) = s.WinInterval;
                    Raylib.ImageDrawLineEx(ref image, new Vector2(x, RateY(low)), new Vector2(x, RateY(high)), 3, colour);
                    Raylib.ImageDrawLine(ref image, x - 4, (int)RateY(low), x + 4, (int)RateY(low), colour);
                    Raylib.ImageDrawLine(ref image, x - 4, (int)RateY(high), x + 4, (int)RateY(high), colour);
                    Raylib.ImageDrawCircle(ref image, x, (int)RateY(s.WinRate), 5, colour);

                    int top = (int)(LengthBottom - ((LengthBottom - LengthTop) * Math.Min(1, s.Median / lengthScale)));
                    int barWidth = Math.Max(2, (int)(slot * 0.8f));
                    Raylib.ImageDrawRectangle(ref image, x - (barWidth / 2), top, barWidth, LengthBottom - top, colour);
                    if (s.Median > lengthScale)
                    {
                        Text(s.Median.ToString("0", c) + " s", x + (barWidth / 2) + 3, top + 2, Ink, 14);
                    }
                }
            }

            for (int a = 0; a < arenas; a++)
            {
                Text(names[a], GroupX(a, arenas), LengthBottom + 12, Ink, 16, 0.5f);
                if (a > 0)
                {
                    int x = (int)((GroupX(a - 1, arenas) + GroupX(a, arenas)) / 2);
                    Raylib.ImageDrawLine(ref image, x, RateTop, x, RateBottom, Grid);
                    Raylib.ImageDrawLine(ref image, x, LengthTop, x, LengthBottom, Grid);
                }
            }

            // The legend, top right.
            float lx = PlotRight;
            for (int k = kinds - 1; k >= 0; k--)
            {
                string label = BalanceReport.Option(arenasByKind[k].Kind);
                float w = text ? Raylib.MeasureTextEx(font, label, FontSize, 1f).X : 40f;
                lx -= w;
                Text(label, lx, 20, Ink);
                lx -= 24;
                Raylib.ImageDrawRectangle(ref image, (int)lx, 22, 16, 16, KindColor(arenasByKind[k].Kind));
                lx -= 20;
            }

            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (!Raylib.ExportImage(image, path) || !File.Exists(path))
            {
                problem = "the PNG could not be saved there";
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (text)
            {
                // Without a window the font has no texture: only its glyphs and boxes are ours to free.
                Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
                Raylib.MemFree(font.Recs);
            }
        }
    }
}
