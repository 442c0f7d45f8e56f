using System.Numerics;
using Whirlbrawl.Content.Assets;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Scenes;

/// <summary>
/// The build's scene list: the start scene at 0, the tutorial at 1, then the level arenas in
/// play order. A new arena is one more entry in <see cref="Levels"/>; the last level's build
/// index follows from the list.
/// </summary>
/// <remarks>
/// The arenas climb in difficulty, measured with the built-in players (docs/balance.md):
/// the first ones have two slow opponents with short, slow arms that wait a while before they
/// walk, on wide floors; the later ones bring more opponents, harder-hitting, with longer and
/// faster arms, on floors with more edge. From Sunken Halo on everybody walks slower and the
/// hazards come less often: four or five fighters at full pace on that much edge ended most
/// battles within a quarter of a minute.
/// The player starts near an edge with some of the opponents' roaming spots round it, and one
/// opponent starts on the player's side of a gap: opponents knock each other off, and a player
/// who only stands there must lose before they have done so, not win by waiting. Pitfall Plaza
/// lost the hole beside the player's start and Ember Court the two holes nearer it, as a player
/// standing still knocked the opponents coming for it into them; Twin Isles' bridge is wider, as
/// opponents chasing each other from island to island walked into the water. The opponents of the last
/// arenas wait a few seconds longer before they walk and start clear of the player, as their
/// arms reach far and hit hard: a first clash in the first seconds was a loss inside ten.
/// Stalemates are kept out by the shapes and the forces: every floor has edge within a few hits
/// of its middle, Meadow Ring's plate is small enough that a lone opponent cannot dodge round it
/// for minutes, and the ring arenas' pits break up the crowd that a round plate would gather in
/// its middle.
/// </remarks>
internal static class SceneList
{
    public const int StartIndex = 0;
    public const int TutorialIndex = 1;
    public const int FirstLevelIndex = 2;

    /// <summary>The first level with drops: Pitfall Plaza, the fourth arena, once the basics are learnt on three.</summary>
    public const int PowerupsFromLevel = 4;

