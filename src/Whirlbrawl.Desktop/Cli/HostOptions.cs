namespace Whirlbrawl.Desktop.Cli;

/// <summary>What the command line asked of this run.</summary>
public sealed record HostOptions
{
    /// <summary>Where prefs.json, settings.json and the log live; null means the OS's per-user data directory.</summary>
    public string? DataDirectory { get; init; }

    public ulong? Seed { get; init; }

    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Which built-in player <see cref="Autoplay"/> brings: the fair one unless asked otherwise.</summary>
    public AutoplayKind AutoplayKind { get; init; } = AutoplayKind.Fair;

    /// <summary>Play this many headless battles per arena with each built-in player (or the one <see cref="Autoplay"/> names) and print the balance tables.</summary>
    public int? Balance { get; init; }

    /// <summary>Where a balance run draws its chart (PNG); null: balance.png in the working directory.</summary>
    public string? BalanceChart { get; init; }

    /// <summary>Run the built-in demo scene instead of the game.</summary>
    public bool Demo { get; init; }

    public int? Levels { get; init; }

    public string? ScreenshotFile { get; init; }

    public int? ScreenshotFrame { get; init; }

    public long? MaxFrames { get; init; }

    /// <summary>Game seconds per window frame instead of the real clock: a seeded run then repeats frame for frame, so a picture can be taken of a known moment.</summary>
    public float? FrameTime { get; init; }

    /// <summary>Write the run's seed, options and every frame's input to this file.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Play this recording back instead of reading the devices.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>How many times real speed a windowed replay plays at.</summary>
    public float ReplaySpeed { get; init; } = 1f;

    /// <summary>Check the speakers: the music as stored, one arm hit two seconds in, then quit.</summary>
    public bool SoundCheck { get; init; }

    /// <summary>A screen to open as soon as the first level is on screen: "pause" or "settings".</summary>
    public string? Menu { get; init; }

    /// <summary>The developer keys (F1–F3 drop power-ups, the digits switch the skin) reach the game.</summary>
    public bool Dev { get; init; }

    /// <summary>Open the versus lobby instead of the run's level.</summary>
    public bool Versus { get; init; }

    /// <summary>With <see cref="Versus"/> and <see cref="Autoplay"/>: how many people the built-in players seat.</summary>
    public int VersusPeople { get; init; } = 2;

    /// <summary>The lobby's computers to start with (0 to 4).</summary>
    public int VersusComputers { get; init; }

    /// <summary>The lobby's arena to start with: a level arena's number from 1, or 0 for a random one each round.</summary>
    public int VersusArena { get; init; }

    /// <summary>Whether the start menu (Play or Versus) comes up over the first level; null decides from the other options. A replay sets it from its recording.</summary>
    public bool? StartMenu { get; init; }

    /// <summary>
    /// The start menu is offered to a person at a window: not to a built-in player, a sound
    /// check, a screen opened with --menu, a headless run or a run that opens on the lobby.
    /// </summary>
    public bool OffersStartMenu => StartMenu ?? (!Headless && !Autoplay && !SoundCheck && Menu == null && !Versus && !Demo && ReplayFile == null);
}

/// <summary>
/// The built-in players: one who sees what a person sees, a beginner with the same eyes and
/// clumsier hands, one who reads the world exactly, and one who never steers.
/// </summary>
public enum AutoplayKind
{
    Fair,
    Expert,
    Idle,
    Novice,
}
