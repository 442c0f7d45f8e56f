namespace Whirlbrawl.Content.Assets;

/// <summary>
/// The little synthesiser the game's music and effects are made with: a float buffer that
/// voices are mixed into, cheap phase-accumulator oscillators, a one-pole filter and a
/// stateless noise (a hash of the sample index, so every build of a sound is the same and no
/// random source is drawn from).
/// </summary>
internal sealed class Synth
{
    public const int Rate = 44100;

    public Synth(float seconds, bool wrap = false)
        : this(FramesOf(seconds), wrap)
    {
    }

    public Synth(int frames, bool wrap)
    {
        Buffer = new float[frames];
        Wrap = wrap;
    }

    /// <summary>Mono samples at <see cref="Rate"/>.</summary>
    public float[] Buffer { get; }

    /// <summary>A tail running past the end comes back in at the start: a loop has no seam.</summary>
    public bool Wrap { get; }

    public int Frames => Buffer.Length;

    /// <summary>Adds <paramref name="value"/> at <paramref name="index"/> (wrapped, or dropped past the end).</summary>
    public void Add(int index, float value)
    {
        if ((uint)index < (uint)Buffer.Length)
        {
            Buffer[index] += value;
        }
        else if (Wrap)
        {
            int i = index % Buffer.Length;
            Buffer[i < 0 ? i + Buffer.Length : i] += value;
        }
    }

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Noise in −1..1 for sample <paramref name="n"/> of stream <paramref name="seed"/>.</summary>
    public static float Noise(int n, int seed = 0)
    {
        uint x = (uint)n * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return (x >> 8) * (2f / 0xFF_FFFF) - 1f;
    }

