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

    [field: RunStatic]
    public static UIManager? Instance { get; private set; }

    public ElementGroup? winScreenUIEG;
    public UIText? passedLevelTXT;
    public UIText? collectedCashTXT;
    public ElementGroup? loseScreenUIEG;

    public SFXManager.SFXClip? winSFX;

    public SFXManager.SFXClip? loseSFX;
    public SceneObject? header;
    public int totalCashCollected;

    private Action<int>? levelStarted;
    private Action<int, bool>? levelEnded;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstRun()
    {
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

    public void OnLevelStart(int level) => header?.SetActive(true);

    public void OnLevelEnd(int curLevel, bool won)
    {
        if (won)
        {
            totalCashCollected = WinCash;
            StartRoutine(C_ShowingWinScreen(curLevel));
        }
        else
        {
            totalCashCollected = 0;
            Invoke(nameof(ShowLoseScreen), 1f);
        }
    }

    public IEnumerator C_ShowingWinScreen(int curLevel)
    {
        if (passedLevelTXT != null)
        {
            passedLevelTXT.Text = curLevel.ToString(CultureInfo.InvariantCulture);
        }

        if (collectedCashTXT != null)
        {
            collectedCashTXT.Text = "+" + totalCashCollected.ToString(CultureInfo.InvariantCulture);
        }

        winScreenUIEG?.Show();
        SFXManager.Play(winSFX);
        yield return PelmorUtilities.GetCachedWait(1.5f);
        CurrencyManager.Instance?.AddCurrency(CashId, totalCashCollected, true);
        totalCashCollected = 0;
    }
}
