/*
 * Writes the started level into a UIText, subscribing to LevelManager on first run and
 * unsubscribing when destroyed; if no manager exists at first run, it stays unsubscribed.
 */
using System.Globalization;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Content.Templates;

/// <summary>The header's "LEVEL n", or "TUTORIAL" in the tutorial: follows the level flow's start event.</summary>
internal sealed class LevelLabel : Component
{
    public UIText? label;
    public string prefix = "LEVEL ";
    public string tutorialText = "TUTORIAL";

    private Action<int>? onLevelStart;

    protected override void OnFirstRun()
    {
        var levels = LevelManager.Instance;
        if (levels == null)
        {
            return;
        }

        onLevelStart = Show;
        levels.OnLevelStart.AddListener(onLevelStart);
    }

    protected override void OnDestroyed()
    {
        if (onLevelStart != null)
        {
            LevelManager.Instance?.OnLevelStart.RemoveListener(onLevelStart);
        }
    }

    private void Show(int level)
    {
        if (label != null)
        {
            // The pattern also fails on a null Instance, so a missing manager gives the numbered
            // text, such as "LEVEL 7" for 7 with the default prefix.
            label.Text = LevelManager.Instance is { IsPlayingTutorial: true } ? tutorialText : prefix + level.ToString(CultureInfo.InvariantCulture);
        }
    }
}
