using System.Numerics;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Input;

/// <summary>
/// The frame's input snapshot. At the start of each frame it takes the next scripted frame
/// (<see cref="Feed(InputFrame)"/>), or else asks <see cref="Source"/> to fill one, or else
/// reads an empty frame (nothing held); then it updates the on-screen joysticks. Everything
/// the game reads during the frame comes from that one snapshot.
/// </summary>
public sealed class InputService : IWorldService
{
    private readonly Queue<InputFrame> scripted = new();
    private readonly List<Joystick> joysticks = new();
    private InputFrame current = new();
    private InputFrame previous = new();
    private long latchedFrame = -1;

    public InputService(World world)
    {
        World = world;
    }

    public World World { get; }

    /// <summary>
    /// Whether the developer keys (<see cref="Keys.IsDeveloperKey"/>) reach the game. On by
    /// default, as tests want them; the desktop host turns them off unless asked for with --dev.
    /// </summary>
    public bool DeveloperKeys { get; set; } = true;

    /// <summary>The device side; asked once per frame when no scripted frame is waiting.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>The service of <paramref name="world"/>, added on first use.</summary>
    public static InputService For(World world) => world.GetService<InputService>() ?? world.AddService(new InputService(world));

    /// <summary>Queues a copy of <paramref name="frame"/> as the input of the next frame still to start.</summary>
    public void Feed(InputFrame frame)
    {
        var copy = new InputFrame();
        copy.CopyFrom(frame);
        scripted.Enqueue(copy);
    }

    /// <summary>Queues the next frame's input, described by <paramref name="fill"/>.</summary>
    public void Feed(Action<InputFrame> fill)
    {
        var frame = new InputFrame();
        fill(frame);
        scripted.Enqueue(frame);
    }

    /// <summary>Scripted frames not yet consumed.</summary>
    public int PendingFrames => scripted.Count;

    /// <summary>The enabled on-screen joysticks (the renderer draws the shown ones).</summary>
    public IReadOnlyList<Joystick> Joysticks => joysticks;

    /// <summary>This frame's snapshot (read-only by convention).</summary>
    public InputFrame Current => current;

    public bool PointerDown => current.PointerDown;

    public bool PointerHeld => current.PointerHeld;

    public bool PointerUp => current.PointerUp;

    /// <summary>Screen pixels, top-left origin.</summary>
    public Vector2 PointerPosition => current.PointerPosition;

    public IReadOnlyList<Touch> Touches => current.Touches;

    public int TouchCount => current.Touches.Count;

    public Touch GetTouch(int index) => current.Touches[index];

    public Vector2 LeftStick => current.LeftStick;

    /// <summary>Gamepad <paramref name="index"/> this frame (0..<see cref="InputFrame.MaxPads"/>−1).</summary>
    public PadState GetPad(int index) => current.GetPad(index);

    /// <summary>The window lost the focus this frame.</summary>
    public bool FocusLost => current.FocusLost;

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => current.IsKeyDown(key);

    /// <summary>The key is held.</summary>
    public bool GetKey(Key key) => current.IsKeyHeld(key);

    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key key) => current.IsKeyUp(key);

    void IWorldService.FrameStarted() => Latch();

    /// <summary>
    /// Takes this frame's snapshot; later calls in the same frame do nothing, so a service that
    /// needs the snapshot before this one's turn may call it first.
    /// </summary>
    public void Latch()
    {
        long frame = World.Time.FrameCount;
        if (frame == latchedFrame)
        {
            return;
        }

        latchedFrame = frame;
        (previous, current) = (current, previous);
        current.Clear();
        if (scripted.Count > 0)
        {
            current.CopyFrom(scripted.Dequeue());
        }
        else
        {
            Source?.Fill(current);
        }

        if (!DeveloperKeys)
        {
            current.DropDeveloperKeys();
        }

        current.DeriveEdges(previous);

        for (int i = 0; i < joysticks.Count; i++)
        {
            joysticks[i].UpdateFromInput(this);
        }
    }

    internal void Register(Joystick joystick)
    {
        if (!joysticks.Contains(joystick))
        {
            joysticks.Add(joystick);
        }
    }

    internal void Unregister(Joystick joystick) => joysticks.Remove(joystick);
}
