/*
 * Writes a panel of frame statistics as 2D text and builds wireframe shapes for the 3D scene. Draw
 * paints at once through raylib, counting scene objects with a recursive walk and carrying a
 * smoothed frame time over from its previous call. The static Box and Sphere only queue lines on a
 * SceneRenderer, so those shapes appear when that renderer is next flushed.
 */
using System.Numerics;
using Raylib_cs;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>F9: frame time, fixed steps, objects and draw calls in the bottom-left corner (collider outlines are drawn with the scene).</summary>
internal sealed class DebugOverlay
{
    /// <summary>
    /// Running average of the frame time in milliseconds; zero means no sample yet, so the first
    /// one is taken whole. After that a new frame weighs a tenth: 16 ms followed by a 26 ms frame
    /// gives 17 ms.
    /// </summary>
    private float smoothedFrameMs;

    public void Draw(World world, DrawStats stats, float frameSeconds, double stepMs, FrameInfo frame)
    {
        float ms = frameSeconds * 1000f;
        smoothedFrameMs = smoothedFrameMs <= 0f ? ms : (smoothedFrameMs * 0.9f) + (ms * 0.1f);
        int objects = CountObjects(world.Scenes.ActiveScene) + CountObjects(world.Scenes.Persistent);
        string[] lines =
        [
            $"frame {smoothedFrameMs:0.0} ms ({(smoothedFrameMs > 0 ? 1000f / smoothedFrameMs : 0):0} fps)  step {stepMs:0.00} ms",
            $"fixed steps {world.Time.FixedStepsThisFrame} this frame, {world.Time.FixedStepCount} total",
            $"objects {objects}  frame components {world.FrameComponentCount}",
            $"draw calls {stats.DrawCalls}  instances {stats.Instances}  renderers {stats.Objects}",
            $"{frame.Width}x{frame.Height}  frame {frame.Frame}",
        ];
        const int size = 18;
        int width = 0;
        foreach (var l in lines)
        {
            width = Math.Max(width, Raylib.MeasureText(l, size));
        }

        // Bottom-left: the game's header and score sit along the top.
        int height = (lines.Length * (size + 4)) + 12;
        // Five lines make a height of 5 * 22 + 12 = 122, so a 720-pixel window puts the top at
        // 590. In a window too short for the panel the top stays at 8 and the bottom runs off
        // instead.
        int top = Math.Max(8, frame.Height - height - 8);
        Raylib.DrawRectangle(8, top, width + 16, height, new Color(0, 0, 0, 160));
        for (int i = 0; i < lines.Length; i++)
        {
            Raylib.DrawText(lines[i], 16, top + 6 + (i * (size + 4)), size, new Color(230, 240, 255, 255));
        }
    }

    private static int CountObjects(GameScene scene)
    {
        int n = 0;
        foreach (var root in scene.RootObjects)
        {
            n += Count(root);
        }

        return n;
    }

    private static int Count(SceneObject obj)
    {
        // Starts at one for the object itself, so a leaf returns 1 and a parent with two leaves
        // returns 3.
        int n = 1;
        foreach (var c in obj.Children)
        {
            n += Count(c);
        }

        return n;
    }

    /// <summary>Outline of an oriented box given by its world matrix (a unit cube transformed).</summary>
    public static void Box(SceneRenderer renderer, in Matrix4x4 world, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the index pick the sign of X, Y and Z, so corner 5 (binary 101)
            // is (0.5, -0.5, 0.5). The edge table below depends on this numbering.
            var local = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            c[i] = Vector3.Transform(local, world);
        }

        // An edge joins two corners whose indices differ in one bit: by 1 along X, by 2 along Y,
        // by 4 along Z.
        ReadOnlySpan<(int, int)> edges = [(0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
        foreach (var (a, b) in edges)
        {
            renderer.AddLine(c[a], c[b], color);
        }
    }

    /// <summary>Three great circles of a sphere.</summary>
    public static void Sphere(SceneRenderer renderer, Vector3 center, float radius, Color color, int segments = 24)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments;
            // The last segment ends at a full turn, which closes the circle.
            float a1 = (i + 1) * MathF.Tau / segments;
            var (s0, c0) = MathF.SinCos(a0);
            var (s1, c1) = MathF.SinCos(a1);
            renderer.AddLine(center + (new Vector3(c0, s0, 0) * radius), center + (new Vector3(c1, s1, 0) * radius), color);
            renderer.AddLine(center + (new Vector3(c0, 0, s0) * radius), center + (new Vector3(c1, 0, s1) * radius), color);
            renderer.AddLine(center + (new Vector3(0, c0, s0) * radius), center + (new Vector3(0, c1, s1) * radius), color);
        }
    }
}
