using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Desktop.Replay;

/// <summary>
/// <c>--record FILE</c>: sits between the input service and the real source (the devices or a
/// built-in player) and writes each host frame's length, screen size and input snapshot.
/// </summary>
internal sealed class ReplayRecorder : IInputSource, IDisposable
{
    private readonly ReplayWriter writer;
    private readonly RecordedFrame pending = new();
    private bool started;

    private ReplayRecorder(ReplayWriter writer, string path)
    {
        this.writer = writer;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Where the input really comes from; null reads nothing (nothing held).</summary>
    public IInputSource? Inner { get; set; }

    public long Frames => writer.Frames;

    public static ReplayRecorder Create(string path, ReplayHeader header)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"can't write the replay '{path}': {e.Message}");
        }

        return new ReplayRecorder(new ReplayWriter(file, header), path);
    }

    /// <summary>Called by the host right before it steps the world with <paramref name="dt"/>.</summary>
    public void BeginFrame(float dt, int width, int height)
    {
        if (started)
        {
            writer.Write(pending);
        }

        started = true;
        pending.Dt = dt;
        pending.Width = width;
        pending.Height = height;
        pending.ClearInput();
    }

    public void Fill(InputFrame frame)
    {
        Inner?.Fill(frame);
        pending.Capture(frame);
    }

    /// <summary>Writes the last frame and the end mark; returns the file's size.</summary>
    public long Finish()
    {
        if (started)
        {
            writer.Write(pending);
            started = false;
        }

        writer.Finish();
        return new FileInfo(Path).Length;
    }

    public void Dispose() => writer.Dispose();
}
