using Whirlbrawl.Desktop.Rendering;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Hosting;

/// <summary>Turns what the world holds into one frame's draw calls.</summary>
internal interface IWorldDrawer : IDisposable
{
    /// <summary>Draws the 3D scene and the UI of <paramref name="world"/> into the current frame.</summary>
    void Draw(World world, FrameInfo frame);

    /// <summary>Draw calls and objects of the last frame, for the debug overlay.</summary>
    DrawStats Stats { get; }

    /// <summary>Whether collider outlines are drawn (debug overlay).</summary>
    bool ShowColliders { get; set; }
}

internal readonly record struct FrameInfo(int Width, int Height, long Frame);

internal readonly record struct DrawStats(int DrawCalls, int Objects, int Instances);
