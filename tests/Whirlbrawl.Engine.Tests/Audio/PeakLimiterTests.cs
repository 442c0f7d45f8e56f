/*
 * Feeds PeakLimiter made-up interleaved stereo and compares the buffer it overwrites with a copy
 * of the input. The output comes Lookahead frames late, so comparisons shift by 64 frames, which
 * is 128 floats. A limiter carries its delay and gain from one Process call to the next, so each
 * run makes a new one, and cutting the input into blocks must not change the sound.
 */
using Whirlbrawl.Engine.Audio;

namespace Whirlbrawl.Engine.Tests.Audio;

public class PeakLimiterTests
{
    private const int Rate = 44100;
    private const int Lookahead = 64;
    private const float Ceiling = 0.84f;

    /// <summary>Stereo frames: a tune at <paramref name="level"/>, with a pile-up of loud effects from 0.2 s to 0.5 s.</summary>
    private static float[] Mix(float level, float pileUp, int frames = Rate)
    {
        var s = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            float t = (float)f / Rate;
            float tune = level * MathF.Sin(MathF.Tau * 330f * t);
            float burst = t is >= 0.2f and < 0.5f ? pileUp * MathF.Sin(MathF.Tau * 55f * t) * MathF.Sin(MathF.Tau * 1234f * t) : 0f;
            s[2 * f] = tune + burst;
            // The right channel gets the burst inverted and at half strength, so the channels peak
            // differently.
            s[(2 * f) + 1] = tune - (0.5f * burst);
        }

        return s;
    }

    /// <summary>
    /// A level equal to the ceiling still has to pass untouched.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(Ceiling)]
    public void Sound_under_the_ceiling_comes_out_unchanged_only_delayed(float level)
    {
        var input = Mix(level, 0f);
        var output = (float[])input.Clone();
        new PeakLimiter(Ceiling, 2, Rate, Lookahead).Process(output);

        // The delay starts out empty, so the first 64 frames are silence.
        Assert.All(output.Take(Lookahead * 2), x => Assert.Equal(0f, x));
        for (int i = Lookahead * 2; i < output.Length; i++)
        {
            Assert.Equal(input[i - (Lookahead * 2)], output[i]);
        }
    }

    [Fact]
    public void A_pile_up_stays_under_the_ceiling_with_a_gain_that_never_steps_and_recovers_after()
    {
        var input = Mix(0.4f, 2.6f);
        var output = (float[])input.Clone();
        var limiter = new PeakLimiter(Ceiling, 2, Rate, Lookahead);
        var gains = new float[output.Length / 2];
        for (int f = 0; f < gains.Length; f++)
        {
            // One frame per call, so that the gain can be read after each.
            limiter.Process(output.AsSpan(2 * f, 2));
            gains[f] = limiter.Gain;
        }

        Assert.True(input.Max(MathF.Abs) > 2.5f);
        Assert.True(output.Max(MathF.Abs) <= Ceiling, $"peak {output.Max(MathF.Abs)} over the ceiling");

        // Down over the look-ahead at the fastest, never in one jump.
        float step = 0f;
        for (int f = 1; f < gains.Length; f++)
        {
            step = Math.Max(step, gains[f - 1] - gains[f]);
        }

        // A fall of 1/64 a frame takes the gain from 1 to 0 in just the look-ahead; the lower
        // bound proves that it moved at all.
        Assert.InRange(step, 1e-4f, 1f / Lookahead);
        // A peak above 2.5 needs a gain of at most 0.84 / 2.5 = 0.336.
        Assert.True(gains.Min() < 0.4f, $"the gain only went down to {gains.Min()}");

        // Back to untouched within a few release times of the pile-up's end.
        int after = (int)((0.5f + (5 * PeakLimiter.ReleaseSeconds)) * Rate);
        Assert.True(gains[after] > 0.99f, $"gain {gains[after]} half a second after the pile-up");
        Assert.Equal(input[(after - Lookahead) * 2] * gains[after], output[after * 2], 1e-6f);
    }

    [Fact]
    public void Blocks_of_any_size_give_the_same_sound_and_a_broken_sample_is_dropped()
    {
        var input = Mix(0.4f, 2.6f);
        // The NaN lands in the right channel before the pile-up, the infinity in the left during
        // it.
        input[12345] = float.NaN;
        input[23456] = float.PositiveInfinity;
        var whole = (float[])input.Clone();
        new PeakLimiter(Ceiling, 2, Rate, Lookahead).Process(whole);

        var pieces = (float[])input.Clone();
        var limiter = new PeakLimiter(Ceiling, 2, Rate, Lookahead);
        // Sizes in frames, some on either side of the look-ahead of 64; the last block is cut to
        // what remains.
        int[] sizes = [1, 7, 64, 65, 480, 1023, 3];
        for (int at = 0, k = 0; at < pieces.Length; k++)
        {
            int frames = Math.Min(sizes[k % sizes.Length], (pieces.Length - at) / 2);
            limiter.Process(pieces.AsSpan(at, frames * 2));
            at += frames * 2;
        }

        Assert.Equal(whole, pieces);
        Assert.All(whole, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= Ceiling));
    }
}
