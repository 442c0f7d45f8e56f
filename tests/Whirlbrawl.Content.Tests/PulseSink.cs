using System.Diagnostics;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Content.Tests;

/// <summary>
/// A sound server of the test's own: a user-mode PulseAudio with one null sink, in a private
/// runtime directory, so parallel runs never hear each other. The game is pointed at it through
/// its environment and <see cref="Record"/> captures what reaches the sink. Started and stopped
/// here, by process id.
/// </summary>
internal sealed class PulseSink : IDisposable
{
    public const string SinkName = "wbsink";
    public const int RecordRate = 22050;

    private readonly TempDir dir = new();
    private readonly Process server;
    private readonly System.Text.StringBuilder serverLog = new();

    private PulseSink(string pulseaudio)
    {
        // A short runtime path: the server's socket path must fit a Unix socket address.
        RuntimeDirectory = Path.Combine(dir.Path, "run");
        Directory.CreateDirectory(RuntimeDirectory);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(RuntimeDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Socket = Path.Combine(RuntimeDirectory, "pulse", "native");

        var psi = new ProcessStartInfo(pulseaudio) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--log-target=stderr",
            $"--load=module-null-sink sink_name={SinkName} rate=44100", "--load=module-native-protocol-unix auth-anonymous=1",
        })
        {
            psi.ArgumentList.Add(a);
        }

        Point(psi.Environment);
        server = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        server.OutputDataReceived += (_, e) => Log(e.Data);
        server.ErrorDataReceived += (_, e) => Log(e.Data);
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
    }

    public string RuntimeDirectory { get; }

    public string Socket { get; }

    public string ServerLog
    {
        get
        {
            lock (serverLog)
            {
                return serverLog.ToString();
            }
        }
    }

    /// <summary>Starts the server and waits until it answers; throws with the reason when it can't.</summary>
    public static PulseSink Start()
    {
        string pulseaudio = HostRun.FindOnPath("pulseaudio")
            ?? throw new InvalidOperationException("pulseaudio is not installed: apt-get install -y pulseaudio pulseaudio-utils (.ci/run does this)");
        if (HostRun.FindOnPath("parec") == null || HostRun.FindOnPath("pactl") == null)
        {
            throw new InvalidOperationException("parec / pactl are not installed: apt-get install -y pulseaudio-utils (.ci/run does this)");
        }

        var sink = new PulseSink(pulseaudio);
        try
        {
            sink.WaitUntilReady();
            return sink;
        }
        catch
        {
            sink.Dispose();
            throw;
        }
    }

    /// <summary>Points a child process (the game, parec, pactl) at this server.</summary>
    public void Point(IDictionary<string, string?> environment)
    {
        environment["XDG_RUNTIME_DIR"] = RuntimeDirectory;
        environment["PULSE_SERVER"] = "unix:" + Socket;
        environment["PULSE_SINK"] = SinkName;
        environment["PULSE_STATE_PATH"] = Path.Combine(dir.Path, "state");
        environment["HOME"] = dir.Path; // the client's cookie and config stay in here too
    }

    /// <summary>Records the sink's monitor, mono 16-bit at <see cref="RecordRate"/>, while <paramref name="during"/> runs.</summary>
    public float[] Record(Action during)
    {
        // A busy server can turn a connection away (its log says nothing): a recorder that ends at
        // once is started again while the server lives, a few times, before the test gives up.
        for (int attempt = 1; ; attempt++)
        {
            var recorder = Recorder.Start(this);
            if (recorder.Flowing(TimeSpan.FromSeconds(20)))
            {
                return recorder.During(during);
            }

            string why = recorder.Why();
            bool turnedAway = recorder.Ended;
            recorder.Dispose();
            if (attempt == 3 || server.HasExited || !turnedAway)
            {
                throw new InvalidOperationException($"{why}; server {(server.HasExited ? $"ended (exit {server.ExitCode})" : "running")}; server log: {ServerLog}");
            }

            Thread.Sleep(300 * attempt);
        }
    }

    /// <summary>One parec on the sink's monitor, its output copied as it comes.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly Process parec;
        private readonly MemoryStream bytes = new();
        private readonly ManualResetEventSlim flowing = new();
        private readonly Task copy;
        private readonly Task<string> errors;

        private Recorder(Process parec)
        {
            this.parec = parec;
            copy = Task.Run(() =>
            {
                var stream = parec.StandardOutput.BaseStream;
                var buffer = new byte[4096];
                int n;
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    lock (bytes)
                    {
                        bytes.Write(buffer, 0, n);
                    }

                    flowing.Set();
                }
            });
            errors = parec.StandardError.ReadToEndAsync();
        }

        public static Recorder Start(PulseSink sink)
        {
            var psi = new ProcessStartInfo(HostRun.FindOnPath("parec")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", SinkName + ".monitor", "--format=s16le", "--channels=1", $"--rate={RecordRate}", "--latency-msec=20", "--raw" })
            {
                psi.ArgumentList.Add(a);
            }

            sink.Point(psi.Environment);
            return new Recorder(Process.Start(psi)!);
        }

        /// <summary>
        /// The recorder hears the sink (the null sink's monitor streams silence from the moment it
        /// is connected) before the game starts, so nothing of the start is lost, however slowly a
        /// busy machine connects it.
        /// </summary>
        public bool Flowing(TimeSpan patience) => flowing.Wait(patience);

        public bool Ended => parec.HasExited;

        public string Why()
        {
            if (!Ended)
            {
                return "parec delivered nothing from the sink's monitor within 20 s";
            }

            return $"parec ended at once (exit {parec.ExitCode}): {(errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result.Trim() : string.Empty)}";
        }

        public float[] During(Action during)
        {
            try
            {
                during();
                Thread.Sleep(400); // the last buffers reach the sink's monitor
            }
            finally
            {
                Stop();
            }

            copy.Wait(TimeSpan.FromSeconds(10));
            byte[] raw;
            lock (bytes)
            {
                raw = bytes.ToArray();
            }

            Dispose();
            return Wav.FromS16(raw.AsSpan(0, raw.Length & ~1));
        }

        public void Dispose()
        {
            Stop();
            parec.Dispose();
            flowing.Dispose();
        }

        private void Stop()
        {
            try
            {
                if (!parec.HasExited)
                {
                    parec.Kill();
                }

                parec.WaitForExit();
            }
            catch (InvalidOperationException)
            {
                // Already disposed.
            }
        }
    }

    private void WaitUntilReady()
    {
        var clock = Stopwatch.StartNew();
        string last = string.Empty;
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (server.HasExited)
            {
                throw new InvalidOperationException($"the sound server could not start (exit {server.ExitCode}): {ServerLog}");
            }

            if (File.Exists(Socket))
            {
                var psi = new ProcessStartInfo(HostRun.FindOnPath("pactl")!, ["list", "short", "sinks"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                Point(psi.Environment);
                using var pactl = Process.Start(psi)!;
                string output = pactl.StandardOutput.ReadToEnd();
                last = output + pactl.StandardError.ReadToEnd();
                pactl.WaitForExit();
                if (pactl.ExitCode == 0 && output.Contains(SinkName, StringComparison.Ordinal))
                {
                    return;
                }
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException($"the sound server did not answer within 20 s; pactl said: {last}; server log: {ServerLog}");
    }

    private void Log(string? line)
    {
        if (line != null)
        {
            lock (serverLog)
            {
                serverLog.AppendLine(line);
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }

        server.Dispose();
        dir.Dispose();
    }
}
