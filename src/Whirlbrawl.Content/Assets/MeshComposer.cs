using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// Glues primitive meshes into one low-poly model: each part is placed, turned and scaled, and
/// painted one vertex colour, so a fighter is a single mesh that a skin swap replaces whole.
/// </summary>
internal sealed class MeshComposer
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    // Unit primitives the parts are scaled from.
    private readonly Mesh unitCube = MeshFactory.Cube();
    private readonly Mesh unitSphere = MeshFactory.Sphere(0.5f, 10, 6);

    public MeshComposer Add(Mesh part, Color color, Vector3 position, Vector3? scale = null, Vector3? eulerDegrees = null)
    {
        var rotation = eulerDegrees is Vector3 e ? MathUtil.Euler(e) : Quaternion.Identity;
        var s = scale ?? Vector3.One;
        var toWorld = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

        // Normals go through the inverse transpose so squashed parts still shade right.
        Matrix4x4.Invert(toWorld, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = s.X * s.Y * s.Z < 0f;

        int start = vertices.Count;
        for (int i = 0; i < part.VertexCount; i++)
        {
            vertices.Add(Vector3.Transform(part.Vertices[i], toWorld));
            var n = Vector3.TransformNormal(part.Normals[i], normalMatrix);
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            colors.Add(color);
        }

        var idx = part.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            indices.Add(start + idx[t]);
            indices.Add(start + (mirrored ? idx[t + 2] : idx[t + 1]));
            indices.Add(start + (mirrored ? idx[t + 1] : idx[t + 2]));
        }

        return this;
    }

    public MeshComposer Box(Color color, Vector3 position, Vector3 size, Vector3? eulerDegrees = null) =>
        Add(unitCube, color, position, size, eulerDegrees);

    public MeshComposer Ball(Color color, Vector3 position, float diameter, Vector3? squash = null) =>
        Add(unitSphere, color, position, (squash ?? Vector3.One) * diameter);

    /// <summary>A capsule standing along y, <paramref name="height"/> tip to tip.</summary>
    public MeshComposer Pill(Color color, Vector3 position, float radius, float height, Vector3? eulerDegrees = null) =>
        Add(MeshFactory.Capsule(radius, height, 10, 3), color, position, null, eulerDegrees);

    /// <summary>A cylinder standing along y.</summary>
    public MeshComposer Drum(Color color, Vector3 position, float radius, float height, int segments = 12, Vector3? eulerDegrees = null) =>
        Add(MeshFactory.Cylinder(radius, height, segments), color, position, null, eulerDegrees);

    /// <summary>A pointed cone along +y with its base centred on <paramref name="position"/>.</summary>
    public MeshComposer Cone(Color color, Vector3 position, float radius, float height, int segments = 8, Vector3? eulerDegrees = null) =>
        Add(ConeMesh(radius, height, segments), color, position, null, eulerDegrees);

    public Mesh Build(string name) =>
        new(name, vertices.ToArray(), indices.ToArray(), normals.ToArray(), colors.ToArray());

    /// <summary>A flat-shaded cone: one triangle per side plus the base; a negative height points it down (a beard).</summary>
    internal static Mesh ConeMesh(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var apex = new Vector3(0f, height, 0f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var p0 = new Vector3(radius * MathF.Cos(a0), 0f, radius * MathF.Sin(a0));
            var p1 = new Vector3(radius * MathF.Cos(a1), 0f, radius * MathF.Sin(a1));
            AddFacing(v, n, idx, apex, p0, p1, (p0 + p1 + apex) / 3f);
            AddFacing(v, n, idx, Vector3.Zero, p1, p0, height > 0f ? -Vector3.UnitY : Vector3.UnitY);
        }

        return new Mesh("Cone", v.ToArray(), idx.ToArray(), n.ToArray());
    }

    /// <summary>One flat triangle wound so that its front faces <paramref name="outward"/>.</summary>
    internal static void AddFacing(List<Vector3> v, List<Vector3> n, List<int> idx, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(face, outward) < 0f)
        {
            (b, c) = (c, b);
            face = -face;
        }

        var normal = Vector3.Normalize(face);
        int i = v.Count;
        v.Add(a);
        v.Add(b);
        v.Add(c);
        n.Add(normal);
        n.Add(normal);
        n.Add(normal);
        idx.Add(i);
        idx.Add(i + 1);
        idx.Add(i + 2);
    }

}
