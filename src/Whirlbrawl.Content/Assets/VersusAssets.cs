using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Game.Versus;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// What versus adds to the game's assets: the four seats' colours and names, the hero in each
/// seat's kit, a ring in each colour, and the off-screen arrows' eight pictures.
/// </summary>
internal sealed class VersusAssets
{
    public VersusAssets()
    {
        Seats =
        [
            new SeatLook("Player 1", "red", Palette.Hex("#E5484D")),
            new SeatLook("Player 2", "blue", Palette.Hex("#3E8EF7")),
            new SeatLook("Player 3", "green", Palette.Hex("#30B565")),
            new SeatLook("Player 4", "purple", Palette.Hex("#9B5DE5")),
        ];
        Skins = [.. Seats.Select(s => FighterSkins.Hero(s.Colour, $"Hero {s.ColourName}"))];
        Rings = [.. Seats.Select(s => Props.Ring(0.62f, 0.5f, s.Colour))];
        Arrows = [.. Enumerable.Range(0, 8).Select(i => ArrowSprite(i * MathF.PI / 4f))];
        Dot = new Sprite("Dot", 32, 32, Color.Clear).FillCircle(16f, 16f, 15f, Color.White);
    }

    /// <summary>A white disc: a stick's pen, a round won on the score bar (tinted by its image).</summary>
    public Sprite Dot { get; }

    public IReadOnlyList<SeatLook> Seats { get; }

    public IReadOnlyList<Mesh> Skins { get; }

    public IReadOnlyList<Mesh> Rings { get; }

    /// <summary>Arrowheads pointing right, then turning anticlockwise by 45° each (screen up is anticlockwise of right).</summary>
    public IReadOnlyList<Sprite> Arrows { get; }

    /// <summary>A white arrowhead pointing along <paramref name="angle"/> (0: right, π/2: up the screen); tinted by its image.</summary>
    private static Sprite ArrowSprite(float angle)
    {
        const int size = 32;
        var s = new Sprite($"Arrow {angle:0.00}", size, size, Color.Clear);
        var dir = new System.Numerics.Vector2(MathF.Cos(angle), -MathF.Sin(angle)); // picture rows grow downwards
        var side = new System.Numerics.Vector2(-dir.Y, dir.X);
        var c = new System.Numerics.Vector2(size / 2f);
        var tip = c + (dir * 13f);
        var back = c - (dir * 9f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                float along = System.Numerics.Vector2.Dot(p - back, dir) / System.Numerics.Vector2.Distance(tip, back);
                float across = MathF.Abs(System.Numerics.Vector2.Dot(p - c, side));
                if (along >= 0f && along <= 1f && across <= 11f * (1f - along))
                {
                    s.SetPixel(x, y, Color.White);
                }
            }
        }

        return s;
    }
}
