using System.Numerics;
using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Desktop.Autoplay;

/// <summary>
/// Where the arena's floor is, as the picture shows it: the upward faces of the drawn arena
/// meshes at floor height, laid onto a grid once per arena, and which of its cells have been
/// on the screen so far. A player knows the floor only where it has seen it
/// (<see cref="IsKnownFloor"/>). Nothing here asks the physics.
/// </summary>
internal sealed class FloorMap
{
    /// <summary>Grid cell size in world units: finer than a fighter, coarse enough to build in a blink.</summary>
    public const float Cell = 0.2f;

    /// <summary>How far from the floor's height a face may lie and still count as walkable floor.</summary>
    private const float Level = 0.08f;

    private bool[] solid = [];
    private bool[] seen = [];

    // The cells not yet on screen, the first unseenCount of them; a reveal moves the seen ones out.
    private int[] unseen = [];
    private int unseenCount;
    private int size;
    private float half;
    private int knownCells;
    private Vector2 knownSum;

    public bool IsEmpty { get; private set; } = true;

    /// <summary>The middle of the floor seen so far (of all the drawn floor until anything is seen): where a player backs off to.</summary>
    public Vector2 Centre => knownCells > 0 ? knownSum / knownCells : DrawnCentre;

    /// <summary>The middle of the whole drawn floor.</summary>
    public Vector2 DrawnCentre { get; private set; }

    /// <summary>Lays the top faces of every shown renderer on <paramref name="layer"/> onto the grid.</summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, int layer)
    {
        float reach = 1f;
        for (int r = 0; r < renderers.Count; r++)
        {
            var m = renderers[r];
            if (m.Node.Layer != layer || !m.IsShown)
            {
                continue;
            }

            var world = m.Node.LocalToWorld;
            foreach (var v in m.Mesh!.Vertices)
            {
                var p = Vector3.Transform(v, world);
                reach = MathF.Max(reach, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            }
        }

        half = reach + 1f;
        size = (int)MathF.Ceiling(2f * half / Cell);
        solid = new bool[size * size];
        seen = new bool[size * size];
        unseen = new int[size * size];
        unseenCount = size * size;
        for (int i = 0; i < unseenCount; i++)
        {
            unseen[i] = i;
        }

        knownCells = 0;
        knownSum = Vector2.Zero;
        int cells = 0;
        var sum = Vector2.Zero;

        for (int r = 0; r < renderers.Count; r++)
        {
            var m = renderers[r];
            if (m.Node.Layer != layer || !m.IsShown)
            {
                continue;
            }

            var world = m.Node.LocalToWorld;
            var verts = m.Mesh!.Vertices;
            var idx = m.Mesh.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                var a = Vector3.Transform(verts[idx[t]], world);
                var b = Vector3.Transform(verts[idx[t + 1]], world);
                var c = Vector3.Transform(verts[idx[t + 2]], world);
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-10f || MathF.Abs(Vector3.Normalize(n).Y) < 0.9f)
                {
                    continue;
                }

                if (MathF.Abs(a.Y) > Level || MathF.Abs(b.Y) > Level || MathF.Abs(c.Y) > Level)
                {
                    continue;
                }

                Fill(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
            }
        }

        for (int i = 0; i < solid.Length; i++)
        {
            if (solid[i])
            {
                cells++;
                sum += CellCentre(i % size, i / size);
            }
        }

        IsEmpty = cells == 0;
        DrawnCentre = cells > 0 ? sum / cells : Vector2.Zero;
    }

    /// <summary>
    /// Marks every cell whose middle the camera shows now (inside <paramref name="width"/> by
    /// <paramref name="height"/> pixels) as seen. Cells once seen stay known.
    /// </summary>
    public void Reveal(Camera camera, float width, float height)
    {
        int kept = 0;
        for (int k = 0; k < unseenCount; k++)
        {
            int i = unseen[k];
            var c = CellCentre(i % size, i / size);
            var s = camera.WorldToScreenPoint(new Vector3(c.X, 0f, c.Y));
            if (s.Z > 0f && s.X >= 0f && s.Y >= 0f && s.X <= width && s.Y <= height)
            {
                seen[i] = true;
                if (solid[i])
                {
                    knownCells++;
                    knownSum += c;
                }
            }
            else
            {
                unseen[kept++] = i;
            }
        }

        unseenCount = kept;
    }

    /// <summary>Whether the point (x, z) shows floor under it in the drawn arena, seen or not.</summary>
    public bool IsFloor(Vector2 p) => Index(p) is int i && solid[i];

    /// <summary>Whether the point (x, z) has been on screen and showed floor.</summary>
    public bool IsKnownFloor(Vector2 p) => Index(p) is int i && solid[i] && seen[i];

    /// <summary>Whether known floor lies within <paramref name="radius"/> of the point (x, z).</summary>
    public bool NearKnownFloor(Vector2 p, float radius)
    {
        int r = (int)MathF.Ceiling(radius / Cell);
        int cx = (int)MathF.Floor((p.X + half) / Cell), cz = (int)MathF.Floor((p.Y + half) / Cell);
        float r2 = (radius + (Cell * 0.71f)) * (radius + (Cell * 0.71f));
        for (int z = Math.Max(0, cz - r); z <= Math.Min(size - 1, cz + r); z++)
        {
            for (int x = Math.Max(0, cx - r); x <= Math.Min(size - 1, cx + r); x++)
            {
                int i = (z * size) + x;
                if (solid[i] && seen[i] && Vector2.DistanceSquared(CellCentre(x, z), p) <= r2)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private int? Index(Vector2 p)
    {
        int x = (int)MathF.Floor((p.X + half) / Cell), z = (int)MathF.Floor((p.Y + half) / Cell);
        return x >= 0 && z >= 0 && x < size && z < size ? (z * size) + x : null;
    }

    private Vector2 CellCentre(int x, int z) => new((-half) + ((x + 0.5f) * Cell), (-half) + ((z + 0.5f) * Cell));

    private void Fill(Vector2 a, Vector2 b, Vector2 c)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) + half) / Cell));
        int x1 = Math.Min(size - 1, (int)MathF.Floor((MathF.Max(a.X, MathF.Max(b.X, c.X)) + half) / Cell));
        int z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) + half) / Cell));
        int z1 = Math.Min(size - 1, (int)MathF.Floor((MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + half) / Cell));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (Inside(CellCentre(x, z), a, b, c))
                {
                    solid[(z * size) + x] = true;
                }
            }
        }
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool neg = d1 < 0f || d2 < 0f || d3 < 0f, pos = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(neg && pos);
    }

    private static float Side(Vector2 p, Vector2 a, Vector2 b) => ((p.X - b.X) * (a.Y - b.Y)) - ((a.X - b.X) * (p.Y - b.Y));
}
