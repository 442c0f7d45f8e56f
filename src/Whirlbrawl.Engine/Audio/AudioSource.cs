using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Audio;

/// <summary>
/// Plays one clip at a time. The play position advances with real (unscaled) frame time ×
/// <see cref="Pitch"/>, so a sound keeps playing while the game is paused; at the clip's end
/// the source stops unless it loops (a looping clip wraps on the device, without a gap).
/// A paused source is not playing but keeps its position, and playing it again resumes it.
/// Disabling the source (or deactivating its object) stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool mute;
    private AudioChannel channel;
    private double time;
    private bool playing;
    private bool paused;
    private bool registered;

    /// <summary>The device voice of this source, or −1 before its first play.</summary>
    internal int Voice = -1;

    /// <summary>The device voice that sounds this source (−1 before its first play), for hosts and tests to look up.</summary>
    public int DeviceVoice => Voice;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            if (playing || paused)
            {
                Stop();
            }

            clip = value;
        }
    }

    /// <summary>0 silent .. 1 full.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Service.PushVolume(this);
        }
    }

    /// <summary>Rate factor: 1 is the clip's own pitch, 2 an octave up and twice as fast. Never below 0.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value < 0f || float.IsNaN(value) ? 0f : value;
            Service.PushPitch(this);
        }
    }

    /// <summary>A muted source plays on (its position advances) without being heard.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Service.PushVolume(this);
        }
    }

    /// <summary>Set before the first play: the device loops the voice on its own.</summary>
    public bool Loop { get; set; }

    /// <summary>Whose volume control this source answers to (effects unless set).</summary>
    public AudioChannel Channel
    {
        get => channel;
        set
        {
            channel = value;
            Service.PushVolume(this);
        }
    }

    /// <summary>Starts the clip from the beginning whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends, <see cref="Stop"/> or <see cref="Pause"/>.</summary>
    public bool IsPlaying => playing;

    /// <summary>Paused by <see cref="Pause"/>; <see cref="UnPause"/> goes on from <see cref="Time"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Play position in seconds of the clip (0 when stopped).</summary>
    public float Time => (float)time;

    /// <summary>Volume as heard: 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0f : volume;

    private AudioService Service => AudioService.For(World);

    /// <summary>
    /// Plays the clip from its start, cutting off what this source played; a paused source goes
    /// on from where it paused instead (the music switch's resume). No clip, or a copy its
    /// builder is still making: nothing happens.
    /// </summary>
    public void Play()
    {
        if (clip == null || Node.UnderConstruction)
        {
            return;
        }

        if (paused)
        {
            UnPause();
            return;
        }

        EnsureRegistered();
        time = 0;
        playing = true;
        paused = false;
        Service.DevicePlay(this, 0f);
    }

    public void Pause()
    {
        if (!playing)
        {
            return;
        }

        playing = false;
        paused = true;
        Service.DevicePause(this);
    }

    public void UnPause()
    {
        if (!paused)
        {
            return;
        }

        paused = false;
        playing = true;
        Service.DeviceResume(this);
    }

    public void Stop()
    {
        bool wasOn = playing || paused;
        playing = false;
        paused = false;
        time = 0;
        if (wasOn)
        {
            Service.DeviceStop(this);
        }
    }

    /// <summary>Moves the play position by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(float seconds)
    {
        if (!playing || clip == null)
        {
            return;
        }

        double length = clip.Length;
        time += seconds * (double)pitch;
        if (time < length - 1e-6)
        {
            return;
        }

        if (Loop && length > 0)
        {
            // The device wraps on its own; only the position is kept here.
            time %= length;
            if (time > length - 1e-6)
            {
                time = 0;
            }
        }
        else
        {
            Stop();
        }
    }

    private void EnsureRegistered()
    {
        if (!registered)
        {
            registered = true;
            Service.Register(this);
        }
    }

    protected internal override void OnCreated() => EnsureRegistered();

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        if (registered)
        {
            Service.Unregister(this);
            registered = false;
        }
    }
}
