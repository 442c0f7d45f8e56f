using System.Collections;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Versus;

/// <summary>A versus round was decided: its number and its winner (null: nobody survived it).</summary>
public sealed class RoundDecidedEvent : GameEvent<int, VersusPerson?>
{
}

/// <summary>A versus match was won: by whom.</summary>
public sealed class MatchWonEvent : GameEvent<VersusPerson>
{
}

/// <summary>
/// Versus beside the run: the lobby's choices, the match under way and its rounds, and the
/// scene loads between them. Lives on an object of its own that survives scene loads, beside
/// the run's persistent root, and leaves the run alone: nothing here writes the run's progress,
/// pays cash or reports to analytics. While versus is on, the run's pause menu and header are
/// put away; leaving versus gives them back and plays the run from where it stands.
/// </summary>
public sealed class VersusSession : Component
{
    /// <summary>One look per seat, first seat first.</summary>
    public List<SeatLook> seatLooks = new();

    /// <summary>Build index of the lobby scene.</summary>
    public int lobbyScene = -1;

    /// <summary>The arenas a match is played in, by their number from 1, as the lobby names them.</summary>
    public List<string> arenaNames = new();

    /// <summary>Build index of the first arena's round scene; the others follow in order.</summary>
    public int firstArenaScene = -1;

    /// <summary>Open the lobby as soon as the run starts (<c>--versus</c>) instead of the run's level.</summary>
    public bool openLobbyAtStart;

    public int presetComputers;

    /// <summary>The lobby's arena at the start: a number from 1, or 0 for a random one each round.</summary>
    public int presetArena;

    /// <summary>Game seconds a round's result stays up before the next round, or the match's result.</summary>
    public float roundResultSeconds = 2.5f;

    public StartMenu? startMenu;

    public MatchResultScreen? resultScreen;

    public RoundDecidedEvent OnRoundDecided = new();

    public MatchWonEvent OnMatchWon = new();

    private RoutineHandle? loading;
    private bool pauseMenuPutAway;
    private VersusLobbyModel? lobby;

    /// <summary>Who is seated and what they chose; kept from match to match.</summary>
    public VersusLobbyModel Lobby => lobby ??= MakeLobby();

    /// <summary>The match under way, or the one just won; null in the lobby.</summary>
    public VersusMatch? Match { get; private set; }

    /// <summary>A versus scene is on screen or on its way.</summary>
    public bool InVersus { get; private set; }

    public bool IsLoading => loading is { IsRunning: true } || World.Scenes.IsLoading;

    private VersusLobbyModel MakeLobby()
    {
        var made = new VersusLobbyModel(seatLooks, arenaNames.Count);
        made.SetComputers(presetComputers);
        made.SetArena(presetArena);
        return made;
    }

    protected override void OnFirstRun()
    {
        if (openLobbyAtStart)
        {
            OpenLobby();
        }
    }

    public string ArenaName(int arena) => arena >= 1 && arena <= arenaNames.Count ? arenaNames[arena - 1] : "Random";

    /// <summary>To the lobby: from the start menu, from a match's result, or at the start with <c>--versus</c>.</summary>
    public void OpenLobby()
    {
        EnterVersus();
        Match = null;
        Lobby.Unready();
        resultScreen?.Hide();
        Load(lobbyScene);
    }

    /// <summary>Starts a match with the people seated now; the lobby must have two or more.</summary>
    public bool StartMatch()
    {
        if (!Lobby.CanStart || IsLoading)
        {
            return false;
        }

        EnterVersus();
        Match = new VersusMatch(Lobby.People, Lobby.Computers, Lobby.Arena, arenaNames.Count);
        World.Log.Info($"versus match: {string.Join(", ", Match.People.Select(p => $"{p} on {p.Device.Label.ToLowerInvariant()}"))}; {Match.Computers} computer(s); arena {ArenaName(Match.ChosenArena)}");
        resultScreen?.Hide();
        NextRound();
        return true;
    }

    /// <summary>The same people, computers and arena again, from nil all.</summary>
    public void Rematch()
    {
        Lobby.Unready();
        StartMatch();
    }

