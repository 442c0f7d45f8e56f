/*
 * Checks how the game ends when the display lets its first check through and then turns the window
 * away. The test starts a private real display, puts a RefusingDisplay in front of it and runs the
 * game with DISPLAY naming that proxy. Serve accepts the connections and gives each forwarded one
 * two Pumps, one per direction. The Pump reading from the real display sets a shared flag once the
 * display has accepted a client, and from then on Serve closes newcomers and counts them. The test
 * needs that count above zero, or exit 2 would prove nothing.
 */
using System.Net.Sockets;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>A display that answers the game's own check and then refuses the window library, as a busy one does now and then.</summary>
public sealed class RefusedWindowTests
{
    [XvfbTheory]
    [InlineData("--demo")]
    [InlineData("--autoplay")]
    public void A_display_that_refuses_the_window_ends_the_run_with_one_line_and_exit_2(string mode)
    {
        using var dir = new TempDir();
        string data = dir.File("data"), scratch = dir.File("tmp");
        Directory.CreateDirectory(scratch);
        using var real = WindowEndingTests.PrivateDisplay.Start();
        using var refusing = RefusingDisplay.InFrontOf(real.Name);

        var stderr = new System.Text.StringBuilder();
        using var game = GameProcess.Start([mode, "--data-dir", data, "--max-frames", "30"], stderr, environment: env =>
        {
            env["DISPLAY"] = refusing.Name;
            // A temp folder of the test's own lets the check at the end blame this run for any
            // whirlbrawl-* folder left behind.
            env["TMPDIR"] = scratch;
            // With a Wayland display still named, the window could open there and go round the
            // proxy.
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(game.WaitForExit(GameProcess.Patience), "the game did not end");
        // The wait with a time limit can return before the redirected output is fully read; this
        // one also waits for the last stderr lines, which are read next.
        game.WaitForExit();

        string said = stderr.ToString();
        Assert.True(game.ExitCode == 2, $"exit {game.ExitCode} (139 is the crash this guards against): {said}");
        Assert.True(refusing.Refused > 0, "the display refused nothing: the test tested nothing");
        var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines, l => l.StartsWith("whirlbrawl:", StringComparison.Ordinal));
        Assert.Contains("refused the window", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        // Stack trace lines of .NET start with this indent, so an exception dump fails the test
        // even when the one-line message is there too.
        Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
        Assert.Empty(Directory.GetDirectories(scratch, "whirlbrawl-*"));
    }

    /// <summary>
    /// A display number of its own whose connections go through to a real display until one of
    /// them has been accepted (the game's own check); every later one is shut as soon as it comes.
    /// </summary>
    private sealed class RefusingDisplay : IDisposable
    {
        private readonly Socket listener;
        private readonly string socketPath;
        private readonly string target;
        /// <summary>
        /// Set by a Pump and read by Serve on other threads, hence volatile; it never goes back to
        /// false.
        /// </summary>
        private volatile bool accepted;
        private int refused;

        private RefusingDisplay(Socket listener, string socketPath, string name, string target)
        {
            this.listener = listener;
            this.socketPath = socketPath;
            this.target = target;
            Name = name;
        }

        public string Name { get; }

        public int Refused => Volatile.Read(ref refused);

        /// <summary>
        /// Takes the first free display number from 600 up. A number counts as taken if its socket
        /// or its lock file exists; ":99" as the real display gives the target /tmp/.X11-unix/X99.
        /// </summary>
        public static RefusingDisplay InFrontOf(string display)
        {
            string target = "/tmp/.X11-unix/X" + display.TrimStart(':');
            for (int n = 600; ; n++)
            {
                string path = "/tmp/.X11-unix/X" + n;
                if (File.Exists(path) || File.Exists($"/tmp/.X{n}-lock"))
                {
                    continue;
                }

                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    socket.Bind(new UnixDomainSocketEndPoint(path));
                }
                catch (SocketException)
                {
                    // Another process can take the number between the check and the bind; the next
                    // number is tried then.
                    socket.Dispose();
                    continue;
                }

                // Listening starts before the name is handed out, so a client that connects at
                // once is queued even if Serve is not yet running.
                socket.Listen(8);
                var proxy = new RefusingDisplay(socket, path, ":" + n, target);
                _ = Task.Run(proxy.Serve);
                return proxy;
            }
        }

        private async Task Serve()
        {
            while (true)
            {
                Socket client;
                try
                {
                    client = await listener.AcceptAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Disposing the listener makes the pending accept throw, which is how the loop
                    // ends.
                    return;
                }

                if (accepted)
                {
                    Interlocked.Increment(ref refused);
                    client.Dispose();
                    continue;
                }

                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await server.ConnectAsync(new UnixDomainSocketEndPoint(target));
                // The pumps are not awaited, so the loop can take the next connection while this
                // one is still open.
                _ = Pump(client, server, fromServer: false);
                _ = Pump(server, client, fromServer: true);
            }
        }

        private async Task Pump(Socket from, Socket to, bool fromServer)
        {
            var buffer = new byte[65536];
            try
            {
                int n;
                bool first = true;
                while ((n = await from.ReceiveAsync(buffer)) > 0)
                {
                    // The server's first byte says whether it took the connection (1) or not.
                    if (fromServer && first && buffer[0] == 1)
                    {
                        // Set before the reply is passed on, so the game cannot learn of its
                        // success and connect again while the flag is still false.
                        accepted = true;
                    }

                    first = false;
                    await to.SendAsync(buffer.AsMemory(0, n));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            finally
            {
                // Closing both ends also stops the Pump of the other direction, whose receive then
                // ends or throws one of the exceptions caught above.
                to.Dispose();
                from.Dispose();
            }
        }

        public void Dispose()
        {
            listener.Dispose();
            // A socket file left behind would make this number look taken to later runs;
            // File.Delete accepts a path that is already gone.
            File.Delete(socketPath);
        }
    }
}
