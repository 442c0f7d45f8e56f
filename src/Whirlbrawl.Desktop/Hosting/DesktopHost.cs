using System.Diagnostics;
using Raylib_cs;
using Whirlbrawl.Desktop.Cli;
using Whirlbrawl.Desktop.Devices;
using Whirlbrawl.Desktop.Rendering;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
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
    private WindowSettings window;
    private bool overlay;
    private string? captureScratch;
    private bool screenshotTried;
    private double replayBudget;

    public DesktopHost(HostContext context, IGameSetup setup, Func<IWorldDrawer> makeDrawer)
    {
        this.context = context;
        this.setup = setup;
        this.makeDrawer = makeDrawer;
        window = WindowSettings.Load(context.DataDirectory, context.Log);
    }

    private World World => context.World;

    private HostOptions Options => context.Options;

    public int Run()
    {
        OpenWindow();
        DisplayLoss.Watch(KeepWhatCanBeKept);
        using var audio = new RaylibAudioDevice(context.Log);
        try
        {
            using var drawer = makeDrawer();
            var overlayView = new DebugOverlay();
            audio.Open();
            World.AddService(new AudioService(World, audio));
            InputService.For(World).Source = new RaylibInput();
            PresentationService.Of(World).Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            setup.Configure(context);
            context.AttachReplay();
            if (context.Player is { FirstScreen: var (w, h) } && w > 0 && h > 0 && !window.Fullscreen && (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()))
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
            SaveWindow();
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

    private void OpenWindow()
    {
        if (DisplayProbe.Problem() is string problem)
        {
            throw new HostException(problem, HostExit.NoDisplay);
        }

        bool msaa = window.WantsAntiAliasing(DisplayProbe.SoftwareGl);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        if (DisplayProbe.SoftwareGl && window.AntiAliasing == null)
        {
            context.Log.Info($"software renderer: anti-aliasing off (\"antialiasing\": true in {WindowSettings.FileName} turns it on)");
        }

        // raylib saves its own picture on F12 into the working directory it saw at start; point
        // that at a scratch folder so only our screenshot (in the data directory) stays behind.
        string cwd = Directory.GetCurrentDirectory();
        captureScratch = Directory.CreateTempSubdirectory("whirlbrawl-").FullName;
        Directory.SetCurrentDirectory(captureScratch);
        try
        {
            Raylib.InitWindow(window.Width, window.Height, "Whirlbrawl");
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }

        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Detach();
            RemoveScratch();
            throw new HostException($"could not open an OpenGL 3.3 window on display '{Environment.GetEnvironmentVariable("DISPLAY")}'; run with --headless, or use a display with OpenGL (see whirlbrawl.log).", HostExit.NoDisplay);
        }

        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        SetWindowIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (window.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        context.Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(window.Fullscreen ? " fullscreen" : string.Empty)}");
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

            Rlgl.DrawRenderBatchActive();
            if (Options.ScreenshotFrame == frame && Options.ScreenshotFile is string file)
            {
                TakeRequestedScreenshot(file);
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.F12) && Screenshot.Save(Screenshot.NextFreeName(context.DataDirectory), context.Log) is string fault)
            {
                context.Log.Error($"screenshot: {fault}");
            }

            Raylib.EndDrawing();
            TrackWindowSize();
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
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib.ToggleBorderlessWindowed();
            window = window with { Fullscreen = !window.Fullscreen };
            SaveWindow();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F9))
        {
            overlay = !overlay;
        }
    }

    private void TrackWindowSize()
    {
        if (!window.Fullscreen && Raylib.IsWindowResized())
        {
            window = window with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }
    }

    private void SaveWindow() => window.Clamped().Save(context.DataDirectory, context.Log);
}
