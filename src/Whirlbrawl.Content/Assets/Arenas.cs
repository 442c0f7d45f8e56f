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

/// <summary>
/// The floor shapes: a round plate, a checkered square, a square with holes in it, a narrow
/// cross, a ring of tiles round a pit, and round islands joined by bridges.
/// </summary>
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

        var pieces = DiscPieces(Vector2.Zero, radius).ToList();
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
    public static ArenaLayout Holes(float size, int tiles, IReadOnlyList<(int X, int Z)> holes, Color light, Color dark, Color side, Color rim) =>
        Grid("Holes", size, tiles, (x, z) => !holes.Contains((x, z)), (x, z) => (x + z) % 2 == 0 ? light : dark, side, rim);

    /// <summary>A plus sign of tiles: four narrow arms off a small square, open on both sides of every arm.</summary>
    public static ArenaLayout Cross(int tiles, float tile, int armWidth, Color light, Color dark, Color side, Color rim)
    {
        int lo = (tiles - armWidth) / 2, hi = lo + armWidth;
        return Grid("Cross", tiles * tile, tiles, (x, z) => (x >= lo && x < hi) || (z >= lo && z < hi), (x, z) => (x + z) % 2 == 0 ? light : dark, side, rim);
    }

    /// <summary>
    /// A ring of tiles round an open pit, the tiles paler toward the rim as if they were
    /// crumbling away: no safe middle to hide in, and the edge is everywhere.
    /// </summary>
    public static ArenaLayout TileRing(int tiles, float tile, float inner, float outer, Color light, Color dark, Color side, Color rim)
    {
        float half = tiles * tile / 2f;
        float Radius(int x, int z)
        {
            float cx = -half + ((x + 0.5f) * tile), cz = -half + ((z + 0.5f) * tile);
            return MathF.Sqrt((cx * cx) + (cz * cz));
        }

        return Grid(
            "TileRing",
            tiles * tile,
            tiles,
            (x, z) => Radius(x, z) >= inner && Radius(x, z) <= outer,
            (x, z) => Mix((x + z) % 2 == 0 ? light : dark, Paper, 0.45f * Math.Clamp((Radius(x, z) - inner) / MathF.Max(0.01f, outer - inner), 0f, 1f)),
            side,
            rim);
    }

    /// <summary>
    /// A square grid of tiles of which <paramref name="solid"/> says which are floor. Each tile
    /// is drawn on its own with a seam; the colliders are one box per unbroken run along z.
    /// </summary>
    private static ArenaLayout Grid(string name, float size, int tiles, Func<int, int, bool> solid, Func<int, int, Color> colour, Color side, Color rim)
    {
        var c = new MeshComposer();
        var pieces = new List<FloorPiece>();
        float tile = size / tiles, half = size / 2f, reach = 0f;
        float Centre(int i) => -half + ((i + 0.5f) * tile);

        for (int ix = 0; ix < tiles; ix++)
        {
            int runStart = -1;
            for (int iz = 0; iz <= tiles; iz++)
            {
                bool floor = iz < tiles && solid(ix, iz);
                if (floor && runStart < 0)
                {
                    runStart = iz;
                }
                else if (!floor && runStart >= 0)
                {
                    float z0 = -half + (runStart * tile), z1 = -half + (iz * tile);
                    pieces.Add(new FloorPiece(new Vector3(Centre(ix), -Thickness / 2f, (z0 + z1) / 2f), new Vector3(tile, Thickness, z1 - z0)));
                    runStart = -1;
                }

                if (floor)
                {
                    var at = new Vector3(Centre(ix), 0f, Centre(iz));
                    c.Box(side, at + new Vector3(0f, -0.6f, 0f), new Vector3(tile, 0.8f, tile));
                    c.Box(rim, at + new Vector3(0f, -0.1f, 0f), new Vector3(tile, 0.2f, tile));
                    c.Box(colour(ix, iz), at + new Vector3(0f, 0.01f, 0f), new Vector3(tile - 0.12f, 0.02f, tile - 0.12f));
                    reach = MathF.Max(reach, new Vector2(MathF.Abs(at.X) + (tile / 2f), MathF.Abs(at.Z) + (tile / 2f)).Length());
                }
            }
        }

        return new ArenaLayout(name, c.Build(name + "Arena"), pieces, reach);
    }

    /// <summary>Round islands joined by straight bridges (each bridge runs along x or along z).</summary>
    public static ArenaLayout Islands(IReadOnlyList<(Vector2 Centre, float Radius)> islands, IReadOnlyList<(Vector2 From, Vector2 To, float Width)> bridges, Color top, Color side, Color rim, Color plank)
    {
        var c = new MeshComposer();
        var pieces = new List<FloorPiece>();
        float reach = 0f;
        foreach (var (centre, radius) in islands)
        {
            var at = new Vector3(centre.X, 0f, centre.Y);
            c.Drum(side, at + new Vector3(0f, -0.6f, 0f), radius * 0.96f, 0.8f, 28);
            c.Drum(top, at + new Vector3(0f, -0.1f, 0f), radius, 0.2f, 28);
            c.Drum(rim, at + new Vector3(0f, 0.006f, 0f), radius * 0.96f, 0.012f, 28);
            c.Drum(top, at + new Vector3(0f, 0.012f, 0f), radius * 0.88f, 0.012f, 28);
            pieces.AddRange(DiscPieces(centre, radius));
            reach = MathF.Max(reach, centre.Length() + radius);
        }

        foreach (var (from, to, width) in bridges)
        {
            var mid = (from + to) / 2f;
            bool alongX = MathF.Abs(to.X - from.X) >= MathF.Abs(to.Y - from.Y);
            float length = Vector2.Distance(from, to);
            var size = alongX ? new Vector3(length, Thickness, width) : new Vector3(width, Thickness, length);
            var at = new Vector3(mid.X, 0f, mid.Y);
            c.Box(side, at + new Vector3(0f, -0.35f, 0f), new Vector3(size.X, 0.5f, size.Z) * new Vector3(alongX ? 1f : 0.9f, 1f, alongX ? 0.9f : 1f));
            c.Box(plank, at + new Vector3(0f, -0.05f, 0f), new Vector3(size.X, 0.12f, size.Z));

            // Slats across the bridge, so it reads as planks from above.
            int slats = Math.Max(2, (int)(length / 0.5f));
            for (int i = 0; i < slats; i++)
            {
                float t = (i + 0.5f) / slats;
                var p = Vector2.Lerp(from, to, t);
                var slat = alongX ? new Vector3(0.32f, 0.02f, width * 0.95f) : new Vector3(width * 0.95f, 0.02f, 0.32f);
                c.Box(Mix(plank, side, 0.35f), new Vector3(p.X, 0.02f, p.Y), slat);
            }

            pieces.Add(new FloorPiece(at + new Vector3(0f, -Thickness / 2f, 0f), size));
        }

        return new ArenaLayout("Islands", c.Build("IslandArena"), pieces, reach);
    }

    /// <summary>A disc of floor as strips across x, each as deep as the circle is at its middle.</summary>
    private static IEnumerable<FloorPiece> DiscPieces(Vector2 centre, float radius)
    {
        const float strip = 0.6f;
        int n = (int)MathF.Ceiling(radius * 2f / strip) | 1; // odd: the middle strip straddles the centre
        float width = radius * 2f / n;
        for (int i = 0; i < n; i++)
        {
            float x = -radius + ((i + 0.5f) * width);
            float depth = 2f * MathF.Sqrt(MathF.Max(0f, (radius * radius) - (x * x)));
            yield return new FloorPiece(new Vector3(centre.X + x, -Thickness / 2f, centre.Y), new Vector3(width, Thickness, depth));
        }
    }

    private static Color Mix(Color x, Color y, float t) => Color.Lerp(x, y, t);
}
