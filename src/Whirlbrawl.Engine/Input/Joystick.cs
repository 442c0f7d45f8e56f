using System.Numerics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Engine.Input;

/// <summary>
/// The on-screen floating joystick. A press (pointer or touch) inside the object's
/// <see cref="UIRect"/> starts a drag at that point; the drag's offset, over
/// <see cref="HandleRange"/> pixels, is the deflection; releasing returns it to rest.
/// The keys bound to steering (±1 per axis; <see cref="Key.SteerUp"/>… as the device sets them
/// from <see cref="KeyBindings"/>, WASD and the arrows unless rebound) and a gamepad's left stick
/// steer as well. Whichever of
/// the three is deflected furthest this frame wins, and the result is kept inside the unit
/// circle. Horizontal is +1 to the right, Vertical +1 up (away from the player, the world's +z).
/// The axes are set once per frame, right after the input snapshot, while the joystick is
/// enabled on an active object. Once the keys or a gamepad have steered, the joystick is no
/// longer shown at rest, until a drag steers again: a player on keys never needs to see it.
/// </summary>
public sealed class Joystick : Component
{
    private const int PointerFinger = int.MinValue;

    private Vector2 axes;
    private bool dragging;
    private int finger;
    private Vector2 origin;
    private Vector2 handle;
    private bool steeredByDevice;

    /// <summary>Screen pixels of drag for a full deflection; the drawn handle stays within it.</summary>
    public float HandleRange = 100f;

    public bool UseKeyboard = true;

    public bool UseGamepad = true;

    /// <summary>Whether the base and handle are drawn at rest (in the area's centre) while nobody drags.</summary>
    public bool ShowWhenIdle = true;

    /// <summary>Whether the renderer draws the joystick this frame: while dragged, and at rest unless the keys or a gamepad steer.</summary>
    public bool IsShown => IsActiveAndEnabled && (dragging || (ShowWhenIdle && !steeredByDevice));

    /// <summary>The keys or a gamepad steered last (not a drag).</summary>
    public bool SteeredByDevice => steeredByDevice;

    /// <summary>−1..1, +1 right.</summary>
    public float Horizontal => axes.X;

    /// <summary>−1..1, +1 up.</summary>
    public float Vertical => axes.Y;

    /// <summary>(Horizontal, Vertical), never longer than 1.</summary>
    public Vector2 Direction => axes;

    /// <summary>A pointer or finger is dragging the joystick.</summary>
    public bool IsDragging => dragging;

    /// <summary>Where the drag started (screen pixels, top-left origin); the area's centre when idle.</summary>
    public Vector2 BasePosition => dragging ? origin : RestPosition;

    /// <summary>Where the handle is drawn: the base, moved with the drag but at most <see cref="HandleRange"/> from it.</summary>
    public Vector2 HandlePosition => dragging ? handle : RestPosition;

    private Vector2 RestPosition => Node.GetComponent<UIRect>() is { } r ? r.ScreenCenter : Vector2.Zero;

    internal void UpdateFromInput(InputService input)
    {
        if (!IsActiveAndEnabled)
        {
            Release();
            return;
        }

        var drag = Vector2.Zero;
        if (!dragging)
        {
            TryStartDrag(input);
        }

        if (dragging && TryGetDragPoint(input, out var point))
        {
            var delta = point - origin;
            float range = HandleRange > 0f ? HandleRange : 1f;
            var offset = delta.Length() > range ? Vector2.Normalize(delta) * range : delta;
            handle = origin + offset;
            drag = new Vector2(delta.X / range, -delta.Y / range);
        }
        else
        {
            dragging = false;
        }

        var keys = Vector2.Zero;
        if (UseKeyboard)
        {
            keys.X = Axis(input, Key.SteerRight) - Axis(input, Key.SteerLeft);
            keys.Y = Axis(input, Key.SteerUp) - Axis(input, Key.SteerDown);
        }

        var stick = UseGamepad ? input.LeftStick : Vector2.Zero;

        var best = drag;
        if (keys.LengthSquared() > best.LengthSquared())
        {
            best = keys;
        }

        if (stick.LengthSquared() > best.LengthSquared())
        {
            best = stick;
        }

        if (dragging)
        {
            steeredByDevice = false;
        }
        else if (best != Vector2.Zero)
        {
            steeredByDevice = true;
        }

        axes = best.LengthSquared() > 1f ? Vector2.Normalize(best) : best;
    }

    private static float Axis(InputService input, Key steer) => input.GetKey(steer) ? 1f : 0f;

    private void TryStartDrag(InputService input)
    {
        if (Node.GetComponent<UIRect>() is not { } area)
        {
            return;
        }

        if (input.PointerDown && area.ContainsScreenPoint(input.PointerPosition))
        {
            dragging = true;
            finger = PointerFinger;
            origin = input.PointerPosition;
            return;
        }

        foreach (var t in input.Touches)
        {
            if (t.Phase == TouchPhase.Began && area.ContainsScreenPoint(t.Position))
            {
                dragging = true;
                finger = t.FingerId;
                origin = t.Position;
                return;
            }
        }
    }

    /// <summary>The dragging pointer's or finger's position; false once it was released.</summary>
    private bool TryGetDragPoint(InputService input, out Vector2 point)
    {
        if (finger == PointerFinger)
        {
            point = input.PointerPosition;
            return input.PointerHeld && !input.PointerUp;
        }

        foreach (var t in input.Touches)
        {
            if (t.FingerId == finger)
            {
                point = t.Position;
                return t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            }
        }

        point = default;
        return false;
    }

    private void Release()
    {
        dragging = false;
        axes = Vector2.Zero;
    }

    protected internal override void OnEnabled() => InputService.For(World).Register(this);

    protected internal override void OnDisabled()
    {
        InputService.For(World).Unregister(this);
        Release();
    }
}
