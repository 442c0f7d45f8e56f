using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Assets;

/// <summary>One solid block of arena floor: its top face is the ground at y = 0.</summary>
internal readonly record struct FloorPiece(Vector3 Center, Vector3 Size);

/// <summary>
/// An arena's floor: the mesh drawn, the box colliders that carry the fighters, the spots where
/// fighters start and roam, and how far from the centre the floor reaches.
/// </summary>
internal sealed record ArenaLayout(string Name, Mesh Floor, IReadOnlyList<FloorPiece> Pieces, float Reach)
{
    /// <summary>Whether a point (x, z) stands on solid floor, with <paramref name="margin"/> to spare on every side.</summary>
    public bool IsOnFloor(Vector2 p, float margin = 0f)
    {
        foreach (var piece in Pieces)
        {
            var half = new Vector2(piece.Size.X, piece.Size.Z) * 0.5f;
            var c = new Vector2(piece.Center.X, piece.Center.Z);
            if (MathF.Abs(p.X - c.X) <= half.X - margin && MathF.Abs(p.Y - c.Y) <= half.Y - margin)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>The three floor shapes: a round plate, a checkered square, and a square with holes in it.</summary>
internal static class Arenas
{
    private const float Thickness = 1f;

    public static ArenaLayout Round(float radius, Color top, Color side, Color rim)
    {
        var c = new MeshComposer();
        c.Drum(side, new Vector3(0f, -0.6f, 0f), radius * 0.96f, 0.8f, 32);
        c.Drum(top, new Vector3(0f, -0.1f, 0f), radius, 0.2f, 32);
        c.Drum(rim, new Vector3(0f, 0.006f, 0f), radius * 0.97f, 0.012f, 32);
        c.Drum(top, new Vector3(0f, 0.012f, 0f), radius * 0.9f, 0.012f, 32);
        c.Drum(Mix(top, Paper, 0.25f), new Vector3(0f, 0.018f, 0f), radius * 0.35f, 0.012f, 24);
        c.Drum(top, new Vector3(0f, 0.024f, 0f), radius * 0.3f, 0.012f, 24);

        // Strips across x, each as deep as the circle is at the strip's middle.
        var pieces = new List<FloorPiece>();
        const float strip = 0.6f;
        int n = (int)MathF.Ceiling(radius * 2f / strip) | 1; // odd: the middle strip straddles the centre
        float width = radius * 2f / n;
        for (int i = 0; i < n; i++)
        {
            float x = -radius + ((i + 0.5f) * width);
            float depth = 2f * MathF.Sqrt(MathF.Max(0f, (radius * radius) - (x * x)));
            pieces.Add(new FloorPiece(new Vector3(x, -Thickness / 2f, 0f), new Vector3(width, Thickness, depth)));
        }

        return new ArenaLayout("Round", c.Build("RoundArena"), pieces, radius);
    }

    public static ArenaLayout Square(float size, Color light, Color dark, Color side, Color rim)
    {
        var c = new MeshComposer();
        float half = size / 2f;
        c.Box(side, new Vector3(0f, -0.6f, 0f), new Vector3(size * 0.97f, 0.8f, size * 0.97f));
        c.Box(rim, new Vector3(0f, -0.1f, 0f), new Vector3(size, 0.2f, size));
        int tiles = 7;
        float tile = (size - 0.4f) / tiles;
        for (int ix = 0; ix < tiles; ix++)
        {
            for (int iz = 0; iz < tiles; iz++)
            {
                var centre = new Vector3(-half + 0.2f + ((ix + 0.5f) * tile), 0.01f, -half + 0.2f + ((iz + 0.5f) * tile));
                c.Box((ix + iz) % 2 == 0 ? light : dark, centre, new Vector3(tile, 0.02f, tile));
            }
        }

        var pieces = new List<FloorPiece> { new(new Vector3(0f, -Thickness / 2f, 0f), new Vector3(size, Thickness, size)) };
        return new ArenaLayout("Square", c.Build("SquareArena"), pieces, half * 1.414f);
    }

    /// <summary>
    /// A checkered square with holes punched through it: a fighter pushed (or walking) over a
    /// hole drops into the kill zone as surely as off the edge.
    /// </summary>
    public static ArenaLayout Holes(float size, int tiles, IReadOnlyList<(int X, int Z)> holes, Color light, Color dark, Color side, Color rim)
    {
        var c = new MeshComposer();
        var pieces = new List<FloorPiece>();
        float tile = size / tiles, half = size / 2f;
        bool IsHole(int x, int z) => holes.Contains((x, z));
        float Centre(int i) => -half + ((i + 0.5f) * tile);

        for (int ix = 0; ix < tiles; ix++)
        {
            // One collider per unbroken run of floor along z in this column.
            int runStart = -1;
            for (int iz = 0; iz <= tiles; iz++)
            {
                bool solid = iz < tiles && !IsHole(ix, iz);
                if (solid && runStart < 0)
                {
                    runStart = iz;
                }
                else if (!solid && runStart >= 0)
                {
                    float z0 = -half + (runStart * tile), z1 = -half + (iz * tile);
                    pieces.Add(new FloorPiece(new Vector3(Centre(ix), -Thickness / 2f, (z0 + z1) / 2f), new Vector3(tile, Thickness, z1 - z0)));
                    runStart = -1;
                }

                if (iz < tiles && solid)
                {
                    var at = new Vector3(Centre(ix), 0f, Centre(iz));
                    c.Box(side, at + new Vector3(0f, -0.6f, 0f), new Vector3(tile, 0.8f, tile));
                    c.Box(rim, at + new Vector3(0f, -0.1f, 0f), new Vector3(tile, 0.2f, tile));
                    c.Box((ix + iz) % 2 == 0 ? light : dark, at + new Vector3(0f, 0.01f, 0f), new Vector3(tile - 0.12f, 0.02f, tile - 0.12f));
                }
            }
        }

        return new ArenaLayout("Holes", c.Build("HoleArena"), pieces, half * 1.414f);
    }

    private static Color Mix(Color x, Color y, float t) => Color.Lerp(x, y, t);
}
