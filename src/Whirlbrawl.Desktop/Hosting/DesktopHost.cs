using System.Diagnostics;
using Raylib_cs;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Devices;
using Whirlbrawl.Desktop.Rendering;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>
/// Runs the loop in a window on the real clock: input in, one world step, the frame drawn,
/// screenshots and the debug overlay on top.
/// </summary>
internal sealed class DesktopHost
{
    private readonly HostContext context;
    private readonly IGameSetup setup;
    private readonly Func<IWorldDrawer> makeDrawer;
    private readonly RaylibInput input = new();
    private readonly SettingsService settings;
    private bool fullscreen;
    private bool vsync;
    private WindowPlace? movedTo;
    private int stillFrames;
    private bool overlay;
    private string? captureScratch;
    private bool screenshotTried;
    private double replayBudget;
    private (string Lead, string Detail)? notice;
    private double noticeUntil;

    /// <summary>How long a line such as where a screenshot went stays on screen, in seconds.</summary>
    private const double NoticeSeconds = 4.0;

    public DesktopHost(HostContext context, IGameSetup setup, Func<IWorldDrawer> makeDrawer)
    {
        this.context = context;
        this.setup = setup;
        this.makeDrawer = makeDrawer;
        settings = SettingsService.For(context.World);
        input.Settings = settings;
    }

    private World World => context.World;

    private HostOptions Options => context.Options;

    public int Run()
    {
        using var audio = new RaylibAudioDevice(context.Log);
        OpenWindow(audio);
        try
        {
            using var drawer = makeDrawer();
            var overlayView = new DebugOverlay();
            World.AddService(new AudioService(World, audio));
            InputService.For(World).Source = input;
            PresentationService.Of(World).Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            settings.OnChanged.AddListener(ApplySettings);
            setup.Configure(context);
            context.AttachReplay();
            if (context.Player is { FirstScreen: var (w, h) } && w > 0 && h > 0 && !fullscreen && (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()))
            {
                // The replay's screens were laid out for this size; a window of it shows them as played.
                Raylib.SetWindowSize(w, h);
            }

            World.Scenes.LoadScene(setup.StartScene);
            Loop(drawer, overlayView);
            if (drawer is PresentationDrawer p)
            {
                context.Log.Info($"drawn {World.Time.FrameCount} frames; {p.MeshUploads} mesh uploads; font {p.FontSource}");
            }
        }
        finally
        {
            audio.Close();
            settings.OnChanged.RemoveListener(ApplySettings);
            KeepWindowPlace(force: true);
            Raylib.CloseWindow();
            DisplayLoss.Stop();
            RaylibLog.Detach();
            RemoveScratch();
        }

        return HostExit.Ok;
    }

    /// <summary>The display is gone and the process ends now: no more window calls, only files.</summary>
    private void KeepWhatCanBeKept()
    {
        context.Log.Error($"The connection to the display '{Environment.GetEnvironmentVariable("DISPLAY")}' was lost; the game stops here. Progress and the window's size are kept.");
        SaveWindow();
        (World.Store as JsonFileStore)?.Flush();
        RemoveScratch();
    }

