/*
 * Generates primitive meshes by collecting vertices and triangles in a private Builder and handing
 * the result to Mesh, which checks the indices and computes the bounds. Boxes and planes are laid
 * out as quads, while round shapes revolve a radius-height profile about y. Shape code need not
 * care about winding, because the Builder orients each triangle by the outward normal it is given.
 * Vertices must be added before the triangles that use them, since orientation reads their
 * positions.
 */
using System.Numerics;

namespace Whirlbrawl.Engine.Presentation;

/// <summary>
/// Low-poly procedural meshes centred on the origin, one vertex colour throughout, sized like
/// the usual primitives: a 1-unit cube, a sphere of diameter 1, a capsule and a cylinder 2 high
/// and 1 across standing along y, a 10 × 10 plane facing +y. Cube, cylinder caps and plane are
/// flat-shaded; round surfaces are smooth. Each call makes a new mesh asset.
/// </summary>
public static class MeshFactory
{
    public static Mesh Cube(float size = 1f, Color? color = null) => Box(new Vector3(size), color);

    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int a = 0; a < 3; a++)
        {
            // The other two axes follow cyclically, so u and v span the face: for y they are z and
            // x.
            var n = axes[a];
            var u = axes[(a + 1) % 3];
            var v = axes[(a + 2) % 3];
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var normal = n * sign;
                // Multiplying by h per component picks the half-extent along each axis. Size (2,
                // 4, 6) on the +y face gives centre (0, 2, 0), du (0, 0, 3) and dv (1, 0, 0).
                var centre = normal * h;
                var du = u * h;
                var dv = v * h;
                // Each face adds its own four corners, 24 in the whole box, because a shared
                // corner could hold only one normal and the edges would look rounded.
                int i0 = b.Vertex(centre - du - dv, normal);
                int i1 = b.Vertex(centre - du + dv, normal);
                int i2 = b.Vertex(centre + du + dv, normal);
                int i3 = b.Vertex(centre + du - dv, normal);
                b.Quad(i0, i1, i2, i3, normal);
            }
        }

        return b.Build("Cube", color);
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8, Color? color = null)
    {
        // With a single ring both rows would sit on the poles and no triangle would have any area.
        rings = Math.Max(2, rings);
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings; // 0 at the top pole
            // On a circle the unit direction serves as both the normal and, times the radius, the
            // position. With 8 rings, i = 4 is the equator, (1, 0).
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            profile.Add((radius * n.X, radius * n.Y, n));
        }

        var b = new Builder();
        b.Revolve(profile, segments);
        return b.Build("Sphere", color);
    }

    /// <summary>A capsule along y: <paramref name="height"/> from tip to tip (at least the diameter).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12, int capRings = 4, Color? color = null)
    {
        // Zero would make the angle 0 ÷ 0, which is NaN.
        capRings = Math.Max(1, capRings);
        // Half the length of the straight side: 0.5 by default. A height below the diameter gives
        // 0, leaving a sphere.
        float half = Math.Max(0f, (height * 0.5f) - radius);
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI * 0.5f * i / capRings;
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            profile.Add((radius * n.X, half + (radius * n.Y), n));
        }

        // The equator is repeated here, lowered to -half, so the band between the two equator rows
        // forms the straight side. When half is 0 that band has no area and Triangle drops it.
        for (int i = 0; i <= capRings; i++)
        {
            float phi = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * i / capRings);
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            profile.Add((radius * n.X, -half + (radius * n.Y), n));
        }

        var b = new Builder();
        b.Revolve(profile, segments);
        return b.Build("Capsule", color);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 12, Color? color = null)
    {
        float h = height * 0.5f;
        var b = new Builder();
        b.Revolve([(radius, h, Vector2.UnitX), (radius, -h, Vector2.UnitX)], segments);
        // Revolve raises only its own copy of the count, so the same minimum is applied here to
        // make the caps match the side.
        segments = Math.Max(3, segments);
        for (int sign = -1; sign <= 1; sign += 2)
        {
            var normal = new Vector3(0f, sign, 0f);
            // Each cap is a fan with its own rim vertices, at the same angles as the side's, so
            // the rim stays a hard edge.
            int centre = b.Vertex(new Vector3(0f, h * sign, 0f), normal);
            int first = -1, prev = -1;
            for (int s = 0; s < segments; s++)
            {
                float t = MathF.PI * 2f * s / segments;
                int v = b.Vertex(new Vector3(radius * MathF.Cos(t), h * sign, radius * MathF.Sin(t)), normal);
                if (prev >= 0)
                {
                    b.Triangle(centre, prev, v, normal);
                }
                else
                {
                    first = v;
                }

                prev = v;
            }

            // Closes the fan from the last rim vertex back to the first.
            b.Triangle(centre, prev, first, normal);
        }

        return b.Build("Cylinder", color);
    }

    /// <summary>A flat grid on y = 0 facing +y, <paramref name="subdivisions"/> cells along each side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1, Color? color = null)
    {
        int n = Math.Max(1, subdivisions);
        var b = new Builder();
        var up = Vector3.UnitY;
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                // The float cast avoids integer division. With n = 2 and width 10, x runs -5, 0,
                // 5.
                b.Vertex(new Vector3(((x / (float)n) - 0.5f) * width, 0f, ((z / (float)n) - 0.5f) * depth), up);
            }
        }

        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Rows hold n + 1 vertices and the grid starts at index 0 of an empty builder. For
                // n = 2, cell (1, 1) uses 4, 5, 8, 7, going round its edge.
                int i0 = (z * (n + 1)) + x;
                int i1 = i0 + 1;
                int i2 = i0 + n + 2;
                int i3 = i0 + n + 1;
                b.Quad(i0, i1, i2, i3, up);
            }
        }

        return b.Build("Plane", color);
    }

    /// <summary>Collects vertices and triangles, turning every triangle to face its outward normal.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<int> indices = new();

        /// <summary>
        /// Returns the index that triangles refer to; positions and normals grow together to stay
        /// parallel.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n)
        {
            positions.Add(p);
            normals.Add(n);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            // The cross product's length is twice the area, so the limit below also drops tiny
            // real triangles, such as one with two perpendicular sides of 0.0003.
            var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (cross.LengthSquared() < 1e-14f)
            {
                return; // a pole's sliver: no area, nothing to draw
            }

            indices.Add(a);
            // Swapping b and c negates the cross product, which yields the front-face order Mesh
            // expects. Corners (0,0,0), (1,0,0), (0,0,1) have a cross along -y, so an outward +y
            // stores them as a, c, b.
            if (Vector3.Dot(cross, outward) >= 0f)
            {
                indices.Add(b);
                indices.Add(c);
            }
            else
            {
                indices.Add(c);
                indices.Add(b);
            }
        }

        /// <summary>
        /// Corners must go round the perimeter, as the split runs along the diagonal a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        // Turns a profile (radius, height, normal in the radius-height plane) about the y axis.
        public void Revolve(IReadOnlyList<(float R, float Y, Vector2 N)> profile, int segments)
        {
            segments = Math.Max(3, segments);
            // Rows are indexed from here, so a revolve may follow vertices added earlier.
            int start = positions.Count;
            foreach (var (r, y, n) in profile)
            {
                // A row at a pole still gets one vertex per segment, all at practically one point.
                // Each quad touching it therefore loses one triangle and keeps the other.
                for (int s = 0; s < segments; s++)
                {
                    float t = MathF.PI * 2f * s / segments;
                    float cos = MathF.Cos(t), sin = MathF.Sin(t);
                    Vertex(new Vector3(r * cos, y, r * sin), Vector3.Normalize(new Vector3(n.X * cos, n.Y, n.X * sin)));
                }
            }

            for (int i = 0; i + 1 < profile.Count; i++)
            {
                for (int s = 0; s < segments; s++)
                {
                    // Wrapping joins the last column to the first without duplicate seam vertices:
                    // with 12 segments, i = 0 and s = 11, the corners are 11, 0, 12, 23.
                    int s1 = (s + 1) % segments;
                    int a = start + (i * segments) + s;
                    int b = start + (i * segments) + s1;
                    int c = start + ((i + 1) * segments) + s1;
                    int d = start + ((i + 1) * segments) + s;
                    // Only the direction's sign matters to Triangle, so the sum is left
                    // unnormalised.
                    var outward = normals[a] + normals[b] + normals[c] + normals[d];
                    Quad(a, b, c, d, outward);
                }
            }
        }

        public Mesh Build(string name, Color? color)
        {
            var colors = new Color[positions.Count];
            Array.Fill(colors, color ?? Color.White);
            // Passing the normals makes Mesh keep them instead of averaging the triangles' own.
            return new Mesh(name, positions.ToArray(), indices.ToArray(), normals.ToArray(), colors);
        }
    }
}
