using Whirlbrawl.Engine.Audio;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// The music and the sound effects. They take a moment to synthesise and never change, so
/// they are made once per process and shared by every run (a cache: no game state, no
/// random draws, the same bytes every time).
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
}
