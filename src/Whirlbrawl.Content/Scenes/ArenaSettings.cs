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
}
