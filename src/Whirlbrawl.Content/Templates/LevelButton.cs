using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Content.Templates;

/// <summary>
/// Wires a result-screen button to the level flow. A copy of a template starts with empty
/// events, so the click is hooked up when the copy first runs, not when the template is made.
/// </summary>
internal sealed class LevelButton : Component
{
    public enum Action
    {
        NextLevel,
        RestartLevel,
    }

    public Action action;

    public SFXManager.SFXClip? pressSFX;

    private System.Action? onClick;

    protected override void OnFirstRun()
    {
        var button = Node.GetComponent<UIButton>();
        if (button == null)
        {
            return;
        }

        onClick = Press;
        button.OnClick.AddListener(onClick);
    }

    private void Press()
    {
        SFXManager.Play(pressSFX);
        var levels = LevelManager.Instance;
        if (levels == null)
        {
            return;
        }

        if (action == Action.NextLevel)
        {
            levels.NextLevel();
        }
        else
        {
            levels.RestartLevel();
        }
    }
}