    private void NextRound()
    {
        int arena = Match!.BeginRound(World.Random);
        World.Log.Info($"versus round {Match.Round} at frame {World.Time.FrameCount}: {ArenaName(arena)}");
        Load(firstArenaScene + arena - 1);
    }

    /// <summary>
    /// The battle scene decided its round. The score moves at once; the round's result is then
    /// shown for a moment before <see cref="AfterRound"/>.
    /// </summary>
    public void RoundDecided(VersusPerson? winner)
    {
        if (Match == null || Match.IsOver)
        {
            return;
        }

        bool matchWon = Match.EndRound(winner);
        World.Log.Info($"versus round {Match.Round} won by {winner?.ToString() ?? "nobody"} at frame {World.Time.FrameCount}, score {Match.Score}");
        OnRoundDecided.Invoke(Match.Round, winner);
        if (matchWon)
        {
            World.Log.Info($"match won by {Match.Winner}, {Match.Score} after {Match.Round} rounds");
            OnMatchWon.Invoke(Match.Winner!);
        }
    }

    /// <summary>After a round's result: the next round, or the match's result screen.</summary>
    public void AfterRound()
    {
        if (Match == null)
        {
            return;
        }

        if (Match.IsOver)
        {
            resultScreen?.Show(Match);
            return;
        }

        NextRound();
    }

    /// <summary>Out of versus, back to the run: its level as it stands, with the start menu over it.</summary>
    public void LeaveVersus()
    {
        if (IsLoading)
        {
            return;
        }

        InVersus = false;
        Match = null;
        resultScreen?.Hide();
        GiveBackPauseMenu();
        if (LevelManager.Instance is { } levels)
        {
            startMenu?.ShowAtNextLevelStart();
            levels.RestartLevel();
        }
    }

    private void EnterVersus()
    {
        InVersus = true;
        PutAwayPauseMenu();
        UIManager.Instance?.SetHeader(false);
        UIManager.Instance?.HideWinLoseScreens();
    }

    /// <summary>The run's pause menu works again (the start menu puts it away while it is up, as versus does).</summary>
    internal void GiveBackPauseMenu()
    {
        if (pauseMenuPutAway && PauseMenu.Instance is { } pause)
        {
            pause.Enabled = true;
        }

        pauseMenuPutAway = false;
    }

    /// <summary>Puts the run's pause menu away until <see cref="GiveBackPauseMenu"/>.</summary>
    internal void PutAwayPauseMenu()
    {
        if (PauseMenu.Instance is { Enabled: true } pause)
        {
            pause.Enabled = false;
            pauseMenuPutAway = true;
        }
    }

    private void Load(int buildIndex)
    {
        if (IsLoading || (LevelManager.Instance is { IsLoadingLevel: true }))
        {
            World.Log.Warning($"Versus load of scene {buildIndex} refused: a scene load is under way.");
            return;
        }

        if (buildIndex < 0 || buildIndex >= World.Scenes.SceneCount)
        {
            World.Log.Error($"Versus scene {buildIndex} is not in the scene list, load skipped.");
            return;
        }

        loading = StartRoutine(C_Loading(buildIndex));
    }

    /// <summary>Behind the run's loading screen when there is one: its bar to the start, the switch, then the screen fades.</summary>
    private IEnumerator C_Loading(int buildIndex)
    {
        var screen = LevelManager.Instance?.loadingScreenUIEG;
        var bar = LevelManager.Instance?.loadingBarFillIMG;
        bool fromResult = resultScreen is { IsShown: true };
        screen?.Show(instant: fromResult);
        SetBar(bar, 0f);
        yield return PelmorUtilities.GetCachedWait(0.4f);
        resultScreen?.Hide();
        var operation = World.Scenes.LoadSceneAsync(buildIndex);
        while (!operation.IsDone)
        {
            SetBar(bar, operation.Progress / 0.9f);
            yield return null;
        }

        SetBar(bar, 1f);
        screen?.Hide();
    }

    private static void SetBar(UIImage? bar, float fill)
    {
        if (bar != null)
        {
            bar.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }
}
