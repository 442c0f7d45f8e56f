using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Flow;

/// <summary>
/// Esc, the pause key (P unless rebound) or the gamepad's Start stops the game and shows Resume, Restart level, Settings and
/// Quit; the window losing the focus does the same while a level is being played. Game time,
/// routines and deferred calls stand still until the player resumes, and go on exactly from
/// where they stopped. Lives on the persistent root object, beside the level flow.
/// </summary>
public sealed class PauseMenu : Component
{
    public static PauseMenu? Instance => World.Current?.Published<PauseMenu>();

    public ElementGroup? pauseMenuUIEG;

    public UIButton? resumeButton;

    public UIButton? restartButton;

    public UIButton? settingsButton;

    public UIButton? quitButton;

    /// <summary>The header's gear: opens the settings from the start, without the pause menu.</summary>
    public UIButton? headerSettingsButton;

    public SettingsScreen? settingsScreen;

    /// <summary>Screens of their own over the game (the wardrobe, the records): while one is up, Esc and the focus are its.</summary>
    public List<OverlayScreen> overlays = new();

    /// <summary>Heard when a button of the menu is pressed.</summary>
    public SFXManager.SFXClip? pressSFX;

    private readonly List<(UIButton Button, Action Handler)> wired = new();

    public override bool RunsWhilePaused => true;

    /// <summary>The pause menu or the settings screen is up and the game stands still.</summary>
    public bool IsPaused { get; private set; }

    protected override void OnCreated() => World.Publish(this);

    protected override void OnFirstRun()
    {
        Wire(resumeButton, Resume);
        Wire(restartButton, RestartLevel);
        Wire(settingsButton, OpenSettings);
        Wire(quitButton, Quit);
        Wire(headerSettingsButton, OpenSettingsFromHeader);
    }

    protected override void OnDestroyed()
    {
        foreach (var (button, handler) in wired)
        {
            button.OnClick.RemoveListener(handler);
        }

        wired.Clear();
        if (World.Published<PauseMenu>() == this)
        {
            World.Publish<PauseMenu>(null);
        }
    }

    private void Wire(UIButton? button, Action handler)
    {
        if (button != null)
        {
            var clip = pressSFX;
            var inner = handler;
            handler = () =>
            {
                SFXManager.Play(clip);
                inner();
            };
            button.OnClick.AddListener(handler);
            wired.Add((button, handler));
        }
    }

    protected override void OnFrame()
    {
        foreach (var overlay in overlays)
        {
            if (overlay.HoldsKeys)
            {
                return;
            }
        }

        var input = InputService.For(World);
        bool toggle = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Pause) || input.GetKeyDown(Key.PadStart);
        bool back = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB);

        if (settingsScreen is { IsOpen: true })
        {
            if (back || input.GetKeyDown(Key.PadStart))
            {
                CloseSettings();
            }

            return;
        }

        if (IsPaused)
        {
            if (toggle || input.GetKeyDown(Key.PadB))
            {
                Resume();
            }

            return;
        }

        if ((toggle || input.FocusLost) && CanPause())
        {
            Pause();
        }
    }

    /// <summary>A level is on screen: not while a scene loads or the loading screen still covers it (it is drawn over everything).</summary>
    public bool CanPause() => LevelManager.Instance is not ({ IsLoadingLevel: true } or { loadingScreenUIEG.IsDrawn: true }) && !World.Scenes.IsLoading;

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        World.Paused = true;
        pauseMenuUIEG?.Show();
        UIService.For(World).Focus(resumeButton);
    }

    public void Resume()
    {
        settingsScreen?.Close();
        pauseMenuUIEG?.Hide();
        IsPaused = false;
        World.Paused = false;
    }

    /// <summary>Plays the level again from its start; nothing is recorded for the one left.</summary>
    public void RestartLevel()
    {
        Resume();
        LevelManager.Instance?.RestartLevel();
    }

    /// <summary>Ends the run. Progress is written the moment it changes, so nothing is left to save.</summary>
    public void Quit() => World.Quit();

    public void OpenSettings()
    {
        if (settingsScreen == null)
        {
            return;
        }

        pauseMenuUIEG?.Hide(instant: true);
        settingsScreen.Open();
    }

    private void OpenSettingsFromHeader()
    {
        if (!CanPause())
        {
            return;
        }

        IsPaused = true;
        World.Paused = true;
        settingsScreen?.Open();
        fromHeader = true;
    }

    private bool fromHeader;

    /// <summary>Back from the settings: to the pause menu, or straight into the game when they were opened from the header.</summary>
    public void CloseSettings()
    {
        settingsScreen?.Close();
        if (fromHeader)
        {
            fromHeader = false;
            Resume();
            return;
        }

        pauseMenuUIEG?.Show(instant: true);
        UIService.For(World).Focus(settingsButton);
    }
}
