/*
 * Measures the game's shared music and effect clips as arrays of samples, so that a change in the
 * sound shows up as a number out of bounds. Loudness comes from RMS windows, tone from the share
 * of energy that passes a simple filter, and pitch from how often the wave changes sign. The
 * helpers at the end build on each other: HighPass uses LowPass, and LowShare compares Energy
 * after and before LowPass. Most limits are ratios within a clip or between two clips.
 */
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Content.Tests;

/// <summary>The music and effects as a player hears them, measured.</summary>
public class SoundAssetTests
{
    private static GameSounds Sounds => GameSounds.Shared;

    [Fact]
    public void The_music_runs_over_a_minute_never_drops_out_and_loops_without_a_click()
    {
        var music = Sounds.Music;
        var s = music.Samples;
        Assert.Equal(1, music.Channels);
        Assert.True(music.Length >= 60f, $"the track repeats after {music.Length} s");

        // Every second of it sounds.
        var rms = Wav.RmsWindows(s, music.SampleRate);
        Assert.True(rms.Min() > 0.03f, $"quietest second has RMS {rms.Min()}");
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 1f);
        // A mean near zero rules out a constant offset, which would add to the RMS and could make
        // a silent second pass the 0.03 floor above.
        Assert.InRange(s.Average(), -0.01f, 0.01f);

