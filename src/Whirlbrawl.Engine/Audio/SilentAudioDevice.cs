/*
 * Turns device calls into state that can be read back: CreateVoice adds an entry to one
 * dictionary, the playback commands and setters overwrite that entry's fields, and Voice returns
 * the same live object, not a snapshot. A voice must be created before a command names it; an
 * unknown or released id throws KeyNotFoundException, except in ReleaseVoice, which ignores it. No
 * time passes here, so a voice stays Playing until another command changes its mode.
 */
namespace Whirlbrawl.Engine.Audio;

/// <summary>
/// The device of headless runs: nothing sounds, but each voice's last command is kept, so a
/// test (or a log line) can see what would be heard.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, VoiceState> voices = new();
    private readonly HashSet<AudioClip> uploaded = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Ids only count up, so a released id is not handed out again.
    /// </summary>
    private int nextVoice = 1;

    public enum VoiceMode
    {
        Stopped,
        Playing,
        Paused,
    }

    public sealed class VoiceState
    {
        public VoiceMode Mode { get; internal set; }

        public AudioClip? Clip { get; internal set; }

        public float Volume { get; internal set; } = 1f;

        public float Pitch { get; internal set; } = 1f;

        /// <summary>
        /// Play calls on this voice; Resume leaves the count alone, so play, pause, resume gives 1
        /// and a replay gives 2.
        /// </summary>
        public int Starts { get; internal set; }

        public bool Loop { get; internal set; }
    }

    public bool IsOpen { get; private set; }

    public int UploadCount { get; private set; }

    public int LiveVoices => voices.Count;

    public VoiceState Voice(int voice) => voices[voice];

    public void Open() => IsOpen = true;

    public void Close() => IsOpen = false;

    public void Upload(AudioClip clip)
    {
        // Add is false for a clip instance already seen, so UploadCount counts distinct instances,
        // not calls.
        if (uploaded.Add(clip))
        {
            UploadCount++;
        }
    }

    public int CreateVoice()
    {
        int id = nextVoice++;
        voices[id] = new VoiceState();
        return id;
    }

    public void ReleaseVoice(int voice) => voices.Remove(voice);

    public void Play(int voice, AudioClip clip, float offsetSeconds, float volume, float pitch, bool loop)
    {
        var v = voices[voice];
        v.Loop = loop;
        v.Clip = clip;
        v.Mode = VoiceMode.Playing;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Starts++;
    }

    public void Pause(int voice) => voices[voice].Mode = VoiceMode.Paused;

    public void Resume(int voice) => voices[voice].Mode = VoiceMode.Playing;

    public void Stop(int voice) => voices[voice].Mode = VoiceMode.Stopped;

    public void SetVolume(int voice, float volume) => voices[voice].Volume = volume;

    public void SetPitch(int voice, float pitch) => voices[voice].Pitch = pitch;

    public void Update()
    {
    }
}
