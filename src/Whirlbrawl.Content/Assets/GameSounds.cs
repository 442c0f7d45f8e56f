using Whirlbrawl.Engine.Audio;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// The music and the sound effects. They take a moment to synthesise and never change, so
/// they are made once per process and shared by every run (a cache: no game state, no
/// random draws, the same bytes every time). Their lengths are fixed at once; the samples
/// are made when a speaker first needs them, or ahead with <see cref="MakeSamples"/>.
/// </summary>
internal sealed class GameSounds
{
    private static readonly Lazy<GameSounds> Cache = new(() => new GameSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    private GameSounds()
    {
        Music = Assets.Music.SpinCycle();
        Effects = new SoundEffects();
    }

    public static GameSounds Shared => Cache.Value;

    /// <summary>The looping arena theme.</summary>
    public AudioClip Music { get; }

    public SoundEffects Effects { get; }

    /// <summary>Every clip, the music first.</summary>
    public IEnumerable<AudioClip> Clips =>
        Effects.All.SelectMany(e => e.Effect.clips).Prepend(Music).Append(Effects.ScreenShow).Append(Effects.ScreenHide);

    /// <summary>Synthesises every clip's samples now, so that no first play waits on them.</summary>
    public GameSounds MakeSamples()
    {
        foreach (var clip in Clips)
        {
            _ = clip.Samples;
        }

        return this;
    }
}
