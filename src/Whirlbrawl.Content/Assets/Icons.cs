using Whirlbrawl.Engine.Presentation;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Assets;

/// <summary>Pictures of the screens: the cash coin and the music switch's two icons.</summary>
internal static class Icons
{
    public static Sprite Coin()
    {
        var s = new Sprite("Coin", 32, 32, Color.Clear);
        s.FillCircle(16f, 16f, 15.5f, GoldDeep);
        s.FillCircle(16f, 16f, 13f, Gold);
        s.FillRect(14, 8, 4, 16, GoldDeep);
        s.FillRect(11, 10, 10, 3, GoldDeep);
        s.FillRect(11, 19, 10, 3, GoldDeep);
        return s;
    }

    /// <summary>The music is on: a note with two sound waves beside it.</summary>
    public static Sprite MusicOn()
    {
        var s = MusicNote("MusicOn");
        Arc(s, 20f, 13f, 6f, Paper);
        Arc(s, 20f, 13f, 10f, Paper);
        return s;
    }

    /// <summary>The music is off: the note, dimmed, struck through.</summary>
    public static Sprite MusicOff()
    {
        var s = MusicNote("MusicOff", new Color(1f, 1f, 1f, 0.55f));
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            float x = 3f + (26f * t), y = 3f + (26f * t);
            s.FillCircle(x, y, 2.2f, LoseRed);
        }

        return s;
    }

    private static Sprite MusicNote(string name, Color? tint = null)
    {
        var ink = tint ?? Paper;
        var s = new Sprite(name, 32, 32, Color.Clear);
        s.FillCircle(6f, 24f, 4.2f, ink);
        s.FillCircle(16f, 21f, 4.2f, ink);
        s.FillRect(8, 6, 3, 18, ink);
        s.FillRect(18, 4, 3, 17, ink);
        s.FillRect(8, 4, 13, 4, ink);
        return s;
    }

    /// <summary>A thin right-facing arc (a sound wave) around (cx, cy).</summary>
    private static void Arc(Sprite s, float cx, float cy, float radius, Color color)
    {
        for (float a = -0.9f; a <= 0.9f; a += 0.05f)
        {
            s.FillCircle(cx + (radius * MathF.Cos(a)), cy + (radius * MathF.Sin(a)), 0.9f, color);
        }
    }
}
