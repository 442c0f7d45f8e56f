using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Versus;

/// <summary>
/// A person's fighter in a versus round: whose it is, and their device steering it once the
/// fight is on. During the drawing turns the same keys and stick steer the pen, and a fighter
/// standing on the arena would walk with them (off it, on a narrow one) before anybody fights.
/// </summary>
public sealed class VersusFighter : Component, ISteering
{
    public Character? character;

    public VersusPerson? person;

    /// <summary>The round's drawing turns; none: the fighter is steered at once.</summary>
    public VersusDrawing? drawing;

    public Vector2 Direction => drawing is { IsDone: false } ? Vector2.Zero : person?.Device.Stick(InputService.For(World)) ?? Vector2.Zero;
}
