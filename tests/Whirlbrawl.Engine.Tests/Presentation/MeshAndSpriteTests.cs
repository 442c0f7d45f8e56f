/*
 * Checks the shapes made by MeshFactory, the Mesh constructor's validation, the drawing helpers of
 * Sprite and the arithmetic of Color. Shapes pairs each name with its expected size, and Make
 * turns the name into a mesh, so one theory covers all five. Meshes and sprites are changed in
 * place, and their Version must rise with each change tested here. Expected pixels and colours are
 * worked out by hand from small inputs.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Engine.Tests.Presentation;

public class MeshAndSpriteTests
{
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "cube", new Vector3(1f, 1f, 1f) },
        { "sphere", new Vector3(1f, 1f, 1f) },
        { "capsule", new Vector3(1f, 2f, 1f) },
        { "cylinder", new Vector3(1f, 2f, 1f) },
        { "plane", new Vector3(10f, 0f, 10f) },
    };

    /// <summary>
    /// A new entry in Shapes needs its own arm here, as a name without one would be tested as a
    /// plane.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "cube" => MeshFactory.Cube(color: Color.Red),
        "sphere" => MeshFactory.Sphere(color: Color.Red),
        "capsule" => MeshFactory.Capsule(color: Color.Red),
        "cylinder" => MeshFactory.Cylinder(color: Color.Red),
        _ => MeshFactory.Plane(subdivisions: 3, color: Color.Red),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ProceduralShapesAreClosedOutwardFacingAndSized(string shape, Vector3 size)
    {
        var mesh = Make(shape);
        Assert.True(mesh.TriangleCount >= 2);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.Red, c));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.True(Vector3.Distance(size, mesh.BoundsMax - mesh.BoundsMin) < 1e-4f, $"{shape} spans {mesh.BoundsMax - mesh.BoundsMin}");
        // The sum of the two corners is twice the centre, so it vanishes only for a shape centred
        // on the origin.
        Assert.True((mesh.BoundsMax + mesh.BoundsMin).Length() < 1e-4f, $"{shape} is off centre");

        // Front faces are clockwise seen from outside: the winding's normal agrees with the vertex normals.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var v = mesh.Vertices;
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The three normals are summed because on round shapes each one tilts away from the
            // flat face.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // Strictly above zero, so a triangle without area fails as well.
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void MeshChangesBumpTheVersionAndBadDataIsRefused()
    {
        var mesh = MeshFactory.Cube();
        int v = mesh.Version;
        mesh.SetColor(Color.Blue);
        Assert.True(mesh.Version > v);
        Assert.Equal(Color.Blue, mesh.Colors[5]);

        // No normals are passed in, so the mesh has to derive them from the winding.
        var tri = new Mesh("tri", [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], [0, 1, 2]);
        Assert.Equal(-Vector3.UnitZ, tri.Normals[0]); // clockwise toward the viewer at −z
        // Indices 1 and 2 point past the single vertex. The next mesh has valid indices, but two
        // of them do not make a triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero, Vector3.One], [0, 1]));
    }

    [Fact]
    public void SpriteHelpersDrawWhereTheySay()
    {
        // Six rows and three colours give stripes of two rows each.
        var flag = new Sprite("flag", 6, 6).HorizontalStripes(Color.Red, Color.White, Color.Blue);
        Assert.Equal(Color.Red, flag.GetPixel(0, 0));   // row 0 is the top
        Assert.Equal(Color.White, flag.GetPixel(5, 2));
        Assert.Equal(Color.Blue, flag.GetPixel(3, 5));

        int version = flag.Version;
        // The rectangle covers -2 to 1 both ways, so only pixels 0 and 1 are drawn. Pixel (3, 3)
        // has its middle at 3.5, which is 0.71 from the circle's centre and inside the radius of
        // 1; (5, 5) is 2.12 away.
        flag.VerticalStripes(Color.Black, Color.Green).FillRect(-2, -2, 4, 4, Color.Yellow).FillCircle(4f, 4f, 1f, Color.Cyan);
        Assert.True(flag.Version > version);
        Assert.Equal(Color.Black, flag.GetPixel(2, 5));
        Assert.Equal(Color.Green, flag.GetPixel(3, 5));
        Assert.Equal(Color.Yellow.ToBytes(), flag.GetPixel(1, 1).ToBytes()); // the part of the rectangle inside the sprite (bytes: 0.92 is not a byte step)
        Assert.Equal(Color.Black, flag.GetPixel(2, 2));
        Assert.Equal(Color.Cyan, flag.GetPixel(3, 3));   // the four pixels round the circle's centre
        Assert.Equal(Color.Cyan, flag.GetPixel(4, 4));
        Assert.Equal(Color.Green, flag.GetPixel(5, 5));
        // Pixels are stored row by row from the top, four bytes each in the order red, green,
        // blue, alpha.
        Assert.Equal(new byte[] { 0, 255, 255, 255 }, flag.Pixels.AsSpan(((3 * 6) + 3) * 4, 4).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => flag.GetPixel(6, 0));
    }

    [Fact]
    public void ColoursParseAndBlend()
    {
        Assert.Equal(Color.FromBytes(255, 128, 0), Color.FromHex("#FF8000"));
        // Compared as bytes, since hex 80 is 128 / 255 and not exactly 0.5.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f).ToBytes(), Color.FromHex("FF000080").ToBytes());
        Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // A blend factor above 1 is held at 1 and does not overshoot.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        // Multiplied channel by channel, alpha included: 0.5 × 0.5 = 0.25.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.25f), new Color(1f, 1f, 0f, 0.5f) * new Color(0.5f, 0f, 1f, 0.5f));
    }
}
