using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Content.Tests;

/// <summary>
/// The real executable played into a sound server of the test's own, its sink recorded: what a
/// player would hear from the speakers. The recordings are kept as WAV artefacts.
/// </summary>
public class RealAudioTests
{
    private const int Window = PulseSink.RecordRate / 50; // 20 ms

    [WindowFact]
    public void The_music_plays_from_the_first_screen_and_a_hit_bursts_above_it_and_switched_off_it_is_silent()
    {
        using var pulse = PulseSink.Start();

        // Music on (a fresh player), and the speaker check's arm hit two seconds in.
        using var fresh = new TempDir();
        string? log = null;
        var heard = pulse.Record(() => log = Play(pulse, fresh, "--sound-check"));
        Keep("sound-music-and-hit.wav", heard);
        Assert.Contains("audio device open", log, StringComparison.Ordinal);
        Assert.Contains("sound check: arm hit", log, StringComparison.Ordinal);

        var rms = Wav.RmsWindows(heard, Window);
        int start = Array.FindIndex(rms, r => r > 0.005f);
        Assert.True(start >= 0, $"the recording is silent (loudest 20 ms: {Max(rms)}); game log: {log}");

        // The hit is the loudest moment, about 2 s of game time in; on a busy machine the music can
        // start late against the game clock, so the hit is found in the recording rather than
        // expected at a fixed offset. Before it, from just after the music's start, music alone.
        int hitAt = Array.IndexOf(rms, Max(rms));
        Assert.True(hitAt >= start + Windows(0.8), $"the loudest moment is {(hitAt - start) / 50.0:0.00} s after the sound starts: no stretch of music alone before the hit");
        var music = rms[(start + Windows(0.3))..(hitAt - Windows(0.2))];
        float musicLevel = Median(music), musicPeak = Max(music);
        float burst = rms[hitAt];
        Assert.True(musicLevel > 0.008f, $"the music is too quiet: median {musicLevel} over 20 ms windows");
        Assert.True(burst > 1.3f * musicPeak && burst > 3f * musicLevel, $"no hit above the music: loudest {burst} at {(hitAt - start) / 50.0:0.00} s, music median {musicLevel} and peak {musicPeak} before");

        // Music switched off and no effects: the first screen sounds nothing. Four seconds of it,
        // so the recorder starting late on a busy machine still hears more than one.
        using var quiet = new TempDir();
        File.WriteAllText(quiet.File("prefs.json"), "{\"MUSIC_STATE\": 0}");
        var silence = pulse.Record(() => log = Play(pulse, quiet, "--max-frames", "240"));
        Keep("sound-music-off.wav", silence);
        Assert.Contains("audio device open", log, StringComparison.Ordinal);
        Assert.True(silence.Length > PulseSink.RecordRate, $"only {silence.Length} samples recorded");
        float loudest = Max(Wav.RmsWindows(silence, Window));
        Assert.True(loudest < 0.003f, $"music off, yet the loudest 20 ms has RMS {loudest}");
    }

    private static string Play(PulseSink pulse, TempDir data, params string[] args)
    {
        // A run the display refused ends before its window and its sound start, so trying it
        // again inside the same recording only adds silence before the check.
        string[] all = ["--data-dir", data.Path, "--seed", "3", .. args];
        for (int attempt = 1; ; attempt++)
        {
            var result = HostRun.Start(all, window: true, TimeSpan.FromSeconds(120), environment: pulse.Point);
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

    private static void Keep(string name, float[] samples) => Wav.Write(Path.Combine(Artifacts.Directory, name), samples, PulseSink.RecordRate);

    private static int Windows(double seconds) => (int)(seconds * 50);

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
