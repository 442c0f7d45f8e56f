using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Versus;

/// <summary>
/// Play or Versus, over the run's first level. The run starts as it always has (the level flow
/// loads the tutorial or the stored level and reports its start); once that level is on screen,
/// and only if the tutorial was already behind the player, this menu comes up over it and holds
/// the game still. Play takes it away and the level is played as it would have been; Versus
/// opens the lobby. Coming back from versus it shows again over the run's level.
/// </summary>
public sealed class StartMenu : Component
{
    public ElementGroup? menuUIEG;

    public UIButton? playButton;

    public UIButton? versusButton;

    public UIButton? quitButton;

    public VersusSession? session;

    /// <summary>Offer the menu over the run's first level (a person at the controls: not a built-in player, a sound check or --menu).</summary>
    public bool offerAtStart = true;

    public SFXManager.SFXClip? pressSFX;

    private bool showAtNextLevel;
    private bool firstLevelSeen;
    private Action<int>? levelStarted;
    private Action? play, versus, quit;

    public override bool RunsWhilePaused => true;

    public bool IsShown => menuUIEG is { IsVisible: true };

    protected override void OnFirstRun()
    {
        play ??= Play;
        versus ??= OpenVersus;
        quit ??= Quit;
        playButton?.OnClick.AddListener(play);
        versusButton?.OnClick.AddListener(versus);
        quitButton?.OnClick.AddListener(quit);
        if (LevelManager.Instance is { } levels)
        {
            levelStarted ??= OnLevelStart;
            levels.OnLevelStart.AddListener(levelStarted);
        }
    }

    protected override void OnDestroyed()
    {
        if (play != null)
        {
            playButton?.OnClick.RemoveListener(play);
            versusButton?.OnClick.RemoveListener(versus!);
            quitButton?.OnClick.RemoveListener(quit!);
        }

        if (levelStarted != null)
        {
            LevelManager.Instance?.OnLevelStart.RemoveListener(levelStarted);
        }
    }

    /// <summary>The menu comes up over the next level the run loads (on the way back from versus).</summary>
    public void ShowAtNextLevelStart() => showAtNextLevel = true;

    private void OnLevelStart(int level)
    {
        bool first = !firstLevelSeen;
        firstLevelSeen = true;
        bool due = showAtNextLevel || (first && offerAtStart && LevelManager.Instance?.IsTutorialPassed() == true);
        showAtNextLevel = false;
        if (due && session is not { InVersus: true })
        {
            Show();
        }
    }

    public void Show()
    {
        // The header's buttons (the settings' gear) would reach the run's pause under the menu: it goes while the menu is up.
        World.Paused = true;
        session?.PutAwayPauseMenu();
        UIManager.Instance?.SetHeader(false);
        menuUIEG?.Show();
        UIService.For(World).Focus(playButton);
    }

    /// <summary>The run's level, as it was left: the menu goes and the game goes on.</summary>
    public void Play()
    {
        if (!IsShown)
        {
            return;
        }

        SFXManager.Play(pressSFX);
        menuUIEG?.Hide();
        World.Paused = false;
        session?.GiveBackPauseMenu();
        UIManager.Instance?.SetHeader(true);
    }

    public void OpenVersus()
    {
        if (!IsShown || session == null)
        {
            return;
        }

        SFXManager.Play(pressSFX);
        menuUIEG?.Hide(instant: true);
        World.Paused = false;
        session.OpenLobby();
    }

    public void Quit() => World.Quit();
}
