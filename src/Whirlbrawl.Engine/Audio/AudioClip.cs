using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Audio;

/// <summary>
/// A sound as PCM: float samples in −1..1, interleaved by channel. An asset: shared by every
/// source that plays it and never copied with a template. A clip made in code may put off
/// making its samples until something reads them (a speaker uploading it): its length is
/// known up front, so a headless run waits on clip lengths without synthesising a sample.
/// </summary>
public sealed class AudioClip
{
    private Lock? gate;
    private float[]? samples;
    private Func<float[]>? make;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, samples.Length / Math.Max(1, channels), sampleRate, channels)
    {
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("The sample count must be a whole number of frames of the channel count.", nameof(channels));
        }

        this.samples = samples;
    }

    private AudioClip(string name, int frames, int sampleRate, int channels)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        }

        if (channels <= 0)
        {
            throw new ArgumentException("A clip needs at least one channel.", nameof(channels));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        Frames = frames;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> sample frames whose samples <paramref name="make"/>
    /// makes on the first read of <see cref="Samples"/> (once, whichever thread reads first).
    /// </summary>
    public static AudioClip Deferred(string name, int frames, int sampleRate, Func<float[]> make, int channels = 1)
        => new(name, frames, sampleRate, channels) { make = make, gate = new Lock() };

    public string Name { get; }

    /// <summary>Interleaved samples, <see cref="Frames"/> × <see cref="Channels"/> of them.</summary>
    public float[] Samples => Volatile.Read(ref samples) ?? MakeSamples();

    /// <summary>Whether the samples exist yet (a deferred clip makes them on the first read).</summary>
    public bool HasSamples => Volatile.Read(ref samples) != null;

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    // ----- synthesis: the game's sounds are made in code ---------------------------------

    public const int DefaultSampleRate = 44100;

    /// <summary>A mono sine tone.</summary>
    public static AudioClip Sine(string name, float frequency, float seconds, float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
        => Sweep(name, frequency, frequency, seconds, amplitude, sampleRate);

    /// <summary>A mono sine whose frequency slides linearly from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[FrameCount(seconds, sampleRate)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double k = samples.Length > 1 ? (double)i / (samples.Length - 1) : 0;
            double hz = fromHz + ((toHz - fromHz) * k);
            samples[i] = (float)(amplitude * Math.Sin(phase));
            phase += 2 * Math.PI * hz / sampleRate;
        }

        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>A mono square wave (chiptune blips).</summary>
    public static AudioClip Square(string name, float frequency, float seconds, float amplitude = 0.3f, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[FrameCount(seconds, sampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double cycles = (double)i * frequency / sampleRate;
            samples[i] = cycles - Math.Floor(cycles) < 0.5 ? amplitude : -amplitude;
        }

        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Mono white noise drawn from the run's random source (so a seed makes the same sound).</summary>
    public static AudioClip Noise(string name, float seconds, RandomSource random, float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[FrameCount(seconds, sampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = random.Range(-amplitude, amplitude);
        }

        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>
    /// A copy shaped by a linear attack from silence, a hold and a linear release to silence
    /// (seconds each; the hold is whatever the clip leaves between them).
    /// </summary>
    public AudioClip WithEnvelope(float attack, float release, string? name = null)
    {
        var result = (float[])Samples.Clone();
        int frames = Frames;
        int attackFrames = Math.Min(frames, (int)(attack * SampleRate));
        int releaseFrames = Math.Min(frames, (int)(release * SampleRate));
        for (int f = 0; f < frames; f++)
        {
            float gain = 1f;
            if (f < attackFrames)
            {
                gain = (float)f / attackFrames;
            }

            int fromEnd = frames - 1 - f;
            if (fromEnd < releaseFrames)
            {
                gain = Math.Min(gain, (float)fromEnd / releaseFrames);
            }

            for (int c = 0; c < Channels; c++)
            {
                result[(f * Channels) + c] *= gain;
            }
        }

        return new AudioClip(name ?? Name, result, SampleRate, Channels);
    }

    /// <summary>Sample-wise sum of mono clips of one rate, clamped to −1..1; the result is as long as the longest.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0)
        {
            throw new ArgumentException("Mixing needs at least one clip.", nameof(clips));
        }

        int rate = clips[0].SampleRate;
        int channels = clips[0].Channels;
        int length = 0;
        foreach (var c in clips)
        {
            if (c.SampleRate != rate || c.Channels != channels)
            {
                throw new ArgumentException("Mixed clips must share sample rate and channel count.", nameof(clips));
            }

            length = Math.Max(length, c.Samples.Length);
        }

        var samples = new float[length];
        foreach (var c in clips)
        {
            for (int i = 0; i < c.Samples.Length; i++)
            {
                samples[i] += c.Samples[i];
            }
        }

        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        }

        return new AudioClip(name, samples, rate, channels);
    }

    /// <summary>Clips of one rate played one after another.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0)
        {
            throw new ArgumentException("Joining needs at least one clip.", nameof(clips));
        }

        int rate = clips[0].SampleRate;
        int channels = clips[0].Channels;
        var all = new List<float>();
        foreach (var c in clips)
        {
            if (c.SampleRate != rate || c.Channels != channels)
            {
                throw new ArgumentException("Joined clips must share sample rate and channel count.", nameof(clips));
            }

            all.AddRange(c.Samples);
        }

        return new AudioClip(name, all.ToArray(), rate, channels);
    }

    private float[] MakeSamples()
    {
        lock (gate!)
        {
            if (samples != null)
            {
                return samples;
            }

            var made = make!();
            if (made.Length != Frames * Channels)
            {
                throw new InvalidOperationException($"The clip {Name} was to be {Frames} frames long but came out {made.Length / Channels}.");
            }

            make = null;
            Volatile.Write(ref samples, made);
            return made;
        }
    }

    private static int FrameCount(float seconds, int sampleRate) => Math.Max(0, (int)MathF.Round(seconds * sampleRate));
}
