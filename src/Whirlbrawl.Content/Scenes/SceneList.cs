using System.Numerics;
using Whirlbrawl.Content.Assets;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Scenes;

/// <summary>
/// The build's scene list: the start scene at 0, the tutorial at 1, then the level arenas in
/// play order. A new arena is one more entry in <see cref="Levels"/>.
/// </summary>
internal static class SceneList
{
    public const int StartIndex = 0;
    public const int TutorialIndex = 1;
    public const int FirstLevelIndex = 2;

    public static ArenaSettings Tutorial() => new()
    {
        Name = "Tutorial",
        Tutorial = true,
        Layout = Arenas.Round(7f, Hex("#8FD6B4"), Hex("#4F8F74"), Hex("#F2F7F5")),
        Sky = Hex("#9FD8F5"),
        PlayerStart = new Vector2(0f, -2.5f),
        OpponentStarts = [new Vector2(0f, 2.5f)],
        Waypoints = [],
        ArmPairsPerOpponent = 2,
        OpponentArmSpeed = 120f,
    };

    public static IReadOnlyList<ArenaSettings> Levels() =>
    [
        new()
        {
            Name = "Meadow Ring",
            Layout = Arenas.Round(7f, Hex("#F2D58A"), Hex("#B3894A"), Hex("#E5484D")),
            Sky = Hex("#8CCBF0"),
            OpponentStarts = Ring(3, 5f, 90f),
            Waypoints = Ring(6, 3.5f, 0f),
            ArmPairsPerOpponent = 2,
        },
        new()
        {
            Name = "Checker Court",
            Layout = Arenas.Square(14f, Hex("#B8E1A0"), Hex("#93C97A"), Hex("#5E8A4A"), Hex("#FFFFFF")),
            Sky = Hex("#F6C7A8"),
            OpponentStarts = Ring(4, 5f, 45f),
            Waypoints = [new(-4.5f, -4.5f), new(4.5f, -4.5f), new(-4.5f, 4.5f), new(4.5f, 4.5f), new(0f, 0f), new(0f, 5f)],
        },
        new()
        {
            Name = "Pitfall Plaza",
            Layout = Arenas.Holes(16f, 8, [(1, 1), (6, 1), (1, 6), (6, 6), (3, 5), (4, 2)], Hex("#C7B8F5"), Hex("#A996E8"), Hex("#5B4B99"), Hex("#FFE066")),
            Sky = Hex("#2E3A6E"),
            PlayerStart = new Vector2(-1f, -3f),
            OpponentStarts = [new(-6f, -3f), new(6f, -3f), new(-5f, 3f), new(5f, 3f), new(1f, 6.5f)],
            Waypoints = [new(-3f, -1f), new(3f, 1f), new(0f, -6f), new(-6.5f, 0f), new(6.5f, 0f), new(-1f, 3f)],
        },
    ];

    /// <summary><paramref name="count"/> spots evenly round a circle, the first at <paramref name="startDegrees"/> (0 is +x).</summary>
    private static Vector2[] Ring(int count, float radius, float startDegrees)
    {
        var spots = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = (startDegrees + (360f * i / count)) * MathF.PI / 180f;
            spots[i] = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }

        return spots;
    }
}
