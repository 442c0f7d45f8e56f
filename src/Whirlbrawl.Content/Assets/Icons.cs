using Whirlbrawl.Engine.Presentation;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Assets;

/// <summary>Pictures of the screens: the cash coin, the music note and the settings gear.</summary>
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

    public static Sprite MusicNote()
    {
        var s = new Sprite("MusicNote", 32, 32, Color.Clear);
        s.FillCircle(10f, 24f, 5f, Paper);
        s.FillCircle(23f, 21f, 5f, Paper);
        s.FillRect(13, 6, 3, 18, Paper);
        s.FillRect(26, 4, 3, 17, Paper);
        s.FillRect(13, 4, 16, 4, Paper);
        return s;
    }

    public static Sprite Gear()
    {
        var s = new Sprite("Gear", 32, 32, Color.Clear);
        s.FillRect(13, 1, 6, 30, Paper);
        s.FillRect(1, 13, 30, 6, Paper);
        foreach (var (dx, dy) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
        {
            s.FillCircle(16f + (dx * 9.5f), 16f + (dy * 9.5f), 3.6f, Paper);
        }

        s.FillCircle(16f, 16f, 11f, Paper);
        s.FillCircle(16f, 16f, 4.5f, Color.Clear);
        return s;
    }
}
