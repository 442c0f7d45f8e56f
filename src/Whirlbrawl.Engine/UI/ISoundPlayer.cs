using Whirlbrawl.Engine.Audio;

namespace Whirlbrawl.Engine.UI;

/// <summary>
/// Plays the show and hide sounds of element groups. The game's sound-effect player
/// implements it and sets itself as <see cref="UIService.SoundPlayer"/>.
/// </summary>
public interface ISoundPlayer
{
    void PlayClip(AudioClip clip, float volume);
}
