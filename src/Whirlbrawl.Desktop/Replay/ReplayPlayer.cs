using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Replay;

/// <summary>
/// <c>--replay FILE</c>: the input source that plays a recording back. The host asks for the
/// next frame's length (<see cref="NextDt"/>), calls <see cref="Advance"/> and steps the world;
/// the input service then reads the recorded snapshot through <see cref="Fill"/>.
/// </summary>
internal sealed class ReplayPlayer : IInputSource
{
    private readonly ReplayReader reader;
    private readonly RecordedFrame next = new();
    private readonly RecordedFrame now = new();
    private bool hasNext;

    public ReplayPlayer(ReplayReader reader)
    {
        this.reader = reader;
        reader.Rewind();
        hasNext = reader.Next(next);
        FirstScreen = hasNext ? (next.Width, next.Height) : (0, 0);
    }

    public ReplayHeader Header => reader.Header;

    public long FrameCount => reader.FrameCount;

    public bool Complete => reader.Complete;

    public long FramesPlayed { get; private set; }

    public bool HasNext => hasNext;

    /// <summary>The screen size of the first frame: the window the run was recorded in.</summary>
    public (int Width, int Height) FirstScreen { get; }

    /// <summary>The recorded length of the frame <see cref="Advance"/> would play.</summary>
    public float NextDt => next.Dt;

    /// <summary>Makes the next recorded frame current and gives the game the screen it was recorded on; returns its length.</summary>
    public float Advance(World world)
    {
        now.CopyFrom(next);
        FramesPlayed++;
        var screen = PresentationService.Of(world).Screen;
        if (screen.Width != now.Width || screen.Height != now.Height)
        {
            screen.SetSize(now.Width, now.Height);
        }

        hasNext = reader.Next(next);
        return now.Dt;
    }

    public void Fill(InputFrame frame) => now.Apply(frame);
}
