namespace Whirlbrawl.Engine.Runtime;

/// <summary>The run's one clock: scaled game time, frame duration and the fixed step.</summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Scaled game time in seconds since the run began.</summary>
    public double Time { get; private set; }

    /// <summary>Real (unscaled) seconds the host has fed into the loop.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled duration of the current frame; inside a fixed step, the step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Fixed steps at most per frame; past that the backlog is dropped so a stall can't spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    /// <summary>Fixed steps run in the last frame.</summary>
    public int FixedStepsThisFrame { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta, bool paused = false)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDeltaTime = paused ? 0f : unscaledDelta * timeScale;
        Time += FrameDeltaTime;
    }

    internal void CountFixedStep() => FixedStepCount++;
}
