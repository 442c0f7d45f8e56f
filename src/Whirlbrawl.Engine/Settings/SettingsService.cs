using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Engine.Settings;

/// <summary>
/// The run's settings: the settings screen changes them through <see cref="Apply"/>, which
/// keeps them in settings.json (when the run has a data directory), sets the volumes and the
/// screens' size, and tells the listeners: the host applies the window's options at once.
/// </summary>
public sealed class SettingsService : IWorldService
{
    private readonly World world;
    private AudioService? appliedAudio;
    private bool appliedPaused;

    public SettingsService(World world, GameSettings? initial = null)
    {
        this.world = world;
        Current = (initial ?? new GameSettings()).Clamped();
        ApplyToEngine();
    }

    public GameSettings Current { get; private set; }

    /// <summary>Anti-aliasing while the player has not chosen: the host sets what suits its renderer.</summary>
    public bool AntiAliasingDefault { get; set; } = true;

    /// <summary>Whether edges are smoothed: the player's choice, or the host's default.</summary>
    public bool EffectiveAntiAliasing => Current.AntiAliasing ?? AntiAliasingDefault;

    /// <summary>Raised after every change, with the new settings.</summary>
    public GameEvent<GameSettings> OnChanged { get; } = new();

    /// <summary>The service of <paramref name="world"/>, added with the defaults on first use.</summary>
    public static SettingsService For(World world) => world.GetService<SettingsService>() ?? world.AddService(new SettingsService(world));

    /// <summary>Takes the new settings, keeps them on disk and raises <see cref="OnChanged"/>; the same settings again change nothing.</summary>
    public void Apply(GameSettings settings)
    {
        settings = settings.Clamped();
        if (settings == Current)
        {
            return;
        }

        Current = settings;
        if (DataDirectoryService.Of(world) is string dir)
        {
            SettingsFile.Save(dir, settings, world.Log);
        }

        ApplyToEngine();
        OnChanged.Invoke(settings);
    }

    /// <summary>While the game is paused the music plays on at this share of its volume.</summary>
    public const float PausedMusicShare = 0.35f;

    /// <summary>The audio service (the host adds its own late) or the pause changed: the volumes follow.</summary>
    void IWorldService.FrameStarted()
    {
        if (world.GetService<AudioService>() != appliedAudio || world.Paused != appliedPaused)
        {
            ApplyVolumes();
        }
    }

    /// <summary>What the engine itself honours: the screens' size and the two volumes. The host applies the window's options.</summary>
    private void ApplyToEngine()
    {
        UIService.For(world).Scale = Current.UiScale;
        ApplyVolumes();
    }

    private void ApplyVolumes()
    {
        appliedPaused = world.Paused;
        appliedAudio = world.GetService<AudioService>();
        if (appliedAudio != null)
        {
            appliedAudio.SetChannelVolume(AudioChannel.Music, Current.MusicVolume * (appliedPaused ? PausedMusicShare : 1f));
            appliedAudio.SetChannelVolume(AudioChannel.Effects, Current.EffectsVolume);
        }
    }
}