        // The step from the last sample back to the first is no bigger than the track's own steps.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = MathF.Abs(s[i + 1] - s[i]);
        }

        Array.Sort(steps);
        // With 1,000,000 steps this is index 999,000, so the largest thousandth, such as drum
        // attacks, can't loosen the limit for the seam.
        float typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam step {MathF.Abs(s[0] - s[^1])} vs the 99.9th percentile {typical}");
    }

    [Fact]
    public void The_music_has_a_bass_line_a_melody_and_drums()
    {
        var s = Sounds.Music.Samples;
        double total = Energy(s);
        double bass = Energy(LowPass(s, 150f));
        double treble = Energy(HighPass(s, 6000f));
        // Low pass then high pass leaves roughly 400 to 3000 Hz. The filters have gentle slopes,
        // so the bands overlap and the shares don't add up to one.
        double middle = Energy(HighPass(LowPass(s, 3000f), 400f));

        Assert.True(bass / total > 0.1, $"bass share {bass / total}");
        Assert.True(middle / total > 0.05, $"melody share {middle / total}");
        Assert.True(treble / total > 0.002, $"cymbal share {treble / total}");

        // Sections differ: the quietest and loudest bars are apart by more than a decibel or so.
        int bar = (int)(Synth.Rate * 4 * 60f / Music.Tempo);
        var bars = Wav.RmsWindows(s, bar);
        // A window is four beats, two seconds' worth of samples at a tempo of 120 for example, so
        // there must be one RMS value per bar.
        Assert.Equal(Music.Bars, bars.Length);
        // A ratio of 1.15 is about 1.2 dB.
        Assert.True(bars.Max() / bars.Min() > 1.15f, $"bars from {bars.Min()} to {bars.Max()}");
    }

    /// <summary>
    /// The theory gets names, not effect objects, so each effect is a readable case of its own; the
    /// test looks the effect up again with Single, which also fails on a duplicate name.
    /// </summary>
    public static TheoryData<string> EffectNames => [.. Sounds.Effects.All.Select(e => e.Name)];

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Every_effect_has_variants_in_range_that_start_and_end_in_silence(string name)
    {
        var fx = Sounds.Effects.All.Single(e => e.Name == name).Effect;
        Assert.NotEmpty(fx.clips);
        // X is the low end and Y the high end: together the two checks demand 0.05 <= X <= Y <= 1,
        // so a swapped pair fails. Pitch follows the same pattern.
        Assert.InRange(fx.volume.X, 0.05f, fx.volume.Y);
        Assert.InRange(fx.volume.Y, fx.volume.X, 1f);
        Assert.InRange(fx.pitch.X, 0.5f, fx.pitch.Y);
        Assert.InRange(fx.pitch.Y, fx.pitch.X, 2f);
        foreach (var clip in fx.clips)
        {
            var s = clip.Samples;
            Assert.InRange(clip.Length, 0.03f, 3f);
            Assert.InRange(s.Max(MathF.Abs), 0.2f, 1f);
            // A clip that begins or ends away from zero jumps from or to silence, which is heard
            // as a click.
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"{clip.Name} starts at {s[0]} and ends at {s[^1]}");
        }
    }

    [Fact]
    public void No_two_effects_share_a_sound_and_the_screens_have_their_own()
    {
        // Variants are flattened into one list, so two variants of the same effect must differ as
        // well.
        var clips = Sounds.Effects.All.SelectMany(e => e.Effect.clips).Append(Sounds.Effects.ScreenShow).Append(Sounds.Effects.ScreenHide).ToList();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        // Arrays compare by reference, so the raw sample bytes become text that Distinct can
        // compare by content. This catches one waveform under two names.
        Assert.Equal(clips.Count, clips.Select(c => Convert.ToBase64String(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Samples.AsSpan()))).Distinct().Count());
    }

    [Fact]
    public void A_hit_is_short_and_bright_beside_a_meteors_long_deep_boom()
    {
        var hit = Sounds.Effects.ArmHit.clips[0];
        var boom = Sounds.Effects.MeteorImpact.clips[0];
        Assert.True(Ringing(boom) > 3f * Ringing(hit), $"boom rings {Ringing(boom)} s, hit {Ringing(hit)} s");
        Assert.True(LowShare(boom) > 1.5 * LowShare(hit), $"low share boom {LowShare(boom)}, hit {LowShare(hit)}");
    }

    [Fact]
    public void The_win_rises_to_a_high_bright_end_and_the_loss_sags_low()
    {
        var win = Sounds.Effects.Win.clips[0];
        var lose = Sounds.Effects.Lose.clips[0];
        // A plain tone crosses zero twice per cycle, so 440 Hz gives about 880 crossings a second,
        // and a factor of two is about an octave.
        float winEnd = CrossingRate(win, 0.8f, 1.4f), loseEnd = CrossingRate(lose, 1f, 1.6f);
        Assert.True(winEnd > 2f * loseEnd, $"crossings per second at the end: win {winEnd}, loss {loseEnd}");
    }

    /// <summary>
    /// The sum isn't divided by the length, so it has meaning only as a ratio between arrays of
    /// equal length.
    /// </summary>
    private static double Energy(float[] s) => s.Sum(x => (double)x * x);

    private static double LowShare(AudioClip c) => Energy(LowPass(c.Samples, 150f)) / Energy(c.Samples);

    /// <summary>Seconds until the sound stays 40 dB under its peak.</summary>
    private static float Ringing(AudioClip c)
    {
        // 441 samples are 10 ms at 44100 samples a second, which the 0.01 in the return value
        // relies on.
        var rms = Wav.RmsWindows(c.Samples, 441);
        float floor = rms.Max() / 100f;
        // Searching from the end keeps a quiet gap in the middle from cutting the sound short. If
        // window 29 is the last above the floor, the result is 0.3 s; a silent clip gives -1 and
        // so 0 s.
        int last = Array.FindLastIndex(rms, r => r > floor);
        return (last + 1) * 0.01f;
    }

    private static float CrossingRate(AudioClip c, float from, float to)
    {
        // The window is cut at the clip's end, and the division below uses the cut length, so the
        // rate stays per second.
        int a = (int)(from * c.SampleRate), b = Math.Min(c.Frames, (int)(to * c.SampleRate));
        int crossings = 0;
        for (int i = a + 1; i < b; i++)
        {
            if ((c.Samples[i - 1] < 0f) != (c.Samples[i] < 0f))
            {
                crossings++;
            }
        }

        return crossings / ((b - a) / (float)c.SampleRate);
    }

    private static float[] LowPass(float[] s, float hz)
    {
        // One-pole smoothing: each output moves the fraction a towards the input, about 0.021 for
        // 150 Hz at 44100 samples a second. It assumes that the samples run at Synth.Rate.
        float a = 1f - MathF.Exp(-MathF.Tau * hz / Synth.Rate), y = 0f;
        var r = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            y += (s[i] - y) * a;
            r[i] = y;
        }

        return r;
    }

    private static float[] HighPass(float[] s, float hz)
    {
        // LowPass returns a new array, so it can be overwritten here without touching the shared
        // clip's samples.
        var low = LowPass(s, hz);
        for (int i = 0; i < low.Length; i++)
        {
            low[i] = s[i] - low[i];
        }

        return low;
    }
}
