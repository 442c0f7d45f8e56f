using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Devices;

/// <summary>
/// The speakers, through raylib's audio. A one-shot play sounds an alias of the clip's sound;
/// each voice keeps its aliases, so an effect played again makes nothing new. A looping play
/// streams the clip into the voice's own stream and wraps in the stream itself, so the seam
/// is sample-exact.
/// <para>
/// Nothing time-critical waits on the game's frames, so a slow frame (a scene loading, a busy
/// machine) never starves the speaker: a feeder thread of the device's own tops up the looping
/// streams, and the mix runs through a <see cref="PeakLimiter"/> on the speaker's thread, which
/// keeps every pile-up of effects under −1 dBFS and leaves quieter sound as it is. The sound
/// server is asked for a buffer long enough to ride out the scheduling hiccups of a loaded
/// machine. Without an audio device it says so once and stays silent: every call is then a no-op.
/// </para>
/// </summary>
internal sealed unsafe partial class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Frames in each half of a looping voice's stream buffer: 0.19 s at 44.1 kHz.</summary>
    internal const int StreamChunkFrames = 8192;

    /// <summary>The loudest sample the mix lets out: −1.5 dBFS, a little under −1 for the converters after it.</summary>
    internal const float Ceiling = 0.84f;

    /// <summary>
    /// The sound server's buffer for the game's output, asked of PulseAudio (and PipeWire's
    /// stand-in for it) unless the player set <c>PULSE_LATENCY_MSEC</c>: the library's own
    /// 25 ms runs dry whenever its thread is scheduled a little late, and each time a whole
    /// block of output goes silent with a click.
    /// </summary>
    internal const int ServerLatencyMilliseconds = 60;

    private const int DeviceChannels = 2;
    private const int LimiterLookahead = 64;

    /// <summary>How often the feeder looks at the streams: far inside the 0.19 s a half lasts.</summary>
    private const int FeedMilliseconds = 20;

    // raylib has one audio device per process and calls its mix hook without a context
    // pointer: the hook finds the open device here. Set while a device is open, on open and close.
    private static RaylibAudioDevice? mixing;

    private readonly Log log;
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();

    // The streams the feeder tops up, changed only under feedLock. raylib's stream calls take
    // its own lock inside, so holding feedLock around them orders the two locks one way only.
    private readonly Lock feedLock = new();
    private readonly List<Voice> streaming = new();
    private PeakLimiter? limiter;
    private Thread? feeder;
    private volatile bool closing;
    private bool tried;
    private bool found;
    private int nextVoice = 1;

    public RaylibAudioDevice(Log log) => this.log = log;

    public bool IsOpen { get; private set; }

    /// <summary>Opened and found no device: the run is silent.</summary>
    public bool Silent => tried && !found;

    public void Open()
    {
        if (tried)
        {
            return;
        }

        tried = true;
        AskServerLatency();
        QuietStderr.Run(Raylib.InitAudioDevice);
        IsOpen = found = Raylib.IsAudioDeviceReady();
        if (!IsOpen)
        {
            log.Warning("no audio device found; the game runs silent");
            return;
        }

        Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        limiter = new PeakLimiter(Ceiling, DeviceChannels, AudioClip.DefaultSampleRate, LimiterLookahead);
        Volatile.Write(ref mixing, this);
        Raylib.AttachAudioMixedProcessor(&OnMixed);
        closing = false;
        feeder = new Thread(Feed) { IsBackground = true, Name = "speaker feed", Priority = ThreadPriority.AboveNormal };
        feeder.Start();
        log.Info("audio device open");
    }

    /// <summary>
    /// The mix of one block, on the speaker's thread, limited in place. raylib holds its audio
    /// lock here, and its calls take that lock too: nothing in here may call raylib.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMixed(void* buffer, uint frames)
    {
        Volatile.Read(ref mixing)?.limiter?.Process(new Span<float>(buffer, (int)frames * DeviceChannels));
    }

    /// <summary>The feeder: refills every played half of the looping streams, whatever the game's thread is doing.</summary>
    private void Feed()
    {
        while (!closing)
        {
            lock (feedLock)
            {
                foreach (var v in streaming)
                {
                    v.Refill();
                }
            }

            Thread.Sleep(FeedMilliseconds);
        }
    }

    private static void AskServerLatency()
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") == null)
        {
            // The sound library reads the process's own environment, which .NET's copy doesn't reach.
            _ = SetEnv("PULSE_LATENCY_MSEC", ServerLatencyMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        closing = true;
        feeder?.Join();
        feeder = null;
        Raylib.DetachAudioMixedProcessor(&OnMixed);
        Volatile.Write(ref mixing, null);
        streaming.Clear();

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
        if (voices.Remove(voice, out var v) && IsOpen)
        {
            StopFeeding(v);
            v.Release();
        }
    }

    public void Play(int voice, AudioClip clip, float offsetSeconds, float volume, float pitch, bool loop)
    {
        if (!IsOpen || !voices.TryGetValue(voice, out var v))
        {
            return;
        }

        StopFeeding(v);
        v.Halt();
        int offsetFrames = Math.Clamp((int)(offsetSeconds * clip.SampleRate), 0, Math.Max(0, clip.Frames - 1));
        if (loop)
        {
            _ = clip.Samples; // made here, never on the feeder
            v.PrepareStream(clip);
            lock (feedLock)
            {
                v.StartStream(clip, offsetFrames, volume, pitch);
                streaming.Add(v);
            }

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

            sound = Raylib.LoadSoundAlias(shared);
            v.Aliases[clip] = sound;
        }

        v.Current = sound;
        v.Mode = VoiceMode.Sound;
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
            StopFeeding(v);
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
        // Nothing to do once a frame: the feeder keeps the streams full.
    }

    /// <summary>Takes a voice out of the speaker thread's hands before it is stopped, restarted or released.</summary>
    private void StopFeeding(Voice v)
    {
        if (v.Mode != VoiceMode.Stream)
        {
            return;
        }

        lock (feedLock)
        {
            streaming.Remove(v);
            v.Halt();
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

        /// <summary>A stream of the clip's rate and channels, made when the voice has none that fits.</summary>
        public void PrepareStream(AudioClip clip)
        {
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
        }

        public void StartStream(AudioClip clip, int fromFrame, float volume, float pitch)
        {
            looped = clip;
            cursor = fromFrame;
            Mode = VoiceMode.Stream;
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
