using System.Numerics;

namespace Whirlbrawl.Engine.Input;

/// <summary>
/// What the player did in one frame, as the host (or a test, or the autoplay bot) reports it.
/// Positions are screen pixels with the origin at the top-left corner, y growing downwards.
/// <para>
/// A source may report only what is held: the input service derives the down and up edges
/// of the pointer and of every key from the previous frame. Explicit down / up flags are
/// kept as well, so a press and release that both happened between two frames still count.
/// </para>
/// </summary>
public sealed class InputFrame
{
    private readonly bool[] keysHeld = new bool[Keys.Count];
    private readonly bool[] keysDown = new bool[Keys.Count];
    private readonly bool[] keysUp = new bool[Keys.Count];
    private readonly PadState[] pads = new PadState[MaxPads];

    /// <summary>Gamepads a frame tells apart (a versus match seats up to four people on them).</summary>
    public const int MaxPads = 4;

    /// <summary>The primary pointer (left mouse button, or the first finger) went down this frame.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The primary pointer is down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; set; }

    /// <summary>The primary pointer's position, screen pixels, top-left origin.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Fingers on the screen this frame (empty on a desktop without a touch screen).</summary>
    public List<Touch> Touches { get; } = new();

    /// <summary>A gamepad's left stick, each axis −1..1, +y up.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>
    /// Gamepad <paramref name="index"/> (0..<see cref="MaxPads"/>−1). The first one is also read
    /// as <see cref="LeftStick"/> and the Pad keys, which is all the run asks of a gamepad.
    /// </summary>
    public PadState GetPad(int index) => pads[index];

    public InputFrame SetPad(int index, PadState state)
    {
        pads[index] = state;
        return this;
    }

    /// <summary>The game's window lost the keyboard focus this frame (the player switched away).</summary>
    public bool FocusLost { get; set; }

    public bool IsKeyHeld(Key key) => keysHeld[(int)key];

    public bool IsKeyDown(Key key) => keysDown[(int)key];

    public bool IsKeyUp(Key key) => keysUp[(int)key];

    /// <summary>Marks a key as held (or not) this frame; edges are derived by the input service.</summary>
    public InputFrame SetKey(Key key, bool held = true)
    {
        keysHeld[(int)key] = held;
        return this;
    }

    /// <summary>The key went down this frame (and is held).</summary>
    public InputFrame PressKey(Key key)
    {
        keysDown[(int)key] = true;
        keysHeld[(int)key] = true;
        return this;
    }

    /// <summary>The key went down and up again since the last frame: it counts as pressed once, and is not held.</summary>
    public InputFrame TapKey(Key key)
    {
        keysDown[(int)key] = true;
        keysUp[(int)key] = true;
        keysHeld[(int)key] = false;
        return this;
    }

    /// <summary>Forgets everything about the key this frame (held, down and up).</summary>
    public void DropKey(Key key)
    {
        keysDown[(int)key] = false;
        keysUp[(int)key] = false;
        keysHeld[(int)key] = false;
    }

    /// <summary>Forgets the developer keys (<see cref="Keys.IsDeveloperKey"/>): a player's game never sees them.</summary>
    public void DropDeveloperKeys()
    {
        for (int i = 0; i < keysHeld.Length; i++)
        {
            if (Keys.IsDeveloperKey((Key)i))
            {
                DropKey((Key)i);
            }
        }
    }

    /// <summary>
    /// Sets the logical keys from the bound ones: <see cref="Key.SteerUp"/> is held while a key
    /// bound to steering up in either layout is held, went down when one went down, and so on.
    /// The device calls it after reading the keyboard.
    /// </summary>
    public InputFrame ApplyBindings(KeyBindings bindings)
    {
        foreach (var control in KeyBindings.All)
        {
            int logical = (int)KeyBindings.Logical(control);
            int bound = (int)bindings[control];
            if (logical == (int)Key.None || bound == (int)Key.None)
            {
                continue;
            }

            keysHeld[logical] |= keysHeld[bound];
            keysDown[logical] |= keysDown[bound];
            keysUp[logical] |= keysUp[bound];
        }

        // A steering key let go while the other layout's still holds that way is no release.
        for (int k = (int)Key.SteerUp; k <= (int)Key.Pause; k++)
        {
            keysUp[k] &= !keysHeld[k];
        }

        return this;
    }

    /// <summary>The key went up this frame.</summary>
    public InputFrame ReleaseKey(Key key)
    {
        keysUp[(int)key] = true;
        keysHeld[(int)key] = false;
        return this;
    }

    /// <summary>The pointer is at <paramref name="position"/>, held or not; edges are derived.</summary>
    public InputFrame Pointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        PointerHeld = held;
        return this;
    }

    public InputFrame AddTouch(Touch touch)
    {
        Touches.Add(touch);
        return this;
    }

    public void Clear()
    {
        PointerDown = false;
        PointerHeld = false;
        PointerUp = false;
        PointerPosition = default;
        LeftStick = default;
        FocusLost = false;
        Touches.Clear();
        Array.Clear(pads);
        Array.Clear(keysHeld);
        Array.Clear(keysDown);
        Array.Clear(keysUp);
    }

    public void CopyFrom(InputFrame other)
    {
        PointerDown = other.PointerDown;
        PointerHeld = other.PointerHeld;
        PointerUp = other.PointerUp;
        PointerPosition = other.PointerPosition;
        LeftStick = other.LeftStick;
        FocusLost = other.FocusLost;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        Array.Copy(other.pads, pads, pads.Length);
        Array.Copy(other.keysHeld, keysHeld, keysHeld.Length);
        Array.Copy(other.keysDown, keysDown, keysDown.Length);
        Array.Copy(other.keysUp, keysUp, keysUp.Length);
    }

    /// <summary>Adds the edges implied by what was held last frame and what is held now.</summary>
    internal void DeriveEdges(InputFrame previous)
    {
        if (PointerHeld && !previous.PointerHeld)
        {
            PointerDown = true;
        }

        if (!PointerHeld && previous.PointerHeld)
        {
            PointerUp = true;
        }

        for (int i = 0; i < pads.Length; i++)
        {
            pads[i].DeriveEdges(previous.pads[i]);
        }

        for (int i = 0; i < keysHeld.Length; i++)
        {
            if (keysHeld[i] && !previous.keysHeld[i])
            {
                keysDown[i] = true;
            }
            else if (!keysHeld[i] && previous.keysHeld[i])
            {
                keysUp[i] = true;
            }
        }
    }
}

/// <summary>Where the next frame's input comes from: the desktop host's devices, a bot, a script.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with what happened since the last frame.</summary>
    void Fill(InputFrame frame);
}
