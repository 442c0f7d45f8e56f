using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Presentation;

/// <summary>Spins an object about its own axes at a steady rate, whatever the frame rate.</summary>
public sealed class Rotator : Component
{
    /// <summary>Degrees per second about the local x, y and z axes.</summary>
    public Vector3 EulerAngles;

    private EulerTurn step;

    protected override void OnFrame() => Node.Rotate(step.For(EulerAngles * World.Time.FrameDeltaTime), Space.Self);
}
