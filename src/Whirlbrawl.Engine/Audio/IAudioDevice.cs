namespace Whirlbrawl.Engine.Audio;

/// <summary>
/// The speaker side, implemented by the desktop host. The audio service owns all timing:
/// it opens the device once, uploads each clip once before its first play, gives every
/// audio source its own voice and tells the voice when to start, pause, resume and stop.
/// A looping voice loops on the device, sample-exact, so music has no gap at its seam.
/// Volumes are 0..1 (mute, channel and master volume already applied), pitch is a rate
/// factor (1 = the clip's own pitch). <see cref="Update"/> comes once per frame.
/// </summary>
public interface IAudioDevice
{
    bool IsOpen { get; }

    void Open();

    void Close();

    /// <summary>Called once per clip, before any voice plays it.</summary>
    void Upload(AudioClip clip);

    /// <summary>A new voice id for one audio source.</summary>
    int CreateVoice();

    void ReleaseVoice(int voice);

    /// <summary>
    /// Starts <paramref name="clip"/> on the voice from <paramref name="offsetSeconds"/>, cutting off
    /// what the voice played; with <paramref name="loop"/> it wraps to the start until stopped.
    /// </summary>
    void Play(int voice, AudioClip clip, float offsetSeconds, float volume, float pitch, bool loop);

    void Pause(int voice);

    void Resume(int voice);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Once per frame, after the sources moved on: a device that streams refills here.</summary>
    void Update();
}
