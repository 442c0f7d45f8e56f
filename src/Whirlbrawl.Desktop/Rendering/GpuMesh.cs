using System.Numerics;
using Raylib_cs;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>A mesh living on the GPU. Uploaded once; re-uploaded only when its source changes.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Raylib_cs.Mesh mesh;

    private GpuMesh(Raylib_cs.Mesh mesh) => this.mesh = mesh;

    public Raylib_cs.Mesh Mesh => mesh;

    public int VertexCount => mesh.VertexCount;

    /// <summary>The source version this upload was made from.</summary>
    public int SourceVersion { get; set; }

    /// <summary>The last frame that drew it; the cache frees meshes nobody drew for a while.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>Copies the arrays into raylib-owned memory and uploads them. Indices are optional (then every three vertices make a triangle).</summary>
    public static GpuMesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> colors, ReadOnlySpan<int> indices)
    {
        if (positions.Length == 0)
        {
            throw new ArgumentException("A mesh needs vertices.", nameof(positions));
        }

        if (positions.Length > ushort.MaxValue && indices.Length > 0)
        {
            throw new ArgumentException($"A mesh of {positions.Length} vertices is past the 65535 that 16-bit indices reach.", nameof(positions));
        }

        var m = new Raylib_cs.Mesh
        {
            VertexCount = positions.Length,
            TriangleCount = indices.Length > 0 ? indices.Length / 3 : positions.Length / 3,
        };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(positions.Length * 3 * sizeof(float)));
        for (int i = 0; i < positions.Length; i++)
        {
            m.Vertices[(i * 3) + 0] = positions[i].X;
            m.Vertices[(i * 3) + 1] = positions[i].Y;
            m.Vertices[(i * 3) + 2] = positions[i].Z;
        }

        m.Normals = (float*)Raylib.MemAlloc((uint)(positions.Length * 3 * sizeof(float)));
        for (int i = 0; i < positions.Length; i++)
        {
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            m.Normals[(i * 3) + 0] = n.X;
            m.Normals[(i * 3) + 1] = n.Y;
            m.Normals[(i * 3) + 2] = n.Z;
        }

        m.Colors = (byte*)Raylib.MemAlloc((uint)(positions.Length * 4));
        for (int i = 0; i < positions.Length; i++)
        {
            var c = i < colors.Length ? colors[i] : Vector4.One;
            m.Colors[(i * 4) + 0] = ToByte(c.X);
            m.Colors[(i * 4) + 1] = ToByte(c.Y);
            m.Colors[(i * 4) + 2] = ToByte(c.Z);
            m.Colors[(i * 4) + 3] = ToByte(c.W);
        }

        if (indices.Length > 0)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int i = 0; i < indices.Length; i++)
            {
                m.Indices[i] = (ushort)indices[i];
            }
        }

        Raylib.UploadMesh(ref m, false);
        return new GpuMesh(m);
    }

    /// <summary>Uploads an engine mesh as it is now; its version is remembered for the cache.</summary>
    public static GpuMesh Upload(Whirlbrawl.Engine.Presentation.Mesh source)
    {
        var colors = source.Colors;
        var c = new Vector4[colors.Length];
        for (int i = 0; i < c.Length; i++)
        {
            c[i] = new Vector4(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
        }

        var gpu = Upload(source.Vertices, source.Normals, c, source.Indices);
        gpu.SourceVersion = source.Version;
        return gpu;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (mesh.VaoId != 0)
        {
            Raylib.UnloadMesh(mesh);
            mesh = default;
        }
    }
}
