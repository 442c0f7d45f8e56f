/*
 * Holds one frame's input as plain data that can be taken from a snapshot, put back into one,
 * cleared or copied. Capture and Apply mirror each other, so an input field added to one belongs
 * in the other, and in ClearInput and CopyFrom too. Neither touches Dt, Width or Height, which the
 * caller sets. The arrays and the touch list are created once and refilled in place, so an
 * instance can be reused frame after frame.
 */
using System.Numerics;
using Whirlbrawl.Engine.Input;

namespace Whirlbrawl.Desktop.Replay;

/// <summary>
/// Everything one host frame fed into the world: the frame's length, the screen size the game
/// laid its screens out for, and the input snapshot the devices (or a built-in player) filled.
/// </summary>
internal sealed class RecordedFrame
{
    /// <summary>
    /// Separate bits, so states combine: a pointer both down and held is 3. The keys use another
    /// order, with held as 1 and down as 2, so the two sets can't be interchanged.
    /// </summary>
    public const byte PointerDownBit = 1, PointerHeldBit = 2, PointerUpBit = 4, FocusLostBit = 8;
    public const byte KeyHeldBit = 1, KeyDownBit = 2, KeyUpBit = 4;

    public float Dt;
    public int Width;
    public int Height;
    public Vector2 Pointer;
    public byte Buttons;
    public Vector2 Stick;
    /// <summary>
    /// Indexed by the key's numeric value, which therefore has to lie between 0 and Keys.Count - 1.
    /// </summary>
    public readonly byte[] KeyBits = new byte[Keys.Count];
    public readonly List<Touch> Touches = new();
    public readonly PadState[] Pads = new PadState[InputFrame.MaxPads];

    /// <summary>Takes the input half of the frame from a filled snapshot.</summary>
    public void Capture(InputFrame frame)
    {
        Pointer = frame.PointerPosition;
        Buttons = (byte)((frame.PointerDown ? PointerDownBit : 0) | (frame.PointerHeld ? PointerHeldBit : 0) | (frame.PointerUp ? PointerUpBit : 0) | (frame.FocusLost ? FocusLostBit : 0));
        Stick = frame.LeftStick;
        for (int i = 0; i < KeyBits.Length; i++)
        {
            var key = (Key)i;
            KeyBits[i] = (byte)((frame.IsKeyHeld(key) ? KeyHeldBit : 0) | (frame.IsKeyDown(key) ? KeyDownBit : 0) | (frame.IsKeyUp(key) ? KeyUpBit : 0));
        }

        // The entries are copied into this frame's own list, so later changes to the snapshot's
        // list don't reach the record.
        Touches.Clear();
        Touches.AddRange(frame.Touches);
        for (int i = 0; i < Pads.Length; i++)
        {
            Pads[i] = frame.GetPad(i);
        }
    }

    /// <summary>Fills a cleared snapshot with the recorded input.</summary>
    public void Apply(InputFrame frame)
    {
        frame.PointerPosition = Pointer;
        frame.PointerDown = (Buttons & PointerDownBit) != 0;
        frame.PointerHeld = (Buttons & PointerHeldBit) != 0;
        frame.PointerUp = (Buttons & PointerUpBit) != 0;
        frame.FocusLost = (Buttons & FocusLostBit) != 0;
        frame.LeftStick = Stick;
        for (int i = 0; i < KeyBits.Length; i++)
        {
            byte bits = KeyBits[i];
            // Skipping an idle key leaves the snapshot's state for it as it was, which is why the
            // snapshot must be cleared first.
            if (bits == 0)
            {
                continue;
            }

            var key = (Key)i;
            if ((bits & KeyDownBit) != 0)
            {
                frame.PressKey(key);
            }

            if ((bits & KeyUpBit) != 0)
            {
                frame.ReleaseKey(key);
            }

            // Comes last so that the recorded held state stands whatever the press and release
            // calls did to it. A key tapped within one frame has bits 6 and ends up not held.
            frame.SetKey(key, (bits & KeyHeldBit) != 0);
        }

        foreach (var t in Touches)
        {
            frame.AddTouch(t);
        }

        for (int i = 0; i < Pads.Length; i++)
        {
            frame.SetPad(i, Pads[i]);
        }
    }

    /// <summary>Forgets the input (a frame in which no one filled the snapshot), keeping length and screen.</summary>
    public void ClearInput()
    {
        Pointer = default;
        Buttons = 0;
        Stick = default;
        Array.Clear(KeyBits);
        Touches.Clear();
        Array.Clear(Pads);
    }

    /// <summary>
    /// Copies into this frame's own arrays and list, so the other frame can be refilled afterwards.
    /// The other must be a different instance, since clearing Touches would otherwise empty the
    /// source as well.
    /// </summary>
    public void CopyFrom(RecordedFrame other)
    {
        Dt = other.Dt;
        Width = other.Width;
        Height = other.Height;
        Pointer = other.Pointer;
        Buttons = other.Buttons;
        Stick = other.Stick;
        Array.Copy(other.KeyBits, KeyBits, KeyBits.Length);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        Array.Copy(other.Pads, Pads, Pads.Length);
    }

    /// <summary>
    /// Compares bit patterns, so 0 and -0 differ while a NaN equals an identical NaN, the reverse
    /// of what == gives.
    /// </summary>
    internal static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    internal static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    internal static bool Same(in PadState a, in PadState b) =>
        a.Connected == b.Connected && a.Held == b.Held && a.Pressed == b.Pressed && a.Released == b.Released && Same(a.Stick, b.Stick);

    /// <summary>
    /// Expects arrays of equal length, as the Pads of two frames are; only the first one's length
    /// is looked at.
    /// </summary>
    internal static bool SamePads(PadState[] a, PadState[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            if (!Same(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Order counts: the same fingers listed in another order are different. Checking the counts
    /// first keeps the index valid for both lists.
    /// </summary>
    internal static bool SameTouches(List<Touch> a, List<Touch> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            Touch x = a[i], y = b[i];
            if (x.FingerId != y.FingerId || x.Phase != y.Phase || !Same(x.Position, y.Position) || !Same(x.DeltaPosition, y.DeltaPosition))
            {
                return false;
            }
        }

        return true;
    }
}
