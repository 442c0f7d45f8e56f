/*
 * Steps the world without a window, one frame per turn, until a quit is requested or the replay
 * has no frame left.
 */
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>--headless: no window, no audio device; the manual clock steps 1/60 s frames as fast as the machine runs.</summary>
internal static class HeadlessRun
{
    public const float FrameTime = 1f / 60f;

    public static int Run(HostContext context, IGameSetup setup)
    {
        var host = new HeadlessHost(context.World, FrameTime);
        setup.Configure(context);
        // Must follow Configure, because the recorder wraps whichever input source the setup
        // chose.
        context.AttachReplay();
        var screen = Engine.Presentation.PresentationService.Of(context.World).Screen;
        host.Start(setup.StartScene);
        while (!context.World.QuitRequested)
        {
            if (context.NextFrame(FrameTime, screen.Width, screen.Height) is not float dt)
            {
                break;
            }

            host.FrameTime = dt;
            host.Step();
        }

        // StopReason is still null when the world quit without going through RunLimits.Stop.
        context.Log.Info($"run ended: {context.Limits.StopReason ?? "the game quit"} after {host.Frames} frames");
        return HostExit.Ok;
    }
}
