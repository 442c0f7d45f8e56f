using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Sound;

/// <summary>
/// The music on/off button. The stored state is applied when the button first runs and each
/// press flips it: the music pauses or goes on from where it paused, the icon swaps, and the
/// new state is stored at once.
/// </summary>
public sealed class MusicManager : Component
{
    /// <summary>Shown while the music is on: pressing then turns it off.</summary>
    public Sprite? muteIMG;

    /// <summary>Shown while the music is off.</summary>
    public Sprite? unmuteIMG;

    public UIImage? musicIMG;

    public AudioSource? musicAudioSource;

    private bool isOn;

    public bool IsOn => isOn;

    protected override void OnFirstRun()
    {
        isOn = World.Store.GetInt(PlayerPrefKeys.MusicState, 1) == 1;
        if (isOn)
        {
            TurnOn();
        }
        else
        {
            TurnOff();
        }
    }

    public void ToggleMusic()
    {
        bool wasOn = isOn;
        isOn = !isOn;
        if (wasOn)
        {
            TurnOff();
        }
        else
        {
            TurnOn();
        }

        World.Store.SetInt(PlayerPrefKeys.MusicState, isOn ? 1 : 0);
    }

    private void TurnOn()
    {
        ShowIcon(muteIMG);
        if (musicAudioSource == null)
        {
            return;
        }

        // A paused source reports that it is not playing; playing it resumes it where the
        // switch paused it.
        if (musicAudioSource.IsPlaying)
        {
            musicAudioSource.UnPause();
        }
        else
        {
            musicAudioSource.Play();
        }
    }

    private void TurnOff()
    {
        ShowIcon(unmuteIMG);
        musicAudioSource?.Pause();
    }

    private void ShowIcon(Sprite? icon)
    {
        if (musicIMG != null)
        {
            musicIMG.Sprite = icon;
        }
    }
}
