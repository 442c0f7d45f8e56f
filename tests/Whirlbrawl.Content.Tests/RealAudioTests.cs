using System.Diagnostics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Content.Tests;

/// <summary>
/// The real executable played into a sound server of the test's own, its sink recorded: what a
/// player would hear from the speakers. The recordings are kept as WAV artefacts.
/// </summary>
[Collection(WindowRun.Collection)]
public class RealAudioTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Rate = PulseSink.RecordRate;
    private const int Window = Rate / 50; // 20 ms

    /// <summary>−1 dBFS.</summary>
    private const float Headroom = 0.891f;

    /// <summary>The longest stretch of near-silence (within 2 steps of 16-bit zero) allowed where the music plays.</summary>
    private const double LongestGap = 0.002;

    /// <summary>How closely 5 ms of music alone follows the track: clean recordings here stay above 0.91, a 6 ms dropout falls to 0.</summary>
    private const double FollowsTrack = 0.8;

    [WindowFact]
    public void The_speaker_check_hears_the_music_a_hit_above_it_every_effect_at_once_under_minus_one_dBFS_and_with_music_off_only_the_effects()
    {
        using var pulse = PulseSink.Start();

        // Music on (a fresh player): the music, the arm hit 2 s in, every effect at once 1 s later.
        using var fresh = new TempDir();
        string? log = null;
        var heard = pulse.Record(() => log = Play(pulse, fresh, "--sound-check"));
        Keep("sound-music-and-hit.wav", heard);
        Assert.Contains("audio device open", log, StringComparison.Ordinal);
        Assert.Contains("sound check: every effect at once", log, StringComparison.Ordinal);

        var rms = Wav.RmsWindows(heard, Window);
        int start = Array.FindIndex(rms, r => r > 0.005f);
        Assert.True(start >= 0, $"the recording is silent (loudest 20 ms: {Max(rms)}); game log: {log}");

        // Each event is found by its shape, not by a fixed offset or by being the loudest: on a
        // busy machine the music starts late against the game's clock, and the pile-up's loudest
        // 20 ms can be a jingle's note most of a second after it starts. The pile-up is the one
        // sound that stays loud; the hit is the loudest moment where the game's log puts it
        // before that (the heard gap is never shorter than the logged one but by a mix period,
        // and a stalled frame can only lengthen it). Before the hit, music alone.
        int pileAt = PileUpStart(rms);
        double logged = LoggedAt(log, "every effect at once") - LoggedAt(log, "arm hit");
        int hitAt = LoudestIn(rms, pileAt - Windows(logged + 0.5), pileAt - Windows(logged - 0.15));
        Assert.True(hitAt >= start + Windows(0.8), $"the hit is {(hitAt - start) / 50.0:0.00} s after the sound starts: no stretch of music alone before it");
        var music = rms[(start + Windows(0.3))..(hitAt - Windows(0.2))];
        float musicLevel = Median(music), musicPeak = Max(music);
        Assert.True(musicLevel > 0.008f, $"the music is too quiet: median {musicLevel} over 20 ms windows");
        Assert.True(rms[hitAt] > 1.3f * musicPeak && rms[hitAt] > 3f * musicLevel, $"no hit above the music: {rms[hitAt]} at {(hitAt - start) / 50.0:0.00} s, music median {musicLevel} and peak {musicPeak} before");

        // Ten effects at once come out louder than one hit, and never above −1 dBFS.
        float pile = Max(rms[pileAt..]);
        output.WriteLine($"hit at {(hitAt - start) / 50.0:0.00} s of the sound, every effect at once from {(pileAt - start) / 50.0:0.00} s ({(pileAt - hitAt) / 50.0:0.00} s later, {logged:0.00} s in the log)");
        Assert.True(pile > 1.2f * rms[hitAt], $"every effect at once ({pile}) is no louder than one hit ({rms[hitAt]})");
        output.WriteLine($"every effect at once: peak {Peak(heard):0.000} ({Db(Peak(heard)):0.0} dBFS), loudest 20 ms RMS {pile:0.000} against one hit's {rms[hitAt]:0.000}");
        Assert.True(Peak(heard) <= Headroom, $"peak {Peak(heard)} ({Db(Peak(heard)):0.0} dBFS) with every effect at once");

        // Music switched off: the same check sounds only its effects, with silence around them.
        using var quiet = new TempDir();
        File.WriteAllText(quiet.File("prefs.json"), "{\"MUSIC_STATE\": 0}");
        var effectsOnly = pulse.Record(() => log = Play(pulse, quiet, "--sound-check"));
        Keep("sound-music-off.wav", effectsOnly);
        Assert.Contains("audio device open", log, StringComparison.Ordinal);
        rms = Wav.RmsWindows(effectsOnly, Window);
        int first = Array.FindIndex(rms, r => r > 0.005f);
        Assert.True(first >= Windows(1), $"music off, yet sound from {first / 50.0:0.00} s of the recording on, before the hit");
        float hit = Max(rms[first..(first + Windows(0.25))]);
        Assert.True(hit > 0.05f, $"music off and the hit is not heard: loudest {hit}");
        int next = Array.FindIndex(rms, first + Windows(0.35), r => r > 0.003f);
        Assert.True(next < 0 || next - first >= Windows(0.7), $"music off, yet sound {(next - first) / 50.0:0.00} s after the hit, before the pile-up a second later");
        Assert.True(next > 0 && Max(rms[next..]) > 0.1f, "music off and every effect at once is not heard");
        Assert.True(Peak(effectsOnly) <= Headroom, $"peak {Peak(effectsOnly)} with the music off");
    }

    [WindowFact]
    public void A_minute_of_late_arenas_and_the_pause_screen_play_without_a_gap_a_click_or_a_clip()
    {
        using var pulse = PulseSink.Start();

        // A player far into the game: meteors, power-ups and crowds on every arena.
        using var late = new TempDir();
        int lastArena = SceneList.FirstLevelIndex + SceneList.Levels().Count - 1;
        File.WriteAllText(late.File("prefs.json"), $"{{\"TUTORIAL_PASSED\": 1, \"CURRENT_LEVEL\": 40, \"LEVEL_INDEX\": {lastArena}}}");
        string? log = null;
        var clock = Stopwatch.StartNew();
        var battles = pulse.Record(() => log = Play(pulse, late, "--autoplay", "--max-frames", "3900"));
        Keep("sound-late-arenas.wav", battles);
        using var first = new TempDir();
        var paused = pulse.Record(() => Play(pulse, first, "--menu", "pause", "--max-frames", "600"));
        Keep("sound-pause-screen.wav", paused);
        Assert.Contains("battle start", log, StringComparison.Ordinal);

        float jumpLimit = ClipsOwnLargestStep();
        foreach (var (name, heard) in new[] { ("late arenas", battles), ("pause screen", paused) })
        {
            var (from, to) = Sounding(heard);
            Assert.True(to - from > (name == "late arenas" ? 60 : 8) * Rate, $"{name}: only {(to - from) / (double)Rate:0.0} s of sound (run took {clock.Elapsed.TotalSeconds:0} s)");
            var gaps = Gaps(heard, from, to);
            Assert.True(gaps.Count == 0, $"{name}: {gaps.Count} gaps longer than {LongestGap * 1000} ms in {(to - from) / (double)Rate:0.0} s, the first at {string.Join(", ", gaps.Take(5).Select(g => $"{g.At / (double)Rate:0.000} s ({g.Length * 1000.0 / Rate:0.0} ms)"))}");
            float step = LargestStep(heard, from, to);
            output.WriteLine($"{name}: {(to - from) / (double)Rate:0.0} s of sound, {gaps.Count} gaps over {LongestGap * 1000} ms, largest step {step:0.000} (clips' own {jumpLimit:0.000}), peak {Peak(heard):0.000} ({Db(Peak(heard)):0.0} dBFS)");
            Assert.True(step <= jumpLimit, $"{name}: a sample-to-sample step of {step}, more than the loudest clip and the music make together ({jumpLimit})");
            Assert.True(Peak(heard) <= Headroom, $"{name}: peak {Peak(heard)} ({Db(Peak(heard)):0.0} dBFS)");
        }

        // The pause screen sounds the music alone, so every 5 ms of it must follow the track from
        // where it stood: a dropout, a click, a skipped or a replayed stretch breaks the match. A
        // step limit can't tell these from the track's own drum hits, whose steps reach half its peak.
        // Aligned halfway, long after the menu turned the music down; checked from its first moment.
        var music = MusicAtRecordRate();
        var (sounds, ends) = Sounding(paused);
        int alignAt = (sounds + ends) / 2, walkFrom = sounds + (Rate / 10);
        double playedFor = (alignAt - sounds) / (double)Rate;
        var (clipAt, match) = FindInMusic(music, paused, alignAt, playedFor - 1, playedFor + 1);
        Assert.True(match > 0.8, $"pause screen: the music matches the track only {match:0.00}");
        int left = MusicEnds(music, paused, walkFrom, Math.Max(0, (int)Math.Round(clipAt * Rate) - (alignAt - walkFrom)), FollowsTrack);
        output.WriteLine($"pause screen: {(left - walkFrom) / (double)Rate:0.000} s follow the track (match {match:0.000} at {clipAt:0.000} s of it)");
        Assert.True(left >= ends - (Rate / 10), $"pause screen: the music leaves its track {(left - sounds) / (double)Rate:0.000} s into the sound, {(ends - left) / (double)Rate:0.000} s before its end");
    }

    [XdotoolFact]
    public void The_music_switch_pauses_the_music_and_switching_it_on_goes_on_from_where_it_stopped()
    {
        using var pulse = PulseSink.Start();
        using var data = new TempDir();
        var heard = pulse.Record(() =>
        {
            using var presses = Task.Run(() => PressTheMusicButtonTwice(data));
            Play(pulse, data, "--max-frames", "600");
            presses.Wait();
        });
        Keep("sound-music-switch.wav", heard);

        // The switched-off stretch: silence after the press's click, ended by the second press.
        var rms = Wav.RmsWindows(heard, Window);
        int start = Array.FindIndex(rms, r => r > 0.005f);
        Assert.True(start >= 0, "the recording is silent");
        var (offFrom, offTo) = LongestRun(rms, start, r => r < 0.002f);
        Assert.True(offTo - offFrom >= Windows(0.5), $"no switched-off stretch: the longest quiet after the music started is {(offTo - offFrom) / 50.0:0.00} s");
        int onAt = Array.FindIndex(heard, (offTo - 1) * Window, x => MathF.Abs(x) > 0.005f);
        Assert.True(onAt > 0 && onAt + Windows(0.8) * Window < heard.Length, "the music never came back on");

        // Where the music stood when it stopped, and where it stood when it came back.
        var music = MusicAtRecordRate();
        int before = offFrom * Window - (Rate * 7 / 10);
        double expected = (before - (start * Window)) / (double)Rate;
        var (clipAtBefore, matchBefore) = FindInMusic(music, heard, before, expected - 1, expected + 1);
        Assert.True(matchBefore > 0.8, $"the music before the switch matches the track only {matchBefore:0.00}");
        int offAt = MusicEnds(music, heard, before, (int)Math.Round(clipAtBefore * Rate));
        double stoppedAt = clipAtBefore + ((offAt - before) / (double)Rate);

        int after = onAt + (Rate * 15 / 100); // past the second press's click
        var (clipAtAfter, matchAfter) = FindInMusic(music, heard, after, 0, stoppedAt + 2);
        Assert.True(matchAfter > 0.6, $"the music after the switch matches the track only {matchAfter:0.00}");
        double resumedAt = clipAtAfter - ((after - onAt) / (double)Rate);
        output.WriteLine($"switched off at {stoppedAt:0.000} s of the track (match {matchBefore:0.00}), back on at {resumedAt:0.000} s (match {matchAfter:0.00}), {(offTo - offFrom) / 50.0:0.00} s off");
        Assert.True(Math.Abs(resumedAt - stoppedAt) <= 0.05, $"the music stopped at {stoppedAt:0.000} s of the track and came back at {resumedAt:0.000} s");
    }

    /// <summary>Waits for the first battle screen, lets the music play 2 s, then clicks the note button off and, 1.2 s later, on again.</summary>
    private static void PressTheMusicButtonTwice(TempDir data)
    {
        var log = data.File("whirlbrawl.log");
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("battle start", StringComparison.Ordinal)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "the first screen never came up");
            Thread.Sleep(50);
        }

        string window = Xdotool("search", "--sync", "--name", "^Whirlbrawl$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Thread.Sleep(2000);
        Click(window);
        Thread.Sleep(1200);
        Click(window);
    }

    private static void Click(string window)
    {
        // The header's note button, 24 px in from the left on a 76 px header, on a 1280 × 720 window.
        Xdotool("mousemove", "--window", window, "50", "38");
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
        Xdotool("mouseup", "1");
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo(HostRun.FindOnPath("xdotool")!, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors}");
        return output;
    }

    private static string Play(PulseSink pulse, TempDir data, params string[] args)
    {
        // A run the display refused ends before its window and its sound start, so trying it
        // again inside the same recording only adds silence before the check.
        string[] all = ["--data-dir", data.Path, "--seed", "3", .. args];
        for (int attempt = 1; ; attempt++)
        {
            var result = HostRun.Start(all, window: true, TimeSpan.FromSeconds(240), environment: pulse.Point);
            if (attempt < 3 && WindowGate.DisplayRefused(result.ExitCode, result.StdErr, all))
            {
                Thread.Sleep(500 * attempt);
                continue;
            }

            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
            break;
        }

        // The console shows warnings only; the log file has every line.
        return File.ReadAllText(data.File("whirlbrawl.log"));
    }

    // ----- measuring ------------------------------------------------------------------------

    /// <summary>From the first to the last sample above the noise floor.</summary>
    private static (int From, int To) Sounding(float[] s) =>
        (Array.FindIndex(s, x => MathF.Abs(x) > 0.002f), Array.FindLastIndex(s, x => MathF.Abs(x) > 0.002f));

    private static List<(int At, int Length)> Gaps(float[] s, int from, int to)
    {
        var gaps = new List<(int, int)>();
        int run = 0;
        for (int i = from; i <= to; i++)
        {
            if (MathF.Abs(s[i]) <= 2f / 32768f)
            {
                run++;
                continue;
            }

            if (run > LongestGap * Rate)
            {
                gaps.Add((i - run, run));
            }

            run = 0;
        }

        return gaps;
    }

    private static float LargestStep(float[] s, int from, int to)
    {
        float step = 0f;
        for (int i = Math.Max(1, from); i <= to; i++)
        {
            step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
        }

        return step;
    }

    /// <summary>
    /// The largest step one effect at its loudest makes over the music's own largest, at the
    /// recording's rate: more than any mix of the clips steps. Only samples that no mix makes
    /// (garbage in a buffer, a sign torn at full level) pass it; a click where music and effects
    /// play steps by no more than the level of what was playing, well inside this.
    /// </summary>
    private static float ClipsOwnLargestStep()
    {
        var fx = GameSounds.Shared.Effects;
        var music = MusicAtRecordRate();
        Assert.True(Gaps(music, 0, music.Length - 1).Count == 0, "the track itself has a silent stretch");
        float effects = fx.All.SelectMany(e => e.Effect.clips.Select(c => LargestStep(Halved(c.Samples), 0, (c.Frames / 2) - 1) * e.Effect.volume.Y))
            .Append(LargestStep(Halved(fx.ScreenShow.Samples), 0, (fx.ScreenShow.Frames / 2) - 1))
            .Max();
        return effects + LargestStep(music, 0, music.Length - 1);
    }

    /// <summary>The track at the recording's rate (it is made at twice that).</summary>
    private static float[] MusicAtRecordRate()
    {
        var clip = GameSounds.Shared.Music;
        Assert.Equal(2 * Rate, clip.SampleRate);
        return Halved(clip.Samples);
    }

    private static float[] Halved(float[] s)
    {
        var r = new float[s.Length / 2];
        for (int i = 0; i < r.Length; i++)
        {
            r[i] = (s[2 * i] + s[(2 * i) + 1]) / 2f;
        }

        return r;
    }

    /// <summary>Where in the track (seconds) the half second of <paramref name="heard"/> from <paramref name="at"/> best matches, searched from <paramref name="fromSeconds"/> to <paramref name="toSeconds"/>, and how well (normalised correlation).</summary>
    private static (double Seconds, double Match) FindInMusic(float[] music, float[] heard, int at, double fromSeconds, double toSeconds)
    {
        int length = Rate / 2;
        Assert.True(at >= 0 && at + length <= heard.Length, $"no half second of sound at {at / (double)Rate:0.00} s");
        var piece = heard.AsSpan(at, length);
        double pieceNorm = Math.Sqrt(Dot(piece, piece));
        int from = Math.Max(0, (int)(fromSeconds * Rate)), to = Math.Min(music.Length - length, (int)(toSeconds * Rate));
        double best = -1;
        int bestAt = from;
        for (int lag = from; lag <= to; lag++)
        {
            var candidate = music.AsSpan(lag, length);
            double norm = Math.Sqrt(Dot(candidate, candidate)) * pieceNorm;
            double match = norm > 0 ? Dot(piece, candidate) / norm : 0;
            if (match > best)
            {
                best = match;
                bestAt = lag;
            }
        }

        return (bestAt / (double)Rate, best);
    }

    /// <summary>
    /// The first sample after <paramref name="at"/> from which the recording no longer follows the
    /// track (aligned at <paramref name="clipAt"/>): a 5 ms stretch that correlates with it less
    /// than <paramref name="threshold"/>.
    /// </summary>
    private static int MusicEnds(float[] music, float[] heard, int at, int clipAt, double threshold = 0.5)
    {
        int step = Rate / 200; // 5 ms
        for (int i = at; i + step < heard.Length && clipAt + (i - at) + step < music.Length; i += step)
        {
            var h = heard.AsSpan(i, step);
            var m = music.AsSpan(clipAt + (i - at), step);
            double norm = Math.Sqrt(Dot(h, h) * Dot(m, m));
            if (norm <= 0 || Dot(h, m) / norm < threshold)
            {
                return i;
            }
        }

        return heard.Length;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(a);
        var vb = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(b);
        var sum = System.Numerics.Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++)
        {
            sum += va[i] * vb[i];
        }

        double total = System.Numerics.Vector.Sum(sum);
        for (int i = va.Length * System.Numerics.Vector<float>.Count; i < a.Length; i++)
        {
            total += a[i] * b[i];
        }

        return total;
    }

    private static (int From, int To) LongestRun(float[] values, int from, Func<float, bool> holds)
    {
        (int, int) best = (from, from);
        for (int i = from; i < values.Length;)
        {
            if (!holds(values[i]))
            {
                i++;
                continue;
            }

            int j = i;
            while (j < values.Length && holds(values[j]))
            {
                j++;
            }

            if (j < values.Length && j - i > best.Item2 - best.Item1)
            {
                best = (i, j); // a quiet that ends in sound: the end of the recording is no switch
            }

            i = j;
        }

        return best;
    }

    /// <summary>
    /// Where the pile-up starts: of every 0.2 s the one whose quietest 20 ms is loudest (a single
    /// hit is gone within it, the music has hushes between its beats), then back to where the
    /// sound first reached half of that stretch's loudest.
    /// </summary>
    private static int PileUpStart(float[] rms)
    {
        int span = Windows(0.2);
        Assert.True(rms.Length > span, "the recording is shorter than the pile-up");
        int held = 0;
        float best = -1f;
        for (int i = 0; i + span <= rms.Length; i++)
        {
            float quietest = rms[i..(i + span)].Min();
            if (quietest > best)
            {
                (best, held) = (quietest, i);
            }
        }

        float half = Max(rms[held..(held + span)]) / 2;
        int from = held;
        while (from > Math.Max(0, held - Windows(0.3)) && rms[from - 1] >= half)
        {
            from--;
        }

        return from;
    }

    /// <summary>The game-clock second at which the sound check logged <paramref name="what"/>.</summary>
    private static double LoggedAt(string? log, string what)
    {
        var line = System.Text.RegularExpressions.Regex.Match(log ?? string.Empty, $"sound check: {what} at ([0-9]+[.,][0-9]+) s");
        Assert.True(line.Success, $"the game never logged \"{what}\": {log}");
        return double.Parse(line.Groups[1].Value.Replace(',', '.'), System.Globalization.CultureInfo.InvariantCulture); // the player's culture writes it
    }

    private static int LoudestIn(float[] rms, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(rms.Length, to);
        Assert.True(to > from, "no stretch to look for the hit in");
        int best = from;
        for (int i = from; i < to; i++)
        {
            if (rms[i] > rms[best])
            {
                best = i;
            }
        }

        return best;
    }

    private static void Keep(string name, float[] samples) => Wav.Write(Path.Combine(Artifacts.Directory, name), samples, Rate);

    private static int Windows(double seconds) => (int)(seconds * 50);

    private static float Peak(float[] s) => s.Length == 0 ? 0f : s.Max(MathF.Abs);

    private static double Db(float level) => 20 * Math.Log10(level);

    private static float Max(float[] values) => values.Length == 0 ? 0f : values.Max();

    private static float Median(float[] values)
    {
        if (values.Length == 0)
        {
            return 0f;
        }

        var sorted = (float[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}

/// <summary>A windowed test that also presses keys and buttons with xdotool on the test's own display.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (HostRun.WindowUnavailableReason is string reason)
        {
            Skip = reason;
        }
        else if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || HostRun.FindOnPath("xdotool") == null)
        {
            Skip = "needs a DISPLAY (run under xvfb-run) and xdotool (apt-get install -y xdotool; .ci/run does this)";
        }
    }
}
