using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Audio;

/// <summary>
/// Advances every audio source at the end of each frame by the frame's real (unscaled)
/// duration and passes their commands on to the device: the host's speakers, or the
/// <see cref="SilentAudioDevice"/> of headless runs (the default).
/// <para>
/// What a voice hears is the source's volume (0 when muted) × its channel's volume × the
/// master volume; the settings screen sets the channel volumes.
/// </para>
/// </summary>
public sealed class AudioService : IWorldService
{
    private readonly List<AudioSource> sources = new();
    private readonly HashSet<AudioClip> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly float[] channelVolumes = [1f, 1f];
    private float masterVolume = 1f;

    public AudioService(World world, IAudioDevice? device = null)
    {
        World = world;
        Device = device ?? new SilentAudioDevice();
    }

    public World World { get; }

    public IAudioDevice Device { get; }

    /// <summary>The service of <paramref name="world"/>, added (with a silent device) on first use.</summary>
    public static AudioService For(World world) => world.GetService<AudioService>() ?? world.AddService(new AudioService(world));

    /// <summary>Scales every source's volume, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            foreach (var s in sources)
            {
                PushVolume(s);
            }
        }
    }

    /// <summary>The volume of one channel, 0..1 (1 until set).</summary>
    public float GetChannelVolume(AudioChannel channel) => channelVolumes[(int)channel];

    /// <summary>Scales every source of <paramref name="channel"/>, 0..1; sounding voices follow at once.</summary>
    public void SetChannelVolume(AudioChannel channel, float volume)
    {
        channelVolumes[(int)channel] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        foreach (var s in sources)
        {
            if (s.Channel == channel)
            {
                PushVolume(s);
            }
        }
    }

    /// <summary>Sources alive in the run, playing or not (the host may list them).</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    void IWorldService.FrameEnded()
    {
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].Advance(dt);
        }

        if (Device.IsOpen)
        {
            Device.Update();
        }
    }

    private float HeardVolume(AudioSource source) => source.EffectiveVolume * channelVolumes[(int)source.Channel] * masterVolume;

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source)
    {
        sources.Remove(source);
        if (source.Voice >= 0)
        {
            Device.ReleaseVoice(source.Voice);
            source.Voice = -1;
        }
    }

    /// <summary>
    /// Hands <paramref name="clip"/> to the device now, as its first play would: a player that
    /// readies its sounds while a scene loads makes no garbage when one first sounds in a fight.
    /// </summary>
    public void Ready(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Device.IsOpen)
        {
            Device.Open();
        }

        if (uploaded.Add(clip))
        {
            Device.Upload(clip);
        }
    }

    internal void DevicePlay(AudioSource source, float offset)
    {
        var clip = source.Clip!;
        Ready(clip);

        if (source.Voice < 0)
        {
            source.Voice = Device.CreateVoice();
        }

        Device.Play(source.Voice, clip, offset, HeardVolume(source), source.Pitch, source.Loop);
    }

    internal void DevicePause(AudioSource source)
    {
        if (source.Voice >= 0)
        {
            Device.Pause(source.Voice);
        }
    }

    internal void DeviceResume(AudioSource source)
    {
        if (source.Voice >= 0)
        {
            Device.Resume(source.Voice);
        }
    }

    internal void DeviceStop(AudioSource source)
    {
        if (source.Voice >= 0)
        {
            Device.Stop(source.Voice);
        }
    }

    internal void PushVolume(AudioSource source)
    {
        if (source.Voice >= 0)
        {
            Device.SetVolume(source.Voice, HeardVolume(source));
        }
    }

    internal void PushPitch(AudioSource source)
    {
        if (source.Voice >= 0)
        {
            Device.SetPitch(source.Voice, source.Pitch);
        }
    }
}
