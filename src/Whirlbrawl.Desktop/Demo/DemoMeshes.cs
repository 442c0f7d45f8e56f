using System.Numerics;
using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Desktop.Demo;

/// <summary>The demo's meshes, made once per run and shared by every renderer (and by the benchmark's bare program).</summary>
internal sealed class DemoMeshes
{
    public Mesh Block { get; } = MeshFactory.Cube();

    public Mesh Body { get; } = MeshFactory.Capsule(0.5f, 2f, 20, 6);

    /// <summary>A unit disc platform (radius 0.5, height 1): light in the middle of the top, darker at its rim and sides.</summary>
    public Mesh Arena { get; } = MakeArena();

    private static Mesh MakeArena()
    {
        var mesh = MeshFactory.Cylinder(0.5f, 1f, 64);
        var centre = new Color(1f, 0.96f, 0.86f);
        var rim = new Color(0.86f, 0.78f, 0.64f);
        var side = new Color(0.55f, 0.47f, 0.40f);
        var colors = mesh.Colors;
        for (int i = 0; i < colors.Length; i++)
        {
            var v = mesh.Vertices[i];
            var n = mesh.Normals[i];
            float r = new Vector2(v.X, v.Z).Length() * 2f;
            colors[i] = n.Y > 0.5f ? Color.Lerp(centre, rim, r) : side;
        }

        mesh.MarkChanged();
        return mesh;
    }
}
