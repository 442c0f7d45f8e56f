using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Flow;

/// <summary>
/// A screen of its own over the game, opened from a button of the header or of the win screen
/// and left with Back, Esc or the gamepad's B. Opened over a battle it stops the game until it
/// closes, as the pause menu does; over a result screen the win's payout goes on beneath it.
/// Keys, mouse and gamepad move among its buttons like on every other screen.
/// </summary>
public abstract class OverlayScreen : Component
{
    public ElementGroup? screenUIEG;

    /// <summary>Opens the screen from the header.</summary>
    public UIButton? headerButton;

    /// <summary>Opens the screen from the win screen; it has the focus again when the screen closes.</summary>
    public UIButton? winScreenButton;

    public UIButton? backButton;

    /// <summary>Heard when a button of the screen is pressed.</summary>
    public SFXManager.SFXClip? pressSFX;

    private readonly List<(UIButton Button, Action Click)> wired = new();
    private readonly List<(UIButton Button, Action<int> Adjust)> wiredSteps = new();
    private bool pausedWorld;
    private UIButton? returnFocus;
    private long closedAtFrame = -1;

    public override bool RunsWhilePaused => true;

    public bool IsOpen => screenUIEG is { IsVisible: true };

    /// <summary>The screen has the keys this frame (open, or closed by one of them this frame): the pause menu leaves Esc to it.</summary>
    public bool HoldsKeys => IsOpen || closedAtFrame == World.Time.FrameCount;

    protected override void OnFirstRun()
    {
        Wire(headerButton, () => Open());
        Wire(winScreenButton, () => Open(winScreenButton));
        Wire(backButton, Close);
        Ready();
    }

    protected override void OnDestroyed()
    {
        foreach (var (button, click) in wired)
        {
            button.OnClick.RemoveListener(click);
        }

        wired.Clear();
        foreach (var (button, adjust) in wiredSteps)
        {
            button.OnAdjust.RemoveListener(adjust);
        }

        wiredSteps.Clear();
    }

    /// <summary>Hooks a button of the screen up, with the press sound; unhooked when the screen goes.</summary>
    protected void Wire(UIButton? button, Action click)
    {
        if (button == null)
        {
            return;
        }

        Action pressed = () =>
        {
            SFXManager.Play(pressSFX);
            click();
        };
        button.OnClick.AddListener(pressed);
        wired.Add((button, pressed));
    }

    /// <summary>Makes a button take left and right as value steps, with the press sound.</summary>
    protected void WireSteps(UIButton? button, Action<int> adjust)
    {
        if (button == null)
        {
            return;
        }

        Action<int> stepped = step =>
        {
            SFXManager.Play(pressSFX);
            adjust(step);
        };
        button.Adjustable = true;
        button.OnAdjust.AddListener(stepped);
        wiredSteps.Add((button, stepped));
    }

    /// <summary>The screen's own wiring, once when it first runs.</summary>
    protected virtual void Ready()
    {
    }

    /// <summary>Writes what the screen shows from the store, as it is now.</summary>
    public abstract void Refresh();

    /// <summary>The button that has the focus when the screen comes up.</summary>
    protected virtual UIButton? FirstButton => backButton;

    /// <summary>Esc or B: true when the screen took it for itself (a step back inside it) instead of closing.</summary>
    protected virtual bool Back() => false;

    /// <summary>Every frame while the screen is open, also while the game stands still.</summary>
    protected virtual void WhileOpen()
    {
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            return;
        }

        var input = InputService.For(World);
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB))
        {
            SFXManager.Play(pressSFX);
            if (!Back())
            {
                Close();
            }

            return;
        }

        WhileOpen();
    }

    /// <summary>
    /// Shows the screen; <paramref name="from"/>, when given, has the focus again afterwards.
    /// Nothing happens while a scene loads or another menu has the game stopped.
    /// </summary>
    public void Open(UIButton? from = null)
    {
        if (IsOpen || screenUIEG == null || LevelManager.Instance is { IsLoadingLevel: true } || World.Scenes.IsLoading)
        {
            return;
        }

        // A battle under way stands still behind the screen; a result screen's payout goes on.
        bool battleOn = UIManager.Instance is not { IsResultScreenShown: true };
        pausedWorld = battleOn && !World.Paused;
        if (pausedWorld)
        {
            World.Paused = true;
        }

        returnFocus = from;
        Refresh();
        screenUIEG.Show();
        UIService.For(World).Focus(FirstButton);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        screenUIEG!.Hide();
        closedAtFrame = World.Time.FrameCount;
        if (pausedWorld)
        {
            pausedWorld = false;
            World.Paused = false;
        }

        if (returnFocus != null)
        {
            UIService.For(World).Focus(returnFocus);
            returnFocus = null;
        }
    }
}