    /// <summary>The first level with meteors: Sunken Halo, two arenas after the first drops.</summary>
    public const int MeteorsFromLevel = 6;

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
        OpponentArmSpeed = 110f,
        OpponentHitForce = 2.2f,
        OpponentUpForce = 1.8f,
        PropColor = Hex("#FFFFFF"),
    };

    public static IReadOnlyList<ArenaSettings> Levels() =>
    [
        new()
        {
            Name = "Meadow Ring",
            Layout = Arenas.Round(7.2f, Hex("#F2D58A"), Hex("#B3894A"), Hex("#E5484D")),
            Sky = Hex("#8CCBF0"),
            PropColor = Hex("#FFD93D"),
            OpponentStarts = [new(-2.6f, 2.9f), new(2.6f, 2.9f)],
            PlayerStart = new(0f, -5f),
            Waypoints = [new(0f, -4f), new(1.5f, -4.2f), new(-1.5f, -4.2f), new(4.5f, 0f), new(-4.5f, 0f), new(0f, 3f)],
            ArmPairsPerOpponent = 2,
            OpponentArmReach = 0.8f,
            OpponentSpeed = 1.4f,
            OpponentHitForce = 2.4f,
            OpponentUpForce = 1.7f,
            OpponentArmSpeed = 90.0f,
            OpponentStartAfter = new(6.0f, 10.0f),
            PlayerHitForce = 4.35f,
        },
        new()
        {
            Name = "Checker Court",
            Layout = Arenas.Square(13f, Hex("#B8E1A0"), Hex("#93C97A"), Hex("#5E8A4A"), Hex("#FFFFFF")),
            Sky = Hex("#F6C7A8"),
            PropColor = Hex("#FF8FA3"),
            OpponentStarts = [new(-4f, 4f), new(4f, 4f)],
            PlayerStart = new(0f, -5.2f),
            Waypoints = [new(0f, -4.5f), new(-1.5f, -4.5f), new(1.5f, -4.5f), new(-4f, 4f), new(4f, 4f), new(0f, 0f)],
            ArmPairsPerOpponent = 2,
            OpponentArmReach = 0.85f,
            OpponentSpeed = 1.5f,
            OpponentHitForce = 2.4f,
            OpponentUpForce = 1.9f,
            OpponentArmSpeed = 100.0f,
            OpponentStartAfter = new(4.0f, 8.0f),
            PlayerHitForce = 4.4f,
        },
        new()
        {
            Name = "Twin Isles",
            Layout = Arenas.Islands(
                [(new(-5.5f, 0f), 4.3f), (new(5.5f, 0f), 4.3f)],
                [(new(-1.8f, 0f), new(1.8f, 0f), 3.6f)],
                Hex("#9EE6C9"),
                Hex("#3F7D6B"),
                Hex("#F7F1DC"),
                Hex("#C98B55")),
            Sky = Hex("#7FD3E8"),
            PropColor = Hex("#5EEAD4"),
            PlayerStart = new(-5.5f, -3.4f),
            OpponentStarts = [new(5.5f, 2f), new(-2.5f, 0f), new(-5.5f, 2.5f)],
            Waypoints = [new(-5.5f, -2.5f), new(-4f, -2.5f), new(-7f, -2.5f), new(-5.5f, 1f), new(5.5f, 0f), new(0f, 0f)],
            OpponentArmReach = 0.9f,
            OpponentSpeed = 1.6f,
            OpponentHitForce = 2.6f,
            OpponentUpForce = 2.0f,
            OpponentArmSpeed = 110.0f,
            OpponentStartAfter = new(3.5f, 7.0f),
            PlayerHitForce = 3.5f,
            PlayerUpForce = 2.25f,
        },
        new()
        {
            Name = "Pitfall Plaza",
            Layout = Arenas.Holes(16f, 8, [(1, 1), (6, 1), (1, 6), (6, 6), (3, 5)], Hex("#C7B8F5"), Hex("#A996E8"), Hex("#5B4B99"), Hex("#FFE066")),
            Sky = Hex("#2E3A6E"),
            PropColor = Hex("#FFE066"),
            PlayerStart = new Vector2(-1f, -7.3f),
            OpponentStarts = [new(-5f, -3f), new(5f, -3f), new(1f, 3f)],
            Waypoints = [new(-1f, -6f), new(-3f, -6.5f), new(1f, -6.5f), new(-1f, -4.5f), new(-6.5f, 0f), new(6.5f, 0f)],
            OpponentArmReach = 0.95f,
            OpponentSpeed = 1.6f,
            OpponentHitForce = 3.0f,
            OpponentUpForce = 2.3f,
            OpponentArmSpeed = 120.0f,
            OpponentStartAfter = new(4.0f, 7.0f),
        },
        new()
        {
            Name = "Crossroads",
            Layout = Arenas.Cross(13, 1.2f, 5, Hex("#FFD8A8"), Hex("#F4B982"), Hex("#8A5A3C"), Hex("#FFF4E0")),
            Sky = Hex("#FFB38A"),
            PropColor = Hex("#FF6B6B"),
            OpponentStarts = [new(0f, 6f), new(6f, 0f), new(-6f, 0f)],
            Waypoints = [new(0f, 6f), new(6f, 0f), new(-6f, 0f), new(0f, -6f), new(0f, 0f), new(1.5f, 1.5f)],
            OpponentArmReach = 1.0f,
            OpponentSpeed = 1.6f,
            OpponentHitForce = 3.8f,
            OpponentUpForce = 2.7f,
            OpponentArmSpeed = 130.0f,
            OpponentStartAfter = new(3.5f, 6.0f),
        },
        SparseHazards(new()
        {
            Name = "Sunken Halo",
            Layout = Arenas.TileRing(15, 1.1f, 1.2f, 7.9f, Hex("#A5D8FF"), Hex("#74C0FC"), Hex("#1C4E80"), Hex("#E7F5FF")),
            Sky = Hex("#1B2A4A"),
            PropColor = Hex("#A5D8FF"),
            PlayerStart = new(0f, -7.5f),
            OpponentStarts = Ring(4, 5.5f, 45f),
            Waypoints = [new(0f, -6.3f), new(-1.8f, -6.5f), new(1.8f, -6.5f), new(5.5f, 0f), new(-5.5f, 0f), new(0f, 5.5f), new(3.9f, 3.9f), new(-3.9f, 3.9f)],
            OpponentArmReach = 1.2f,
            OpponentSpeed = 1.3f,
            OpponentHitForce = 4.4f,
            OpponentUpForce = 3.0f,
            OpponentArmSpeed = 165.0f,
            OpponentStartAfter = new(4.5f, 6.5f),
            PlayerSpeed = 1.8f,
        }),
        SparseHazards(new()
        {
            Name = "Lagoon Isles",
            Layout = Arenas.Islands(
                [(new(0f, 0f), 3.6f), (new(7.2f, 0f), 2.9f), (new(-7.2f, 0f), 2.9f), (new(0f, 7.2f), 2.9f), (new(0f, -7.2f), 2.9f)],
                [
                    (new(3.2f, 0f), new(4.7f, 0f), 1.7f),
                    (new(-3.2f, 0f), new(-4.7f, 0f), 1.7f),
                    (new(0f, 3.2f), new(0f, 4.7f), 1.7f),
                    (new(0f, -3.2f), new(0f, -4.7f), 1.7f),
                    (new(1.3375f, 3.6f), new(5.8625f, 3.6f), 1.7f),
                    (new(-1.3375f, 3.6f), new(-5.8625f, 3.6f), 1.7f),
                    (new(1.3375f, -3.6f), new(5.8625f, -3.6f), 1.7f),
                    (new(-1.3375f, -3.6f), new(-5.8625f, -3.6f), 1.7f),
                ],
                Hex("#FFE8A3"),
                Hex("#2B8A8A"),
                Hex("#FFFFFF"),
                Hex("#B07A4A")),
            Sky = Hex("#63C7D9"),
            PropColor = Hex("#FFB703"),
            PlayerStart = new(-2f, -2f),
            OpponentStarts = [new(7.2f, 0f), new(-7.2f, 0f), new(0f, 7.2f), new(0.5f, 2.2f)],
            Waypoints = [new(-0.5f, -0.5f), new(-1.5f, -1.5f), new(-1f, -2.6f), new(-2.6f, -1f)],
            OpponentArmReach = 1.3f,
            OpponentSpeed = 0.88f,
            OpponentHitForce = 5.1f,
            OpponentUpForce = 3.1f,
            OpponentArmSpeed = 165.0f,
            OpponentStartAfter = new(4.0f, 6.0f),
            PlayerSpeed = 1.92f,
            FighterDrag = 1.56f,
        }),
        SparseHazards(new()
        {
            Name = "Ember Court",
            Layout = Arenas.Holes(14f, 6, [(1, 4), (4, 4)], Hex("#FF9E7A"), Hex("#E8704F"), Hex("#5A1E12"), Hex("#FFD166")),
            Sky = Hex("#3B1C32"),
            PropColor = Hex("#FF7B00"),
            OpponentStarts = [new(-5.5f, 0f), new(5.5f, 0f), new(0f, 1.5f), new(-5.5f, 5.5f)],
            Waypoints = [new(0f, -3f), new(-1.5f, -1.5f), new(1.5f, -1.5f), new(1f, 1f), new(-5.5f, 5.5f), new(5.5f, -5.5f)],
            OpponentArmReach = 1.3f,
            OpponentSpeed = 0.96f,
            OpponentHitForce = 5.1f,
            OpponentUpForce = 3.3f,
            OpponentArmSpeed = 180.0f,
            OpponentStartAfter = new(4.0f, 6.0f),
            PlayerSpeed = 1.7f,
            FighterDrag = 1.56f,
            PlayerHitForce = 4.5f,
        }),
        SparseHazards(new()
        {
            Name = "Needle Cross",
            Layout = Arenas.Cross(15, 1.25f, 3, Hex("#D0BFFF"), Hex("#B197FC"), Hex("#3B2A73"), Hex("#F3F0FF")),
            Sky = Hex("#140F2E"),
            PropColor = Hex("#E599F7"),
            PlayerStart = new(1.1f, -3.5f),
            OpponentStarts = [new(0f, 7f), new(7f, 0f), new(-7f, 0f), new(0f, -7f), new(0f, 4.2f)],
            Waypoints = [new(0f, -3.5f), new(-0.5f, -2f), new(1f, -5f), new(0.5f, -2.5f), new(0f, 0f), new(0f, 3f), new(6.5f, 0f)],
            OpponentArmReach = 1.3f,
            OpponentSpeed = 1.1f,
            OpponentHitForce = 5.7f,
            OpponentUpForce = 3.3f,
            OpponentArmSpeed = 180.0f,
            OpponentStartAfter = new(6.5f, 8.5f),
            PlayerSpeed = 1.92f,
            FighterDrag = 1.56f,
        }),
        new()
        {
            Name = "Crown Ring",
            Layout = Arenas.TileRing(15, 1.1f, 1.2f, 7.9f, Hex("#FFE066"), Hex("#FCC419"), Hex("#5F3DC4"), Hex("#7048E8")),
            Sky = Hex("#4C2A85"),
            PropColor = Hex("#FFD43B"),
            PlayerStart = new(0f, -4.5f),
            OpponentStarts = Ring(5, 5.2f, 90f),
            Waypoints = Ring(6, 4.5f, 30f),
            OpponentArmReach = 1.6f,
            OpponentSpeed = 1.02f,
            OpponentHitForce = 6.4f,
            OpponentUpForce = 3.7f,
            OpponentArmSpeed = 200.0f,
            OpponentStartAfter = new(7.0f, 9.0f),
            PlayerSpeed = 2.4f,
            FirstMeteorAfter = 11f,
        },
    ];

    /// <summary>
    /// From Sunken Halo on, drops and meteors come half as often again apart: with four or five
    /// fighters on that much edge they otherwise decided most battles on their own.
    /// </summary>
    private static ArenaSettings SparseHazards(ArenaSettings arena) => arena with
    {
        FirstMeteorAfter = 9f,
        MeteorInterval = 10.5f,
        FirstDropAfter = 4.5f,
        DropInterval = new(12f, 16.5f),
    };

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
