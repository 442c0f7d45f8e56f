using System.Numerics;

namespace Whirlbrawl.Game.Drawing;

/// <summary>
/// A pointer that draws instead of the mouse or a finger: a versus person's pen, moved by their
/// stick and pressed by their button. Screen pixels, top-left origin, as the mouse's.
/// </summary>
public interface IStrokePointer
{
    /// <summary>The pen went down this frame.</summary>
    bool Down { get; }

    bool Held { get; }

    /// <summary>The pen came up this frame.</summary>
    bool Up { get; }

    Vector2 Position { get; }
}