    private void RemoveScratch()
    {
        try
        {
            if (captureScratch != null)
            {
                Directory.Delete(captureScratch, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }

    private void OpenWindow(RaylibAudioDevice audio)
    {
        if (DisplayProbe.Problem(out var probe) is string problem)
        {
            throw new HostException(problem, HostExit.NoDisplay);
        }

        // The probe's connection stays open until the window is up, so the display does not reset in between.
        using var held = probe;

        // The speaker opens first, so that the game's sounds are made while the window opens,
        // and only when there is a speaker to hear them.
        audio.Open();
        if (audio.IsOpen)
        {
            setup.SpeakerOpened();
        }

        // Multisampling costs a software renderer dearly: off there unless the player chose it.
        settings.AntiAliasingDefault = !DisplayProbe.SoftwareGl;
        var start = settings.Current;
        // Hidden until its first frame is drawn: the player never sees a black window while the
        // renderer and the first scene get ready, only the loading screen from the start.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        flags |= start.VSync ? ConfigFlags.VSyncHint : 0;
        flags |= settings.EffectiveAntiAliasing ? ConfigFlags.Msaa4xHint : 0;
        Raylib.SetConfigFlags(flags);
        vsync = start.VSync;
        if (DisplayProbe.SoftwareGl && start.AntiAliasing == null)
        {
            context.Log.Info($"software renderer: anti-aliasing off (the settings screen, or \"antiAliasing\": true in {SettingsFile.FileName}, turns it on)");
        }

        // raylib saves its own picture on F12 into the working directory it saw at start; point
        // that at a scratch folder so only our screenshot (in the data directory) stays behind.
        string cwd = Directory.GetCurrentDirectory();
        captureScratch = Directory.CreateTempSubdirectory("whirlbrawl-").FullName;
        Directory.SetCurrentDirectory(captureScratch);
        RaylibLog.WatchWindowStart(why => EndFailedStart(why, cwd));
        try
        {
            Raylib.InitWindow(start.Width, start.Height, "Whirlbrawl");
        }
        finally
        {
            RaylibLog.WatchWindowStart(null);
            Directory.SetCurrentDirectory(cwd);
        }

        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Detach();
            RemoveScratch();
            throw new HostException($"could not open an OpenGL 3.3 window on display '{Environment.GetEnvironmentVariable("DISPLAY")}'; run with --headless, or use a display with OpenGL (see whirlbrawl.log).", HostExit.NoDisplay);
        }

        // From here a lost display ends the run through our last words, before the log says the
        // window is up: whoever waits on that line may pull the display at once.
        DisplayLoss.Watch(KeepWhatCanBeKept);
        Raylib.SetWindowMinSize(GameSettings.MinWidth, GameSettings.MinHeight);
        PaceFrames(start.VSync);
        SetWindowIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (start.X is int x && start.Y is int y && IsOnAMonitor(x, y))
        {
            Raylib.SetWindowPosition(x, y);
        }

        if (start.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = true;
        }

        context.Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(fullscreen ? " fullscreen" : string.Empty)}");
    }

    /// <summary>
    /// The window's platform layer did not start (a busy display refused the connection): the
    /// window library would crash the process next, inside its own set-up, so the run ends here,
    /// with one line and the no-display exit code. Nothing has been played, so nothing is lost.
    /// </summary>
    private void EndFailedStart(string why, string cwd)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        string line = $"the display '{display}' refused the window ({why}); try again, or run with --headless.";
        context.Log.Info($"no window: {line}");
        Directory.SetCurrentDirectory(cwd);
        RemoveScratch();
        Console.Error.WriteLine($"whirlbrawl: {line}");
        Environment.Exit(HostExit.NoDisplay);
    }

    /// <summary>The game's icon on the window and the task bar, from the picture built into the executable.</summary>
    private static void SetWindowIcon()
    {
        using var png = typeof(DesktopHost).Assembly.GetManifestResourceStream("whirlbrawl.png");
        if (png == null)
        {
            return;
        }

        using var bytes = new MemoryStream();
        png.CopyTo(bytes);
        var icon = Raylib.LoadImageFromMemory(".png", bytes.ToArray());
        if (icon.Width > 0)
        {
            Raylib.SetWindowIcon(icon);
            Raylib.UnloadImage(icon);
        }
    }

    private void Loop(IWorldDrawer drawer, DebugOverlay overlayView)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        while (!World.QuitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                context.Log.Info("window closed");
                break;
            }

