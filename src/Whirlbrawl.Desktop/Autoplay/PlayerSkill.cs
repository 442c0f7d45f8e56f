using Whirlbrawl.Desktop.Cli;

namespace Whirlbrawl.Desktop.Autoplay;

/// <summary>
/// How a player with a person's eyes plays: how quick and steady its hands are, how carefully
/// it minds the edge, and what it has learnt of the game. Every figure is in seconds, pixels,
/// world units or chances, never in frames, so it plays alike at any frame rate.
/// </summary>
internal sealed record PlayerSkill
{
    /// <summary>Someone who has played a while: quick, fairly steady, draws long arms, dodges what it sees coming.</summary>
    public static readonly PlayerSkill Fair = new();

    /// <summary>A first-timer: slow to react, wide of the mark, careless at edges, draws whatever comes to mind.</summary>
    public static readonly PlayerSkill Novice = new()
    {
        ReactionMin = 0.35f,
        ReactionMax = 0.75f,
        AimSlop = 40f,
        EyeSlop = 8f,
        LookMin = 1.8f,
        LookMax = 3.5f,
        LearnedStroke = false,
        HandSpeed = 520f,
        ThumbRate = 9f,
        Lookahead = 1.0f,
        Misjudge = 0.15f,
        Flank = 0.15f,
        Dodge = 0.35f,
        Crates = 0.4f,
    };

    /// <summary>Draws a stroke as the fair player would, then leaves the stick alone.</summary>
    public static readonly PlayerSkill Idle = Fair with { Steers = false };

    /// <summary>The skill of that kind of built-in player with a person's eyes (the expert reads the world instead: the fair skill stands in for it).</summary>
    public static PlayerSkill Of(AutoplayKind kind) => kind switch
    {
        AutoplayKind.Novice => Novice,
        AutoplayKind.Idle => Idle,
        _ => Fair,
    };

    /// <summary>Seconds between two looks at the screen; what it acts on is what it saw at the last look.</summary>
    public float ReactionMin { get; init; } = 0.18f;

    public float ReactionMax { get; init; } = 0.42f;

    /// <summary>How far off (degrees, either way) the thumb points from where it means to go.</summary>
    public float AimSlop { get; init; } = 22f;

    /// <summary>Pixels of error in where it sees a fighter on the screen.</summary>
    public float EyeSlop { get; init; } = 4f;

    /// <summary>Seconds it looks at a fresh drawing area before it starts the stroke.</summary>
    public float LookMin { get; init; } = 1.2f;

    public float LookMax { get; init; } = 2.2f;

    /// <summary>True: a long, nearly straight stroke across the drawing area (long arms reach further); false: any shape, any length.</summary>
    public bool LearnedStroke { get; init; } = true;

    /// <summary>Pixels a second the hand draws at.</summary>
    public float HandSpeed { get; init; } = 800f;

    /// <summary>How briskly the thumb slides toward where it means to push the stick (per second; 1/e of the way is left after 1/rate s).</summary>
    public float ThumbRate { get; init; } = 20f;

    /// <summary>How far ahead (world units) it checks that the floor it has seen goes on.</summary>
    public float Lookahead { get; init; } = 1.8f;

    /// <summary>The chance that at a look it misjudges the edge and hardly checks at all.</summary>
    public float Misjudge { get; init; } = 0.04f;

    /// <summary>The chance that it comes round to the middle side of its target before walking in.</summary>
    public float Flank { get; init; } = 0.75f;

    /// <summary>The chance that it heeds a marked meteor strike it can see and steps out of the ring.</summary>
    public float Dodge { get; init; } = 0.9f;

    /// <summary>The chance that it goes for a landed crate it can see when no fight is closer.</summary>
    public float Crates { get; init; } = 1f;

    /// <summary>False: it draws and then never touches the stick (an idle player).</summary>
    public bool Steers { get; init; } = true;
}
