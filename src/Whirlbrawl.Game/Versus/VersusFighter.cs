using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Versus;

/// <summary>A person's fighter in a versus round: whose it is, and their device steering it.</summary>
public sealed class VersusFighter : Component, ISteering
{
    public Character? character;

    public VersusPerson? person;

    public Vector2 Direction => person?.Device.Stick(InputService.For(World)) ?? Vector2.Zero;
}
