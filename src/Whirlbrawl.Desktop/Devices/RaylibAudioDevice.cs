/*
 * Turns integer voice handles into raylib playback. Play halts the voice, then either starts its
 * stream for a loop or picks a sound for a one-shot, and records the choice in the voice's mode;
 * Pause, Resume, SetVolume, SetPitch and Update read that mode to reach the right raylib object.
 * Whole-clip sounds are shared by the device, while aliases, tail sounds and streams belong to one
 * voice. Open has to succeed before Play does anything, and Update has to keep running while a
 * loop sounds. Close frees what the voices own before the shared sounds, and the device last.
 */
using Raylib_cs;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Devices;

/// <summary>
/// The speakers, through raylib's audio. A one-shot play sounds an alias of the clip's sound;
/// each voice keeps its aliases, so an effect played again makes nothing new. A looping play
/// streams the clip into the voice's own stream and wraps in the stream itself, so the seam
/// is sample-exact; <see cref="Update"/> refills the streams each frame, and their buffers
/// hold enough to ride out a slow frame. Without an audio device it says so once and stays
/// silent: every call is then a no-op.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Frames in each half of a looping voice's stream buffer: 0.19 s at 44.1 kHz.</summary>
    internal const int StreamChunkFrames = 8192;

    private readonly Log log;
    /// <summary>
    /// One full-length sound per clip, keyed by object identity, so two clips with equal contents
    /// get separate entries. The voices' aliases draw on these samples, so an entry has to outlive
    /// them.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private bool tried;
    /// <summary>
    /// Keeps the result of the one attempt to open. IsOpen drops at Close but this doesn't, so
    /// Silent stays false after a normal shutdown.
    /// </summary>
    private bool found;
    private int nextVoice = 1;

    public RaylibAudioDevice(Log log) => this.log = log;

    public bool IsOpen { get; private set; }

    /// <summary>Opened and found no device: the run is silent.</summary>
    public bool Silent => tried && !found;

    /// <summary>
    /// Tries the device once. A later call returns at once, whether the first try failed or the
    /// device has been closed since.
    /// </summary>
    public void Open()
    {
        if (tried)
        {
            return;
        }

        tried = true;
        QuietStderr.Run(Raylib.InitAudioDevice);
        IsOpen = found = Raylib.IsAudioDeviceReady();
        if (!IsOpen)
        {
            log.Warning("no audio device found; the game runs silent");
            return;
        }

        // Has to come before the first stream is loaded, because raylib sizes a stream's buffer at
        // its creation. Refill then pushes exactly this many frames for each half.
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        log.Info("audio device open");
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        // Voices go first: their aliases use the sample data of the shared sounds unloaded below.
        foreach (var v in voices.Values)
        {
            v.Release();
        }

        voices.Clear();
        foreach (var s in sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        sounds.Clear();
        Raylib.CloseAudioDevice();
        IsOpen = false;
    }

    /// <summary>Nothing up front: a clip's sound is made at its first one-shot play, and looping clips (music) are streamed and never copied.</summary>
    public void Upload(AudioClip clip)
    {
    }

    /// <summary>
    /// Works without an open device too, since a voice holds no raylib object until its first play.
    /// </summary>
    public int CreateVoice()
    {
        int id = nextVoice++;
        voices[id] = new Voice();
        return id;
    }

    public void ReleaseVoice(int voice)
    {
        // The entry is dropped either way; raylib is only called while the device is open.
        if (voices.Remove(voice, out var v) && IsOpen)
        {
            v.Release();
        }
    }

    public void Play(int voice, AudioClip clip, float offsetSeconds, float volume, float pitch, bool loop)
    {
        if (!IsOpen || !voices.TryGetValue(voice, out var v))
        {
            return;
        }

        // Has to run before Mode is overwritten below: a voice going from a loop to a one-shot
        // would otherwise leave its stream playing.
        v.Halt();
        // Keeps the start inside the clip: 0.5 s at 44,100 Hz is frame 22,050, but in a clip of
        // 1,000 frames it becomes 999. Negative offsets and empty clips give 0.
        int offsetFrames = Math.Clamp((int)(offsetSeconds * clip.SampleRate), 0, Math.Max(0, clip.Frames - 1));
        if (loop)
        {
            v.StartStream(clip, offsetFrames, volume, pitch);
            return;
        }

        Sound sound;
        if (offsetFrames > 0)
        {
            // raylib sounds can't seek: a late start plays a sound made of the clip's tail.
            v.ReleaseTail();
            v.Tail = MakeSound(clip, offsetFrames);
            v.HasTail = true;
            sound = v.Tail;
        }
        else if (!v.Aliases.TryGetValue(clip, out sound))
        {
            if (!sounds.TryGetValue(clip, out var shared))
            {
                shared = MakeSound(clip, 0);
                sounds[clip] = shared;
            }

            // An alias shares the samples but has its own playback state, volume and pitch, so
            // several voices can sound one clip at the same time.
            sound = Raylib.LoadSoundAlias(shared);
            v.Aliases[clip] = sound;
        }

        v.Current = sound;
        v.Mode = VoiceMode.Sound;
        // Set at each play because a reused alias still carries the values of its last one.
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    public void Pause(int voice)
    {
        if (Active(voice) is { } v)
        {
            if (v.Mode == VoiceMode.Sound)
            {
                Raylib.PauseSound(v.Current);
            }
            else
            {
                Raylib.PauseAudioStream(v.Stream);
            }
        }
    }

    public void Resume(int voice)
    {
        if (Active(voice) is { } v)
        {
            if (v.Mode == VoiceMode.Sound)
            {
                Raylib.ResumeSound(v.Current);
            }
            else
            {
                Raylib.ResumeAudioStream(v.Stream);
            }
        }
    }

    public void Stop(int voice)
    {
        if (Active(voice) is { } v)
        {
            v.Halt();
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (Active(voice) is { } v)
        {
            if (v.Mode == VoiceMode.Sound)
            {
                Raylib.SetSoundVolume(v.Current, volume);
            }
            else
            {
                Raylib.SetAudioStreamVolume(v.Stream, volume);
            }
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Active(voice) is { } v)
        {
            if (v.Mode == VoiceMode.Sound)
            {
                Raylib.SetSoundPitch(v.Current, pitch);
            }
            else
            {
                Raylib.SetAudioStreamPitch(v.Stream, pitch);
            }
        }
    }

    public void Update()
    {
        if (!IsOpen)
        {
            return;
        }

        foreach (var v in voices.Values)
        {
            if (v.Mode == VoiceMode.Stream)
            {
                v.Refill();
            }
        }
    }

    /// <summary>
    /// Gives null for a closed device, an unknown handle or a halted voice, which makes the calls
    /// built on it no-ops. A one-shot that has run out still counts as active until Halt.
    /// </summary>
    private Voice? Active(int voice) => IsOpen && voices.TryGetValue(voice, out var v) && v.Mode != VoiceMode.Idle ? v : null;

    private static Sound MakeSound(AudioClip clip, int fromFrame)
    {
        // The pin only has to last through the load, as raylib copies the samples into its own
        // buffer. Samples are interleaved, so starting at frame 100 of a stereo clip skips 200
        // floats.
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Frames - fromFrame), // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples + (fromFrame * clip.Channels),
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>
    /// Harmless after an explicit Close, which leaves IsOpen false.
    /// </summary>
    public void Dispose() => Close();

    private enum VoiceMode
    {
        Idle,
        Sound,
        Stream,
    }

    private sealed class Voice
    {
        public readonly Dictionary<AudioClip, Sound> Aliases = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Tells which of Current and Stream is in use; the other may hold a leftover from an
        /// earlier play.
        /// </summary>
        public VoiceMode Mode;
        public Sound Current;
        public Sound Tail;
        public bool HasTail;

        public AudioStream Stream;
        private bool hasStream;
        private int streamRate;
        private int streamChannels;
        private AudioClip? looped;
        private int cursor;
        private float[] chunk = [];

        /// <summary>Stops whatever the voice sounds; what it made stays for the next play.</summary>
        public void Halt()
        {
            if (Mode == VoiceMode.Sound)
            {
                Raylib.StopSound(Current);
            }
            else if (Mode == VoiceMode.Stream)
            {
                Raylib.StopAudioStream(Stream);
            }

            Mode = VoiceMode.Idle;
        }

        public void StartStream(AudioClip clip, int fromFrame, float volume, float pitch)
        {
            // A stream's rate and channel count are fixed when it is loaded, so it is reused only
            // for clips that match both.
            if (!hasStream || streamRate != clip.SampleRate || streamChannels != clip.Channels)
            {
                if (hasStream)
                {
                    Raylib.UnloadAudioStream(Stream);
                }

                Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
                hasStream = true;
                streamRate = clip.SampleRate;
                streamChannels = clip.Channels;
                chunk = new float[StreamChunkFrames * clip.Channels];
            }

            looped = clip;
            cursor = fromFrame;
            Mode = VoiceMode.Stream;
            // Fills the buffer before playback starts, so that the first frames heard come from
            // this clip.
            Refill();
            Raylib.SetAudioStreamVolume(Stream, volume);
            Raylib.SetAudioStreamPitch(Stream, pitch);
            Raylib.PlayAudioStream(Stream);
        }

        /// <summary>Fills every half of the stream buffer that has been played, wrapping at the clip's end.</summary>
        public void Refill()
        {
            var clip = looped;
            // An empty clip has to stop here: each run below would be 0 frames long and the inner
            // loop would never end.
            if (clip == null || clip.Frames == 0)
            {
                return;
            }

            int channels = clip.Channels;
            var samples = clip.Samples;
            // Each update fills one half, so this goes round twice when both have been played.
            while (Raylib.IsAudioStreamProcessed(Stream))
            {
                int written = 0;
                while (written < StreamChunkFrames)
                {
                    // Copies up to the end of the chunk or of the clip, whichever is nearer. A
                    // 5,000-frame clip from cursor 0 gives runs of 5,000 and 3,192, and the next
                    // chunk continues at frame 3,192.
                    int run = Math.Min(StreamChunkFrames - written, clip.Frames - cursor);
                    Array.Copy(samples, cursor * channels, chunk, written * channels, run * channels);
                    written += run;
                    cursor += run;
                    if (cursor >= clip.Frames)
                    {
                        cursor = 0;
                    }
                }

                fixed (float* data = chunk)
                {
                    Raylib.UpdateAudioStream(Stream, data, StreamChunkFrames);
                }
            }
        }

        /// <summary>
        /// The tail is a full sound owned by this voice, not an alias, so it is unloaded as one.
        /// </summary>
        public void ReleaseTail()
        {
            if (HasTail)
            {
                Raylib.StopSound(Tail);
                Raylib.UnloadSound(Tail);
                HasTail = false;
            }
        }

        public void Release()
        {
            Halt();
            foreach (var alias in Aliases.Values)
            {
                Raylib.UnloadSoundAlias(alias);
            }

            Aliases.Clear();
            ReleaseTail();
            if (hasStream)
            {
                Raylib.UnloadAudioStream(Stream);
                hasStream = false;
            }

            looped = null;
        }
    }
}
