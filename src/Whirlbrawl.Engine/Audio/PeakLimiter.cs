namespace Whirlbrawl.Engine.Audio;

/// <summary>
/// The last stage of the mix: a look-ahead peak limiter. Below <see cref="Ceiling"/> the sound
/// passes untouched (only delayed by <see cref="LookaheadFrames"/>); a peak that would pass it is
/// met by a gain that has already ramped down over the look-ahead, so no sample leaves above the
/// ceiling and the gain never steps. The gain then recovers over <see cref="ReleaseSeconds"/>.
/// Allocation-free after construction: the speaker calls it on its own thread for every block.
/// </summary>
public sealed class PeakLimiter
{
    public const float ReleaseSeconds = 0.08f;

    private readonly int channels;
    private readonly int lookahead;
    private readonly float[] delay;      // the last lookahead input frames, interleaved
    private readonly long[] queueFrame;  // a sliding minimum of the gains the window's frames allow:
    private readonly float[] queueNeed;  // frames in order, each allowing less than those before it
    private readonly float[] smoothing;  // the last lookahead held gains, averaged so the gain ramps
    private readonly float release;
    private int queueHead;
    private int queueCount;
    private long frame;
    private double smoothSum;
    private float held = 1f;

    /// <param name="ceiling">The loudest sample let out, linear (0.84 ≈ −1.5 dBFS).</param>
    /// <param name="lookahead">Frames the gain sees ahead: the delay, and the length of its ramp down.</param>
    public PeakLimiter(float ceiling, int channels, int sampleRate, int lookahead)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lookahead);
        if (!(ceiling > 0f && ceiling <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(ceiling), "The ceiling is a linear level in (0, 1].");
        }

        Ceiling = ceiling;
        this.channels = channels;
        this.lookahead = lookahead;
        delay = new float[lookahead * channels];
        queueFrame = new long[lookahead + 1];
        queueNeed = new float[lookahead + 1];
        smoothing = new float[lookahead];
        Array.Fill(smoothing, 1f);
        smoothSum = lookahead;
        release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    public float Ceiling { get; }

    public int LookaheadFrames => lookahead;

    /// <summary>The gain applied to the frame that left last (1: untouched).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Limits <paramref name="samples"/> (interleaved frames) in place; what comes out is the input of <see cref="LookaheadFrames"/> frames ago.</summary>
    public void Process(Span<float> samples)
    {
        int frames = samples.Length / channels;
        for (int f = 0; f < frames; f++, frame++)
        {
            int at = f * channels;

            // The frame coming in: how much gain it allows. It leaves lookahead frames from now.
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float x = samples[at + c];
                peak = MathF.Max(peak, float.IsFinite(x) ? MathF.Abs(x) : 0f);
            }

            PushAllowed(peak > Ceiling ? Ceiling / peak : 1f);

            // The lowest gain a frame of the window asks for, recovering slowly once it has passed.
            float lowest = queueNeed[queueHead];
            held = lowest <= held ? lowest : MathF.Min(lowest, held + ((1f - held) * release));

            // Averaged over the look-ahead, the gain has ramped all the way down when the peak leaves.
            int s = (int)(frame % lookahead);
            smoothSum += held - smoothing[s];
            smoothing[s] = held;
            float gain = (float)Math.Min(1.0, smoothSum / lookahead);
            Gain = gain;

            for (int c = 0; c < channels; c++)
            {
                int d = (s * channels) + c;
                float x = samples[at + c];
                float leaving = delay[d];
                delay[d] = float.IsFinite(x) ? x : 0f;

                // Rounding in the running sum must never let a peak through.
                samples[at + c] = Math.Clamp(leaving * gain, -Ceiling, Ceiling);
            }
        }
    }

    /// <summary>Adds this frame's allowed gain to the window of the last lookahead + 1 frames.</summary>
    private void PushAllowed(float allowed)
    {
        int capacity = queueFrame.Length;
        if (queueCount > 0 && queueFrame[queueHead] < frame - lookahead)
        {
            queueHead = (queueHead + 1) % capacity;
            queueCount--;
        }

        // Frames that allow more than this one can never be the window's minimum again.
        while (queueCount > 0 && queueNeed[(queueHead + queueCount - 1) % capacity] >= allowed)
        {
            queueCount--;
        }

        int tail = (queueHead + queueCount) % capacity;
        queueFrame[tail] = frame;
        queueNeed[tail] = allowed;
        queueCount++;
    }
}
