using System.Diagnostics;
using System.Text;
using StbImageSharp;
using Whirlbrawl.Tests.Shared;
using Xunit.Abstractions;

namespace Whirlbrawl.Content.Tests;

/// <summary>A fact that plays the game in a window with keys typed on the display (xdotool); skipped with the reason when that can't be had.</summary>
public sealed class KeyboardWindowFactAttribute : FactAttribute
{
    public KeyboardWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY to type on (run the tests under xvfb-run -a)";
        }
        else if (HostRun.FindOnPath("xdotool") == null)
        {
            Skip = "no xdotool to type with (apt-get install -y xdotool)";
        }
    }
}

/// <summary>
/// Two people at one keyboard, typed for real onto the window: from the start menu over the
/// run's level they go to the lobby, join, draw with their keys, and one of them walks off the
/// far edge each round until the other has won the match; then back to the run. The start menu,
/// the lobby, a round and the match's result are photographed (F12) and kept as artefacts.
/// </summary>
[Collection(WindowRun.Collection)]
public class VersusWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private const string RunPrefs = "{\"CURRENT_LEVEL\":3,\"Cash\":130,\"LEVEL_INDEX\":4,\"TUTORIAL_PASSED\":1}";

    [KeyboardWindowFact]
    public void Two_people_at_the_keyboard_play_a_match_in_the_window()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), """{"width":1280,"height":720}""");
        File.WriteAllText(dir.File("prefs.json"), RunPrefs);
        using var gate = WindowGate.Enter();
        var (started, log) = StartWindow(dir.Path, "--seed", "4", "--max-frames", "30000");
        using var game = started;
        try
        {
            // The run starts as ever, at its stored level; the start menu comes up over it.
            log.WaitFor("battle start at frame");
            Thread.Sleep(1500);
            string menu = Photo(log, 1);
            Type("key", "Down");
            Type("key", "Return");
            log.WaitFor("versus lobby open");
            Thread.Sleep(1200); // the loading screen fades away

            // Red joins on the left half with Space, blue on the right half with Enter and steps the arena from Random to Meadow Ring.
            Type("key", "space");
            Type("key", "Return");
            log.WaitFor("Player 2 (blue) joined on keys arrows");
            Type("key", "Right");
            Thread.Sleep(600);
            string lobby = Photo(log, 2);

            Type("key", "space");
            Type("key", "Return");
            string? round = null;
            for (int r = 1; r <= 3; r++)
            {
                log.WaitFor($"versus round {r} at frame");
                Thread.Sleep(1800);

                // Each steers the pen with their keys while holding their action key.
                Hold(1.6, "space", "d");
                log.WaitFor($"versus: Player 1 (red) drew", occurrence: r);
                Hold(1.6, "Return", "Right");
                log.WaitFor($"versus: Player 2 (blue) drew", occurrence: r);

                // Blue walks off the far edge: red is the last one standing.
                Type("keydown", "Up");
                if (r == 1)
                {
                    Thread.Sleep(700);
                    round = Photo(log, 3);
                }

                log.WaitFor($"versus round {r} won by");
                Type("keyup", "Up");
            }

            log.WaitFor("match won by Player 1 (red), 3-0 after 3 rounds");
            Thread.Sleep(4000); // the last round's banner, then the result screen
            string result = Photo(log, 4);

            // Menu (right of Rematch and Lobby): back to the run's level, under the start menu again.
            Type("key", "Right");
            Type("key", "Right");
            Type("key", "Return");
            log.WaitFor("battle start at frame", occurrence: 2);
            Thread.Sleep(1500);
            Photo(log, 5);

            foreach (var (file, name) in new[] { (menu, "versus-start-menu.png"), (lobby, "versus-lobby.png"), (round!, "versus-round.png"), (result, "versus-result.png") })
            {
                AssertShowsAScene(file);
                Artifacts.Keep(file, name);
                output.WriteLine($"screenshot kept: {Path.Combine(Artifacts.Directory, name)}");
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }

            game.WaitForExit();
            if (File.Exists(dir.File("whirlbrawl.log")))
            {
                File.Copy(dir.File("whirlbrawl.log"), Path.Combine(Artifacts.Directory, "versus-window.log"), overwrite: true);
            }
        }

        Assert.Equal(RunPrefs, File.ReadAllText(dir.File("prefs.json")));
        Assert.Equal(3, File.ReadAllLines(dir.File("whirlbrawl.log")).Count(l => l.Contains("versus round", StringComparison.Ordinal) && l.EndsWith(": Meadow Ring", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Starts the game and waits for its window. A start the display refused (exit 2, said in
    /// one line) is tried again, with the log of the refused start cleared away; a crash, or
    /// any other ending before the window, fails the test.
    /// </summary>
    private static (Process Game, GameLog Log) StartWindow(string data, params string[] args)
    {
        string[] all = [.. args, "--data-dir", data];
        string path = Path.Combine(data, "whirlbrawl.log");
        for (int attempt = 1; ; attempt++)
        {
            var stderr = new StringBuilder();
            var game = Start(stderr, all);
            var log = new GameLog(path, game);
            if (log.WaitForWindow())
            {
                return (game, log);
            }

            game.WaitForExit();
            string said;
            lock (stderr)
            {
                said = stderr.ToString();
            }

            Assert.True(attempt < WindowGate.Tries && WindowGate.DisplayRefused(game.ExitCode, said, all), $"the game ended (exit {game.ExitCode}) before its window opened: {said}");
            game.Dispose();
            File.Delete(path);
            Thread.Sleep(500 * attempt);
        }
    }

    private static Process Start(StringBuilder stderr, string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostRun.HostDll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (stderr)
            {
                stderr.AppendLine(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Types on the display: xdotool's key, keydown or keyup with the keys given.</summary>
    private static void Type(string how, params string[] keys)
    {
        using var p = Process.Start("xdotool", [how, .. keys]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        if (how == "key")
        {
            // A person's taps are frames apart: two taps of one key inside one slow frame read as one.
            Thread.Sleep(150);
        }
    }

    private static void Hold(double seconds, params string[] keys)
    {
        Type("keydown", keys);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Type("keyup", [.. keys.Reverse()]);
    }

    /// <summary>F12, as a person takes a picture of the game; returns the file the game wrote.</summary>
    private static string Photo(GameLog log, int n)
    {
        Type("key", "F12");
        string name = $"screenshot-{n:000}.png";
        log.WaitFor($"screenshot {Path.Combine(Path.GetDirectoryName(log.Path)!, name)}");
        return Path.Combine(Path.GetDirectoryName(log.Path)!, name);
    }

    private static void AssertShowsAScene(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3 * 7)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        Assert.True(colours.Count > 200, $"{Path.GetFileName(file)}: only {colours.Count} distinct colours");
    }

    /// <summary>The running game's log, read as it grows.</summary>
    private sealed class GameLog(string path, Process game)
    {
        public string Path => path;

        public void WaitFor(string text, int occurrence = 1)
        {
            var clock = Stopwatch.StartNew();
            while (Count(text) < occurrence)
            {
                Assert.False(game.HasExited, $"the game ended (exit {(game.HasExited ? game.ExitCode : 0)}) before its log said '{text}': {Tail()}");
                Assert.True(clock.Elapsed < Patience, $"the log never said '{text}': {Tail()}");
                Thread.Sleep(50);
            }
        }

        /// <summary>True once the log says the window is up; false when the game ended first.</summary>
        public bool WaitForWindow()
        {
            var clock = Stopwatch.StartNew();
            while (Count("INFO window ") == 0)
            {
                if (game.HasExited)
                {
                    return Count("INFO window ") > 0;
                }

                Assert.True(clock.Elapsed < Patience, $"the window never opened: {Tail()}");
                Thread.Sleep(50);
            }

            return true;
        }

        private int Count(string text)
        {
            string all = Read();
            int n = 0;
            for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal))
            {
                n++;
            }

            return n;
        }

        private string Read()
        {
            if (!File.Exists(path))
            {
                return string.Empty;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd();
        }

        private string Tail() => string.Join('\n', Read().Split('\n').TakeLast(8));
    }
}
