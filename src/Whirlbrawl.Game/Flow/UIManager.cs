using System.Collections;
using System.Globalization;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Flow;

/// <summary>The header shown while a level is played, and the win and lose screens around a battle.</summary>
public sealed class UIManager : Component
{
    /// <summary>Cash paid for every won level.</summary>
    public const int WinCash = 65;

    public const string CashId = "Cash";

    public static UIManager? Instance => World.Current?.Published<UIManager>();

    public ElementGroup? winScreenUIEG;

    /// <summary>On the win screen: its title and the caption over the level number, which say whether the tutorial or a level was won.</summary>
    public UIText? winTitleTXT;
    public UIText? passedLevelCaptionTXT;
    public string levelWonTitle = "LEVEL COMPLETE!";
    public string levelWonCaption = "LEVEL";

    /// <summary>After the tutorial the number shown is the one the first level plays under.</summary>
    public string tutorialWonTitle = "TUTORIAL DONE!";
    public string tutorialWonCaption = "UP NEXT: LEVEL";
    public UIText? passedLevelTXT;
    public UIText? collectedCashTXT;
    public ElementGroup? loseScreenUIEG;

    public SFXManager.SFXClip? winSFX;

    public SFXManager.SFXClip? loseSFX;
    public SceneObject? header;
    public int totalCashCollected;

    private Action<int>? levelStarted;
    private Action<int, bool>? levelEnded;

    // The win screen's routine and its handle, and the cash line as last written: made with the
    // scene, so a battle's end makes no garbage.
    private WinScreen? winScreen;
    private RoutineHandle? winScreenHandle;
    private string cashText = "";
    private int cashTextFor = int.MinValue;

    protected override void OnCreated() => World.Publish(this);

    protected override void OnFirstRun()
    {
        KeptWinScreen();
        winScreenHandle ??= IdleRoutineHandle();
        _ = CashText(WinCash);
        PrepareInvoke(nameof(ShowLoseScreen));

        var levels = LevelManager.Instance;
        if (levels == null)
        {
            return;
        }

        levelStarted ??= OnLevelStart;
        levelEnded ??= OnLevelEnd;
        levels.OnLevelStart.AddListener(levelStarted);
        levels.OnLevelEnd.AddListener(levelEnded);
    }

    protected override void OnDisabled()
    {
        if (LevelManager.Instance is { } levels)
        {
            if (levelStarted != null)
            {
                levels.OnLevelStart.RemoveListener(levelStarted);
            }

            if (levelEnded != null)
            {
                levels.OnLevelEnd.RemoveListener(levelEnded);
            }
        }
    }

    public void SetHeader(bool val) => header?.SetActive(val);

    /// <summary>The win or the lose screen is up (or on its way up).</summary>
    public bool IsResultScreenShown => winScreenUIEG is { IsVisible: true } || loseScreenUIEG is { IsVisible: true };

    /// <summary>Clears the result screens without their transitions before a scene load.</summary>
    public void HideWinLoseScreens()
    {
        if (winScreenUIEG is { IsVisible: true })
        {
            winScreenUIEG.Hide(instant: true);
        }

        if (loseScreenUIEG is { IsVisible: true })
        {
            loseScreenUIEG.Hide(instant: true);
        }
    }

    public void ShowLoseScreen()
    {
        loseScreenUIEG?.Show();
        SFXManager.Play(loseSFX);
    }

    protected override Action? FindInvocable(string methodName) => methodName switch
    {
        nameof(ShowLoseScreen) => ShowLoseScreen,
        _ => base.FindInvocable(methodName),
    };

    public void OnLevelStart(int level) => header?.SetActive(true);

    public void OnLevelEnd(int curLevel, bool won)
    {
        if (won)
        {
            totalCashCollected = WinCash;
            var routine = C_ShowingWinScreen(curLevel);
            if (routine == winScreen)
            {
                winScreenHandle = RestartRoutine(winScreenHandle, routine);
            }
            else
            {
                StartRoutine(routine);
            }
        }
        else
        {
            totalCashCollected = 0;
            Invoke(nameof(ShowLoseScreen), 1f);
        }
    }

    /// <summary>
    /// The level and the cash won on the win screen; the cash goes to the wallet a moment later.
    /// One routine object, wound back for each win; one still showing gets one of its own.
    /// </summary>
    public IEnumerator C_ShowingWinScreen(int curLevel)
    {
        // The kept routine runs only on its own handle; one still showing is left to finish.
        var kept = KeptWinScreen();
        return winScreenHandle is { IsRunning: true } ? new WinScreen(this).Wind(curLevel) : kept.Wind(curLevel);
    }

    /// <summary>The kept win-screen routine, made with the manager's first run.</summary>
    private WinScreen KeptWinScreen() => winScreen ??= new WinScreen(this);

    private string CashText(int cash)
    {
        if (cash != cashTextFor)
        {
            cashText = "+" + cash.ToString(CultureInfo.InvariantCulture);
            cashTextFor = cash;
        }

        return cashText;
    }

    private sealed class WinScreen(UIManager owner) : TimedEffect
    {
        private int level;

        public WinScreen Wind(int curLevel)
        {
            level = curLevel;
            Reset();
            return this;
        }

        protected override float Begin()
        {
            if (owner.passedLevelTXT != null)
            {
                owner.passedLevelTXT.Text = level.ToString(CultureInfo.InvariantCulture);
            }

            bool tutorial = LevelManager.Instance is { IsPlayingTutorial: true };
            if (owner.winTitleTXT != null)
            {
                owner.winTitleTXT.Text = tutorial ? owner.tutorialWonTitle : owner.levelWonTitle;
            }

            if (owner.passedLevelCaptionTXT != null)
            {
                owner.passedLevelCaptionTXT.Text = tutorial ? owner.tutorialWonCaption : owner.levelWonCaption;
            }

            if (owner.collectedCashTXT != null)
            {
                owner.collectedCashTXT.Text = owner.CashText(owner.totalCashCollected);
            }

            owner.winScreenUIEG?.Show();
            SFXManager.Play(owner.winSFX);
            return 1.5f;
        }

        protected override void End()
        {
            // The balance and the end of the debt in one save: a kill can't pay the win twice.
            CurrencyManager.Instance?.AddCurrency(CashId, owner.totalCashCollected, true, settles: PlayerPrefKeys.OwedCash);
            owner.totalCashCollected = 0;
        }
    }
}
