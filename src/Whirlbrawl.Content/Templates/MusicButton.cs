using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Content.Templates;

/// <summary>
/// Wires the header's music button to its <see cref="MusicManager"/> with a click sound. Hooked
/// up when the copy first runs: a copy of a template starts with empty events.
/// </summary>
internal sealed class MusicButton : Engine.Scene.Component
{
    public MusicManager? music;

    public SFXManager.SFXClip? pressSFX;

    private System.Action? onClick;

    protected override void OnFirstRun()
    {
        var button = Node.GetComponent<UIButton>();
        if (button == null)
        {
            return;
        }

        onClick = () =>
        {
            SFXManager.Play(pressSFX);
            music?.ToggleMusic();
        };
        button.OnClick.AddListener(onClick);
    }
}
