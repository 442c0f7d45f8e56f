using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Presentation;

/// <summary>Keeps an object's forward axis on the main camera every frame, world up kept up.</summary>
public sealed class FaceCamera : Component
{
    public Camera? cam;

    protected override void OnFirstRun() => cam = Camera.Main(World);

    protected override void OnFrame()
    {
        if (cam != null && cam.IsAlive)
        {
            Node.LookAt(cam.Node.Position, Vector3.UnitY);
        }
    }
}
