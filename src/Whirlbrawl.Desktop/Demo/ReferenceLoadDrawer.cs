/*
 * Draws the reference load by computing each pose from a time value and queueing it on a
 * SceneRenderer. The constructor uploads two meshes, Draw submits floor, fighters, blocks and
 * particles, and Flush then renders them with the camera set up last. Stats describes the latest
 * Draw.
 */
using System.Numerics;
using Raylib_cs;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Desktop.Rendering;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Desktop.Demo;

/// <summary>
/// The bare way to draw the reference load: poses straight from <see cref="ReferenceLoad"/> into
/// the renderer, no scene graph. The benchmark measures the scene-graph path against this.
/// </summary>
internal sealed class ReferenceLoadDrawer : IWorldDrawer
{
    private readonly SceneRenderer renderer = new();
    /// <summary>
    /// Serves both the floor and the blocks, which differ only in pose and colour.
    /// </summary>
    private readonly GpuMesh cube;
    private readonly GpuMesh capsule;

    public ReferenceLoadDrawer()
    {
        // Vertices are white because the actual colour is given with each Submit.
        var c = ReferenceMeshes.Cube(Vector4.One);
        cube = GpuMesh.Upload(c.Positions, c.Normals, c.Colors, c.Indices);
        var p = ReferenceMeshes.Capsule(0.5f, 2f, Vector4.One);
        capsule = GpuMesh.Upload(p.Positions, p.Normals, p.Colors, p.Indices);
    }

    public DrawStats Stats { get; private set; }

    public bool ShowColliders { get; set; }

    public void Draw(World world, FrameInfo frame) => Draw((float)world.Time.Time, frame);

    /// <summary>
    /// Takes the time directly, so a caller can draw a chosen moment without a World.
    /// </summary>
    public void Draw(float t, FrameInfo frame)
    {
        var sky = ReferenceLoad.SkyColor;
        // Channels go from 0–1 to 0–255 and the cast truncates: 0.62 × 255 = 158.1 becomes 158.
        Raylib.ClearBackground(new Color((int)(sky.X * 255), (int)(sky.Y * 255), (int)(sky.Z * 255), 255));
        renderer.Submit(cube, ReferenceLoad.FloorPose, ReferenceLoad.FloorColor);
        for (int f = 0; f < ReferenceLoad.Fighters; f++)
        {
            renderer.Submit(capsule, ReferenceLoad.FighterPose(f, t), ReferenceLoad.FighterColors[f]);
            renderer.AddShadowBlob(ReferenceLoad.FighterPosition(f, t), 0.9f);
            for (int a = 0; a < ReferenceLoad.ArmsPerFighter; a++)
            {
                for (int b = 0; b < ReferenceLoad.BlocksPerArm; b++)
                {
                    renderer.Submit(cube, ReferenceLoad.BlockPose(f, a, b, t), ReferenceLoad.BlockColor(f, b));
                }
            }
        }

        for (int i = 0; i < ReferenceLoad.Particles; i++)
        {
            var (pos, size, col) = ReferenceLoad.Particle(i, t);
            renderer.AddBillboard(pos, size, new Color((int)(col.X * 255), (int)(col.Y * 255), (int)(col.Z * 255), (int)(col.W * 255)));
        }

        var (eye, target) = ReferenceLoad.CameraAt;
        // The height is held to at least 1 so that a window of zero height doesn't divide by zero
        // in the aspect ratio.
        var view = new ViewSetup(
            ViewSetup.LookAt(eye, target, Vector3.UnitY),
            ViewSetup.Perspective(ReferenceLoad.CameraFov, frame.Width / (float)Math.Max(1, frame.Height), 0.1f, 300f),
            eye,
            sky);
        renderer.Flush(view);
        // The object count is 1 + 6 × (1 + 2 × 48) = 583: floor, bodies and blocks, without shadow
        // blobs or particles.
        Stats = new DrawStats(renderer.DrawCalls, 1 + (ReferenceLoad.Fighters * (1 + (ReferenceLoad.ArmsPerFighter * ReferenceLoad.BlocksPerArm))), renderer.InstancesDrawn);
    }

    public void Dispose()
    {
        cube.Dispose();
        capsule.Dispose();
        renderer.Dispose();
    }
}
