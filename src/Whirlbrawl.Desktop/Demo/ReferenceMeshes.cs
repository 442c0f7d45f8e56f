/*
 * Generates cube and capsule geometry as plain arrays, ready for upload. Each shape lists its
 * vertices first and then passes every four-cornered patch to Quad, which orders the two triangles
 * so that they face outwards.
 */
using System.Numerics;

namespace Whirlbrawl.Desktop.Demo;

/// <summary>Unit meshes of the reference load, wound clockwise seen from outside (the left-handed world's front).</summary>
internal static class ReferenceMeshes
{
    /// <summary>
    /// The first three arrays run in parallel, one entry per vertex; Indices holds three entries
    /// per triangle.
    /// </summary>
    public readonly record struct Data(Vector3[] Positions, Vector3[] Normals, Vector4[] Colors, int[] Indices);

    /// <summary>A unit cube centred on the origin, 24 vertices so each face has flat normals.</summary>
    public static Data Cube(Vector4 color)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to n, or the cross product is zero and
            // normalising it gives NaN.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            u = Vector3.Normalize(Vector3.Cross(u, n));
            var v = Vector3.Cross(n, u);
            // Index of this face's first corner: 0, 4, 8 and so on up to 20.
            int b = pos.Count;
            Vector3 c = n * 0.5f;
            pos.Add(c - (u * 0.5f) - (v * 0.5f));
            pos.Add(c + (u * 0.5f) - (v * 0.5f));
            pos.Add(c + (u * 0.5f) + (v * 0.5f));
            pos.Add(c - (u * 0.5f) + (v * 0.5f));
            for (int k = 0; k < 4; k++)
            {
                nor.Add(n);
            }

            Quad(idx, b, b + 1, b + 2, b + 3, Vector3.Cross(u, v), n);
        }

        return new Data([.. pos], [.. nor], Fill(pos.Count, color), [.. idx]);
    }

    /// <summary>A capsule along +y of the given radius and total height, centred on the origin.</summary>
    public static Data Capsule(float radius, float height, Vector4 color, int segments = 20, int rings = 8)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        // Half the straight section: radius 0.5 and height 2 give 0.5. A height below twice the
        // radius gives 0, which leaves a sphere.
        float half = MathF.Max(0f, (height / 2f) - radius);
        // Both hemispheres have their own equator ring, and the band between those two is the
        // cylinder. With 8 rings, r runs from 0 to 17, with equators at 8 and 9. Rings and
        // segments must be at least 1, or the angles become NaN.
        int rows = (rings * 2) + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Upper hemisphere rings, then the lower, sharing the cylinder between them.
            float lat = r <= rings ? (MathF.PI / 2f) * (1f - ((float)r / rings)) : -(MathF.PI / 2f) * ((float)(r - rings - 1) / rings);
            float y = MathF.Sin(lat);
            float ring = MathF.Cos(lat);
            float offset = r <= rings ? half : -half;
            // The last column repeats the first position, so each row has segments + 1 vertices
            // and the patches need no wrap-around.
            for (int s = 0; s <= segments; s++)
            {
                float lon = s * MathF.Tau / segments;
                var n = new Vector3(MathF.Cos(lon) * ring, y, MathF.Sin(lon) * ring);
                nor.Add(n);
                pos.Add((n * radius) + new Vector3(0f, offset, 0f));
            }
        }

        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * stride) + s;
                int b = a + stride;
                // Summing the normals of two opposite corners gives an outward direction for the
                // whole patch.
                var outward = nor[a] + nor[b + 1];
                Quad(idx, pos, a, a + 1, b + 1, b, outward);
            }
        }

        return new Data([.. pos], [.. nor], Fill(pos.Count, color), [.. idx]);
    }

    private static Vector4[] Fill(int count, Vector4 color)
    {
        var c = new Vector4[count];
        Array.Fill(c, color);
        return c;
    }

    private static void Quad(List<int> idx, int a, int b, int c, int d, Vector3 windingNormal, Vector3 outward)
    {
        // Clockwise from outside: the numeric normal of (a, b, c) points outwards.
        if (Vector3.Dot(windingNormal, outward) >= 0f)
        {
            idx.AddRange([a, b, c, a, c, d]);
        }
        else
        {
            // Swapping the last two corners of each triangle reverses its winding and keeps the
            // shared diagonal a–c.
            idx.AddRange([a, c, b, a, d, c]);
        }
    }

    private static void Quad(List<int> idx, List<Vector3> pos, int a, int b, int c, int d, Vector3 outward)
    {
        var wn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        // At the top pole a and b coincide, so triangle (a, b, c) has almost no area and no usable
        // normal; (a, c, d) supplies it instead.
        if (wn.LengthSquared() < 1e-12f)
        {
            wn = Vector3.Cross(pos[c] - pos[a], pos[d] - pos[a]);
        }

        Quad(idx, a, b, c, d, wn, outward);
    }
}
