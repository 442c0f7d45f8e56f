using System.Diagnostics;

namespace Whirlbrawl.Engine.Runtime;

/// <summary>
/// Runs the loop without a window. On the manual clock every frame advances by
/// <see cref="FrameTime"/>, so tests step exact frames and a seed repeats a run exactly.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }

    public float FrameTime { get; set; }

    public long Frames { get; private set; }

    /// <summary>Runs the run-once hooks and loads the scene at <paramref name="buildIndex"/>.</summary>
    public void Start(int buildIndex = 0)
    {
        World.Scenes.LoadScene(buildIndex);
    }

    public void Step()
    {
        World.Step(FrameTime);
        Frames++;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling((seconds / FrameTime) - 1e-6);
        RunFrames(frames);
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if it never did within the bound.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }
}
