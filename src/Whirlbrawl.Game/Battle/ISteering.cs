using System.Numerics;

namespace Whirlbrawl.Game.Battle;

/// <summary>
/// What steers a fighter that a person plays, when it is not the on-screen joystick: one
/// person's own device in a versus match. Read once a frame, like the joystick.
/// </summary>
public interface ISteering
{
    /// <summary>(right, up) in −1..1 each, never longer than 1; up is the world's +z.</summary>
    Vector2 Direction { get; }
}