            input.BeginFrame();
            HandleHostKeys();
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0.0, 0.25);
            last = now;

            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            double stepMs;
            if (context.Player != null)
            {
                // The recording decides each frame's length and screen; the real clock only paces it.
                long stepStart = Stopwatch.GetTimestamp();
                if (!StepReplay(dt))
                {
                    break;
                }

                stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
            }
            else
            {
                var screen = PresentationService.Of(World).Screen;
                if (width > 0 && height > 0 && (screen.Width != width || screen.Height != height))
                {
                    screen.SetSize(width, height);
                }

                // A fixed frame time (--frame-time) replaces the clock's, so a seeded run repeats frame for frame.
                float step = Options.FrameTime ?? dt;
                context.NextFrame(step, screen.Width, screen.Height);
                long stepStart = Stopwatch.GetTimestamp();
                World.Step(step);
                stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
            }

            frame++;

            Raylib.BeginDrawing();
            var info = new FrameInfo(width, height, frame);
            drawer.ShowColliders = overlay;
            drawer.Draw(World, info);
            if (overlay)
            {
                overlayView.Draw(World, drawer.Stats, dt, stepMs, info);
            }
            else if (settings.Current.ShowFrameRate)
            {
                DrawFrameRate(height);
            }

            Rlgl.DrawRenderBatchActive();
            if (Options.ScreenshotFrame == frame && Options.ScreenshotFile is string file)
            {
                TakeRequestedScreenshot(file);
            }
            else if (input.WasPressed(RaylibInput.ToRaylib(settings.Current.Controls.Screenshot)))
            {
                TakeScreenshot(now);
            }

            // After the picture is taken, so that no screenshot shows it.
            DrawNotice(width, height, clock.Elapsed.TotalSeconds);

            // Read the window's events once more before the frame is presented (the swap may
            // wait for the display): a click that starts and ends within one frame is then seen
            // as long as it spans either look, and every key tap is kept by the key queue.
            Raylib.PollInputEvents();
            input.Sample();
            Raylib.EndDrawing();
            if (frame == 1)
            {
                ShowWindow(drawer, info);
            }

            KeepWindowPlace(force: false);
        }

        if (context.Limits.StopReason is string reason)
        {
            context.Log.Info($"run ended: {reason}");
        }

        if (Options.ScreenshotFile != null && !screenshotTried)
        {
            context.Limits.Fail($"the run ended at frame {frame} ({context.Limits.StopReason ?? "the window closed"}), before --screenshot-frame {Options.ScreenshotFrame}; no screenshot was written.");
        }
    }

    /// <summary>The screenshot key (F12 unless rebound): the picture goes to the data directory, and the window says where for a moment.</summary>
    private void TakeScreenshot(double now)
    {
        string path = Screenshot.NextFreeName(context.DataDirectory);
        if (Screenshot.Save(path, context.Log) is string fault)
        {
            context.Log.Error($"screenshot: {fault}");
            notice = ("Screenshot not saved: ", fault);
        }
        else
        {
            notice = ("Screenshot saved to ", path);
        }

        noticeUntil = now + NoticeSeconds;
    }

    /// <summary>The notice in a dark strip along the window's bottom edge, fading out over its last half second.</summary>
    private void DrawNotice(int width, int height, double now)
    {
        if (notice == null || now >= noticeUntil)
        {
            notice = null;
            return;
        }

        float fade = (float)Math.Min(1.0, (noticeUntil - now) / 0.5);
        int size = Math.Max(14, height / 32);
        var (lead, detail) = notice.Value;
        string text = lead + detail;

        // A long path keeps its end (the file's name) when the window is too narrow for all of it.
        while (detail.Length > 4 && Raylib.MeasureText(text, size) > width - 48)
        {
            detail = "..." + detail[4..];
            text = lead + detail;
        }

        int w = Raylib.MeasureText(text, size);
        int x = (width - w) / 2;
        int y = height - size - 20;
        Raylib.DrawRectangle(x - 14, y - 10, w + 28, size + 20, new Raylib_cs.Color(0, 0, 0, (int)(190 * fade)));
        Raylib.DrawText(text, x, y, size, new Raylib_cs.Color(255, 255, 255, (int)(255 * fade)));
    }

    /// <summary>
    /// Shows the window, which opened hidden, once its first frame is drawn, and draws that
    /// frame again at once: a window just shown holds nothing until its next picture arrives.
    /// </summary>
    private void ShowWindow(IWorldDrawer drawer, FrameInfo info)
    {
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.BeginDrawing();
        drawer.Draw(World, info);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    /// <summary>--screenshot: the run ends once the picture is on disk, and fails when it can't be.</summary>
    private void TakeRequestedScreenshot(string file)
    {
        if (Screenshot.Save(file, context.Log) is string fault)
        {
            screenshotTried = true;
            context.Limits.Fail($"screenshot not written: {fault}");
            return;
        }

        screenshotTried = true;
        if (Options.MaxFrames == null)
        {
            context.Limits.Stop("screenshot written");
        }
    }

    /// <summary>
    /// Plays as many recorded frames as <paramref name="realDt"/> × the replay speed covers (none
    /// when the screen refreshes faster than the run was recorded); false once the recording is
    /// played out. Falling behind drops the backlog rather than freezing the window.
    /// </summary>
    private bool StepReplay(float realDt)
    {
        var player = context.Player!;
        replayBudget += realDt * Options.ReplaySpeed;
        int cap = Math.Clamp((int)MathF.Ceiling(Options.ReplaySpeed * 4f), 2, 256);
        for (int steps = 0; steps < cap && !World.QuitRequested; steps++)
        {
            if (!player.HasNext)
            {
                context.NextFrame(0f, 0, 0);
                return false;
            }

            // Step when the frame is more than half covered, so a 60 Hz recording on a 60 Hz screen plays one a refresh.
            float next = player.NextDt;
            if (replayBudget < next * 0.5f)
            {
                return true;
            }

            replayBudget -= next;
            World.Step(context.NextFrame(0f, 0, 0) ?? next);
        }

        replayBudget = Math.Min(replayBudget, 0.25);
        return true;
    }

    private void HandleHostKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input.WasPressed(KeyboardKey.F11) || (alt && input.WasPressed(KeyboardKey.Enter)))
        {
            settings.Apply(settings.Current with { Fullscreen = !settings.Current.Fullscreen });
        }

        if (input.WasPressed(KeyboardKey.F9))
        {
            overlay = !overlay;
        }
    }

    /// <summary>
    /// With vsync on, frames are also held to the monitor's rate: a display or driver that
    /// ignores the swap interval (a virtual screen, some software renderers) would otherwise
    /// run the game at hundreds of frames a second and burn a core for nothing. Off: uncapped.
    /// </summary>
    private static void PaceFrames(bool vsyncOn)
    {
        int rate = vsyncOn ? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) : 0;
        Raylib.SetTargetFPS(vsyncOn ? (rate is >= 30 and <= 500 ? rate : 60) : 0);
    }

    /// <summary>The settings screen (or F11) changed something: the window follows at once.</summary>
    private void ApplySettings(GameSettings s)
    {
        if (s.Fullscreen != fullscreen)
        {
            // Leaving fullscreen restores the size and place the window had before.
            Raylib.ToggleBorderlessWindowed();
            fullscreen = s.Fullscreen;
            movedTo = null;
        }

        if (s.VSync != vsync)
        {
            if (s.VSync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            PaceFrames(s.VSync);
            vsync = s.VSync;
        }
    }

    /// <summary>
    /// Keeps the window's size and place in the settings once the player has stopped dragging
    /// it (half a second still), and at the end of the run whatever it is.
    /// </summary>
    private void KeepWindowPlace(bool force)
    {
        if (fullscreen || !Raylib.IsWindowReady() || Raylib.IsWindowMinimized())
        {
            return;
        }

        var pos = Raylib.GetWindowPosition();
        var now = new WindowPlace(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y);
        var kept = settings.Current;
        if (now == new WindowPlace(kept.Width, kept.Height, kept.X ?? int.MinValue, kept.Y ?? int.MinValue))
        {
            movedTo = null;
            return;
        }

        if (now != movedTo)
        {
            movedTo = now;
            stillFrames = 0;
        }

        if (force || ++stillFrames >= 30)
        {
            settings.Apply(kept with { Width = now.Width, Height = now.Height, X = now.X, Y = now.Y });
            movedTo = null;
        }
    }

    /// <summary>The frames per second in the lower-left corner, clear of the header and the drawing area.</summary>
    private static void DrawFrameRate(int height)
    {
        string text = $"{Raylib.GetFPS()} FPS";
        int size = Math.Max(14, height / 36);
        Raylib.DrawRectangle(6, height - size - 14, Raylib.MeasureText(text, size) + 12, size + 8, new Raylib_cs.Color(0, 0, 0, 120));
        Raylib.DrawText(text, 12, height - size - 10, size, Raylib_cs.Color.White);
    }

    /// <summary>Writes the settings with the window's last known place, without asking the window anything (the display may be gone).</summary>
    private void SaveWindow()
    {
        var s = settings.Current;
        if (movedTo is { } m)
        {
            s = s with { Width = m.Width, Height = m.Height, X = m.X, Y = m.Y };
        }

        SettingsFile.Save(context.DataDirectory, s.Clamped(), context.Log);
    }

    private static bool IsOnAMonitor(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            if (x >= at.X - 50 && y >= at.Y - 50 && x < at.X + Raylib.GetMonitorWidth(m) - 50 && y < at.Y + Raylib.GetMonitorHeight(m) - 50)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct WindowPlace(int Width, int Height, int X, int Y);
}
