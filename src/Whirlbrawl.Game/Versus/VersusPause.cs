using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Versus;

/// <summary>
/// Anybody pauses a versus round for everybody: Esc or P on the keyboard, Start on any gamepad,
/// or the window losing the focus. Resume (the same keys again), Leave Match (to the lobby) or
/// Quit. Game time, routines and deferred calls stand still meanwhile, as in the run's pause.
/// </summary>
public sealed class VersusPause : Component
{
    public ElementGroup? pauseUIEG;

    public UIButton? resumeButton;

    public UIButton? leaveButton;

    public UIButton? quitButton;

    public VersusSession? session;

    public SFXManager.SFXClip? pressSFX;

    private Action? resume, leave, quit;

    public override bool RunsWhilePaused => true;

    public bool IsPaused { get; private set; }

    protected override void OnFirstRun()
    {
        resume ??= () => Pressed(Resume);
        leave ??= () => Pressed(LeaveMatch);
        quit ??= () => Pressed(Quit);
        resumeButton?.OnClick.AddListener(resume);
        leaveButton?.OnClick.AddListener(leave);
        quitButton?.OnClick.AddListener(quit);
    }

    protected override void OnDestroyed()
    {
        if (resume != null)
        {
            resumeButton?.OnClick.RemoveListener(resume);
            leaveButton?.OnClick.RemoveListener(leave!);
            quitButton?.OnClick.RemoveListener(quit!);
        }
    }

    private void Pressed(Action action)
    {
        if (IsPaused)
        {
            SFXManager.Play(pressSFX);
            action();
        }
    }

    protected override void OnFrame()
    {
        var input = InputService.For(World);
        bool toggle = VersusDevice.AnyPause(input);
        if (IsPaused)
        {
            if (toggle || session is not { InVersus: true })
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

    /// <summary>A round is on screen: not in the lobby, not while a scene loads or the loading screen covers it, not under the match's result.</summary>
    public bool CanPause() =>
        session is { InVersus: true, IsLoading: false, Match: { IsOver: false } }
        && World.FindObjectOfType<VersusBattle>() != null
        && LevelManager.Instance?.loadingScreenUIEG is not { IsDrawn: true };

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        World.Paused = true;
        pauseUIEG?.Show();
        UIService.For(World).Focus(resumeButton);
    }

    public void Resume()
    {
        pauseUIEG?.Hide();
        IsPaused = false;
        World.Paused = false;
    }

    /// <summary>The round is given up, the match with it: back to the lobby, everybody still seated.</summary>
    public void LeaveMatch()
    {
        Resume();
        session?.OpenLobby();
    }

    public void Quit() => World.Quit();
}
