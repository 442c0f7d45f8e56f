using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Content.Scenes;

/// <summary>
/// Everything a designer tunes for one battle scene, in one place: the floor, the sky, where
/// everybody starts and roams, and how fast and how hard the fighters are.
/// </summary>
internal sealed record ArenaSettings
{
    public required string Name { get; init; }

    public required ArenaLayout Layout { get; init; }

    public required Color Sky { get; init; }

    public bool Tutorial { get; init; }

    public Vector2 PlayerStart { get; init; } = new(0f, -2f);

    /// <summary>One opponent per entry.</summary>
    public required Vector2[] OpponentStarts { get; init; }

    /// <summary>Spots the opponents roam to between chases.</summary>
    public required Vector2[] Waypoints { get; init; }

    // The player's fighter is a little quicker and harder-hitting than a middling opponent,
    // no more: steering well, not the tuning, is what wins.
    public float PlayerSpeed { get; init; } = 3.2f;

    public float OpponentSpeed { get; init; } = 3.4f;

    public float BodyRotationSpeed { get; init; } = 12f;

    public float PlayerHitForce { get; init; } = 4.1f;

    public float PlayerUpForce { get; init; } = 3.0f;

    public float OpponentHitForce { get; init; } = 4.2f;

    public float OpponentUpForce { get; init; } = 3f;

    public float StunDuration { get; init; } = 1f;

    /// <summary>Air and ground drag on the fighters: a knocked fighter slides a couple of units, not across the arena.</summary>
    public float FighterDrag { get; init; } = 1.2f;

    /// <summary>Seconds after the start before an opponent walks, drawn between x and y.</summary>
    public Vector2 OpponentStartAfter { get; init; } = new(0.5f, 2.5f);

    public float PlayerArmSpeed { get; init; } = 150f;

    public float OpponentArmSpeed { get; init; } = 170f;

    /// <summary>How far the opponents' ready-made arms reach, as a stretch of their shapes (1: as made).</summary>
    public float OpponentArmReach { get; init; } = 1f;

    /// <summary>Ready-made arm pairs each opponent carries (it picks one at the start).</summary>
    public int ArmPairsPerOpponent { get; init; } = 3;

    /// <summary>The pylons round the arena, each with a spinning, bobbing gem over it: theme only, nothing to stand on.</summary>
    public Color PropColor { get; init; } = Color.White;

    public int OpponentCount => OpponentStarts.Length;

    // ----- hazards: the first arenas teach the basics, later levels add drops, then meteors -----
    // The thresholds are level numbers (the first arena is level 1 on the first climb). Past the
    // last arena the levels come round at random and every arena has both, as the player knows them by then.

    public bool Powerups { get; init; } = true;

    /// <summary>Power-ups drop only in battles whose level number is above this.</summary>
    public int PowerupsAfterLevel { get; init; } = SceneList.PowerupsFromLevel - 1;

    /// <summary>Seconds between drops, drawn once per battle between x and y.</summary>
    public Vector2 DropInterval { get; init; } = new(8f, 11f);

    public float FirstDropAfter { get; init; } = 3f;

    /// <summary>How high above the floor the parachutes set off.</summary>
    public float DropHeight { get; init; } = 6f;

    /// <summary>Where the crates come down (x, z); left out, the roaming spots that stand well on the floor.</summary>
    public Vector2[]? DropPoints { get; init; }

    public float FrenzyDuration { get; init; } = 6f;

    public float FreezeDuration { get; init; } = 4f;

    public bool Meteors { get; init; } = true;

    /// <summary>Meteors fall only in battles whose level number is above this.</summary>
    public int MeteorsAfterLevel { get; init; } = SceneList.MeteorsFromLevel - 1;

    public float FirstMeteorAfter { get; init; } = 6f;

    public float MeteorInterval { get; init; } = 7f;

    /// <summary>Where every meteor sets off; left out, high over the far side of the arena.</summary>
    public Vector3? MeteorSpawn { get; init; }

    public float MeteorSpeed { get; init; } = 20f;

    public float MeteorBlastRadius { get; init; } = 2.5f;

    /// <summary>How far beside its target a meteor may come down (along x and z): a near miss throws the fighter sideways.</summary>
    public float MeteorScatter { get; init; } = 1f;

    /// <summary>The blast's push on the player (back, up) and on an opponent, on this game's scale of hits.</summary>
    public Vector2 MeteorPlayerForce { get; init; } = new(10f, 5f);

    public Vector2 MeteorOpponentForce { get; init; } = new(12f, 6f);

    /// <summary>Margin a drop point keeps from the floor's edge and holes.</summary>
    public const float DropMargin = 0.8f;

    /// <summary>The drop points: the given ones, else the roaming spots on solid floor, else the opponents' starts, else the middle.</summary>
    public IReadOnlyList<Vector2> ResolvedDropPoints()
    {
        if (DropPoints is { Length: > 0 } given)
        {
            return given;
        }

        foreach (var candidates in new[] { Waypoints, OpponentStarts })
        {
            var onFloor = candidates.Where(WellOnFloor).ToArray();
            if (onFloor.Length > 0)
            {
                return onFloor;
            }
        }

        return [Vector2.Zero];
    }

    /// <summary>The spot and the floor a margin round it on four sides: a crate there neither hangs over an edge nor a hole.</summary>
    private bool WellOnFloor(Vector2 p) =>
        Layout.IsOnFloor(p) && Layout.IsOnFloor(p + new Vector2(DropMargin, 0f)) && Layout.IsOnFloor(p - new Vector2(DropMargin, 0f))
        && Layout.IsOnFloor(p + new Vector2(0f, DropMargin)) && Layout.IsOnFloor(p - new Vector2(0f, DropMargin));

    /// <summary>The meteor's start: the given one, else high up beyond the far edge, so it flies in toward the camera.</summary>
    public Vector3 ResolvedMeteorSpawn() => MeteorSpawn ?? new Vector3(0f, 15f, Layout.Reach + 3f);
}
