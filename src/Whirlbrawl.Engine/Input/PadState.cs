using System.Numerics;

namespace Whirlbrawl.Engine.Input;

/// <summary>A gamepad's buttons, as one set of bits.</summary>
[Flags]
public enum PadButtons : byte
{
    None = 0,

    /// <summary>The bottom face button.</summary>
    A = 1,

    /// <summary>The right face button.</summary>
    B = 2,

    Start = 4,
    Up = 8,
    Down = 16,
    Left = 32,
    Right = 64,

    All = A | B | Start | Up | Down | Left | Right,
}

/// <summary>
/// One gamepad in one frame: whether it is there, its left stick (each axis −1..1, +y up) and
/// its buttons held, gone down and gone up. A source may set only what is held; the input
/// service derives the edges from the frame before, as it does for keys.
/// </summary>
public struct PadState
{
    public bool Connected;

    public Vector2 Stick;

    public PadButtons Held;

    /// <summary>Went down this frame (also a press shorter than a frame, which is not held).</summary>
    public PadButtons Pressed;

    public PadButtons Released;

    public readonly bool IsHeld(PadButtons button) => (Held & button) != 0;

    public readonly bool WasPressed(PadButtons button) => (Pressed & button) != 0;

    public readonly bool WasReleased(PadButtons button) => (Released & button) != 0;

    internal void DeriveEdges(in PadState previous)
    {
        Pressed |= Held & ~previous.Held;
        Released |= previous.Held & ~Held;
    }
}