    /// <summary>A waveform at phase 0..1.</summary>
    public static float Wave(Shape shape, float phase, float duty = 0.5f) => shape switch
    {
        Shape.Sine => MathF.Sin(phase * MathF.Tau),
        Shape.Triangle => phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase),
        Shape.Saw => (2f * phase) - 1f,
        _ => (phase < duty ? 1f : -1f) - ((2f * duty) - 1f), // zero mean at any duty
    };

    /// <summary>
    /// One note: <paramref name="shape"/> at <paramref name="hz"/> from <paramref name="start"/>
    /// for <paramref name="frames"/>, shaped by an attack / decay-to-sustain / release envelope
    /// (the release follows the note) and softened by a one-pole low-pass at <paramref name="cutoffHz"/>.
    /// </summary>
    public void Note(int start, int frames, float hz, float gain, in Voice voice)
    {
        int attack = Seconds(voice.Attack);
        int decay = Math.Max(1, Seconds(voice.Decay));
        int release = Math.Max(1, Seconds(voice.Release));
        int total = frames + release;
        float lowpass = voice.CutoffHz <= 0f ? 1f : 1f - MathF.Exp(-MathF.Tau * voice.CutoffHz / Rate);
        float phase = 0f, filtered = 0f, level = 0f;
        for (int i = 0; i < total; i++)
        {
            float env;
            if (i < attack)
            {
                env = (float)i / attack;
            }
            else if (i < attack + decay)
            {
                env = 1f - ((1f - voice.Sustain) * (i - attack) / decay);
            }
            else
            {
                env = voice.Sustain;
            }

            if (i < frames)
            {
                level = env;
            }
            else
            {
                env = level * (1f - ((float)(i - frames) / release));
            }

            float vibrato = voice.Vibrato > 0f && i > attack + decay
                ? 1f + (voice.Vibrato * MathF.Sin(MathF.Tau * 5.5f * i / Rate))
                : 1f;
            phase += hz * vibrato / Rate;
            phase -= MathF.Floor(phase);
            float raw = Wave(voice.Shape, phase, voice.Duty);
            if (voice.Blend > 0f)
            {
                raw = (raw * (1f - voice.Blend)) + (Wave(Shape.Triangle, phase) * voice.Blend);
            }

            filtered += (raw - filtered) * lowpass;
            Add(start + i, filtered * env * gain);
        }
    }

    /// <summary>A sine whose pitch falls exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/> and whose level decays (after a 0.5 ms onset): kicks, thuds, booms.</summary>
    public void Drop(int start, float seconds, float fromHz, float toHz, float pitchTime, float decayTime, float gain)
    {
        int frames = Seconds(seconds);
        float phase = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / Rate;
            float hz = toHz + ((fromHz - toHz) * MathF.Exp(-t / pitchTime));
            float env = Math.Min(1f, i / 22f) * MathF.Exp(-t / decayTime) * Fade(i, frames);
            Add(start + i, MathF.Sin(phase * MathF.Tau) * env * gain);
            phase += hz / Rate;
            phase -= MathF.Floor(phase);
        }
    }

    /// <summary>
    /// Decaying noise through a one-pole filter: a low-pass of <paramref name="lowHz"/> (0: none)
    /// and then a high-pass above <paramref name="highHz"/> (0: none). Snares, hats, whooshes, rumbles.
    /// </summary>
    public void Burst(int start, float seconds, float decayTime, float gain, float lowHz, float highHz, int seed, float attack = 0.001f)
    {
        int frames = Seconds(seconds);
        int attackFrames = Math.Max(1, Seconds(attack));
        float lp = lowHz <= 0f ? 1f : 1f - MathF.Exp(-MathF.Tau * lowHz / Rate);
        float hp = highHz <= 0f ? 0f : 1f - MathF.Exp(-MathF.Tau * highHz / Rate);
        float low = 0f, slow = 0f;
        for (int i = 0; i < frames; i++)
        {
            float n = Noise(i + start, seed);
            low += (n - low) * lp;
            slow += (low - slow) * hp;
            float shaped = highHz <= 0f ? low : low - slow;
            float env = Math.Min(1f, (float)i / attackFrames) * MathF.Exp(-(float)i / Rate / decayTime) * Fade(i, frames);
            Add(start + i, shaped * env * gain);
        }
    }

    /// <summary>Noise swept through a resonant-ish band from <paramref name="fromHz"/> to <paramref name="toHz"/>, swelling in and out: whooshes and roars.</summary>
    public void Sweep(int start, float seconds, float fromHz, float toHz, float gain, int seed)
    {
        int frames = Seconds(seconds);
        float low = 0f, band = 0f;
        for (int i = 0; i < frames; i++)
        {
            float k = (float)i / frames;
            float hz = fromHz * MathF.Pow(toHz / fromHz, k);
            float a = 1f - MathF.Exp(-MathF.Tau * hz / Rate);
            float n = Noise(i + start, seed);
            low += (n - low) * a;
            band += (low - band) * a * 0.5f;
            float env = MathF.Sin(MathF.PI * k);
            Add(start + i, (low - band) * env * gain * 2f);
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak)
    {
        float max = 0f;
        foreach (float s in Buffer)
        {
            max = Math.Max(max, MathF.Abs(s));
        }

        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < Buffer.Length; i++)
            {
                Buffer[i] *= k;
            }
        }

        return this;
    }

    /// <summary>The length of a buffer of <paramref name="seconds"/>: a clip's length is known before it is rendered.</summary>
    public static int FramesOf(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    public static int Seconds(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    /// <summary>A 3 ms fade at a one-shot's last frames, so no sound stops on a step.</summary>
    private static float Fade(int i, int frames)
    {
        const int fade = 132;
        int left = frames - 1 - i;
        return left >= fade ? 1f : Math.Max(0f, (float)left / fade);
    }

    public enum Shape
    {
        Sine,
        Triangle,
        Saw,
        Pulse,
    }

    /// <summary>How a melodic voice sounds.</summary>
    public readonly record struct Voice(
        Shape Shape,
        float Attack = 0.005f,
        float Decay = 0.08f,
        float Sustain = 0.7f,
        float Release = 0.06f,
        float CutoffHz = 0f,
        float Duty = 0.5f,
        float Vibrato = 0f,
        float Blend = 0f);
}
