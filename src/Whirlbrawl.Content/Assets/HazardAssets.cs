using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// What the hazards look and sound like. The two power-ups differ in shape and colour at a
/// glance: Frenzy comes under a round flame-orange canopy in a red crate banded with gold,
/// Freeze under a square ice-blue canopy in a pale crate framed in white. The meteor is a
/// glowing rock; its marker is a red ring as wide as the blast. Their sounds are with the
/// game's other sound effects.
/// </summary>
internal sealed class HazardAssets
{
    public static readonly Color FrenzyOrange = Hex("#FF7A1A");
    public static readonly Color FrenzyRed = Hex("#E5383B");
    public static readonly Color FreezeBlue = Hex("#7FD3FF");
    public static readonly Color FreezeWhite = Hex("#F2FBFF");
    public static readonly Color MarkerRed = Hex("#FF3B3B");

    /// <summary>Height of a parachute's canopy above the top of its box.</summary>
    public const float CanopyHeight = 2f;

    /// <summary>Edge of a crate; the box body is this size and sits on the drop point.</summary>
    public const float CrateSize = 0.8f;

    public HazardAssets(float blastRadius)
    {
        FrenzyCanopy = RoundCanopy();
        FreezeCanopy = SquareCanopy();
        FrenzyCables = Cables(Hex("#FFE2B8"), 1.05f);
        FreezeCables = Cables(FreezeWhite, 0.95f);
        FrenzyCrate = Crate(FrenzyRed, Gold, bolt: true);
        FreezeCrate = Crate(FreezeBlue, FreezeWhite, bolt: false);
        Rock = MeteorRock();
        Marker = BlastMarker(blastRadius);
    }

    public Mesh FrenzyCanopy { get; }

    public Mesh FreezeCanopy { get; }

    public Mesh FrenzyCables { get; }

    public Mesh FreezeCables { get; }

    public Mesh FrenzyCrate { get; }

    public Mesh FreezeCrate { get; }

    public Mesh Rock { get; }

    public Mesh Marker { get; }

    /// <summary>A dome of orange and red gores with a gold cap.</summary>
    private static Mesh RoundCanopy()
    {
        var c = new MeshComposer();
        c.Ball(FrenzyOrange, Vector3.Zero, 2.4f, new Vector3(1f, 0.42f, 1f));
        var gore = MeshFactory.Sphere(0.5f, 10, 6);
        for (int i = 0; i < 4; i++)
        {
            c.Add(gore, FrenzyRed, new Vector3(0f, 0.01f, 0f), new Vector3(0.42f, 1.03f, 2.42f), new Vector3(0f, i * 45f, 0f));
        }

        c.Ball(Gold, new Vector3(0f, 0.5f, 0f), 0.36f);
        return c.Build("FrenzyCanopy");
    }

    /// <summary>A flat square canopy, ice-blue with white corners and a snowflake on top.</summary>
    private static Mesh SquareCanopy()
    {
        var c = new MeshComposer();
        c.Box(FreezeBlue, Vector3.Zero, new Vector3(2.2f, 0.22f, 2.2f));
        c.Box(FreezeBlue, new Vector3(0f, 0.17f, 0f), new Vector3(1.6f, 0.14f, 1.6f));
        foreach (var (x, z) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
        {
            c.Box(FreezeWhite, new Vector3(x * 1.02f, -0.12f, z * 1.02f), new Vector3(0.34f, 0.3f, 0.34f));
        }

        for (int i = 0; i < 3; i++)
        {
            c.Box(FreezeWhite, new Vector3(0f, 0.27f, 0f), new Vector3(1.3f, 0.06f, 0.14f), new Vector3(0f, i * 60f, 0f));
        }

        return c.Build("FreezeCanopy");
    }

    /// <summary>Four lines from the crate's top corners up to the canopy's rim, <paramref name="rim"/> out.</summary>
    private static Mesh Cables(Color color, float rim)
    {
        var c = new MeshComposer();
        const float low = CrateSize * 0.4f;
        foreach (var (x, z) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
        {
            var from = new Vector3(x * low, 0f, z * low);
            var to = new Vector3(x * rim, CanopyHeight - 0.1f, z * rim);
            var d = to - from;
            float length = d.Length();
            var turn = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitX);
            c.Add(MeshFactory.Cube(), color, (from + to) * 0.5f, new Vector3(0.05f, 0.05f, length), MathUtil.ToEuler(turn));
        }

        return c.Build("Cables");
    }

    /// <summary>A crate of <paramref name="body"/> with bands (or a frame) of <paramref name="trim"/>; the Frenzy crate wears a bolt.</summary>
    private static Mesh Crate(Color body, Color trim, bool bolt)
    {
        var c = new MeshComposer();
        float s = CrateSize;
        c.Box(body, Vector3.Zero, new Vector3(s));
        if (bolt)
        {
            c.Box(trim, new Vector3(0f, s * 0.28f, 0f), new Vector3(s * 1.04f, s * 0.12f, s * 1.04f));
            c.Box(trim, new Vector3(0f, -s * 0.28f, 0f), new Vector3(s * 1.04f, s * 0.12f, s * 1.04f));
            foreach (float side in new[] { 1f, -1f })
            {
                c.Box(Paper, new Vector3(0.06f, 0.08f, side * s * 0.52f), new Vector3(0.12f, 0.3f, 0.04f), new Vector3(0f, 0f, -25f));
                c.Box(Paper, new Vector3(-0.05f, -0.1f, side * s * 0.52f), new Vector3(0.12f, 0.3f, 0.04f), new Vector3(0f, 0f, -25f));
                c.Box(Paper, new Vector3(side * s * 0.52f, 0.08f, 0.06f), new Vector3(0.04f, 0.3f, 0.12f), new Vector3(25f, 0f, 0f));
                c.Box(Paper, new Vector3(side * s * 0.52f, -0.1f, -0.05f), new Vector3(0.04f, 0.3f, 0.12f), new Vector3(25f, 0f, 0f));
            }
        }
        else
        {
            // The twelve edges, white.
            float e = (s / 2f) - 0.02f, t = s * 0.12f, l = s * 1.04f;
            foreach (var (u, v) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            {
                c.Box(trim, new Vector3(u * e, v * e, 0f), new Vector3(t, t, l));
                c.Box(trim, new Vector3(u * e, 0f, v * e), new Vector3(t, l, t));
                c.Box(trim, new Vector3(0f, u * e, v * e), new Vector3(l, t, t));
            }

            for (int i = 0; i < 3; i++)
            {
                c.Box(Paper, new Vector3(0f, 0f, s * 0.52f), new Vector3(0.42f, 0.06f, 0.03f), new Vector3(0f, 0f, i * 60f));
                c.Box(Paper, new Vector3(0f, 0f, -s * 0.52f), new Vector3(0.42f, 0.06f, 0.03f), new Vector3(0f, 0f, i * 60f));
                c.Box(Paper, new Vector3(s * 0.52f, 0f, 0f), new Vector3(0.03f, 0.06f, 0.42f), new Vector3(i * 60f, 0f, 0f));
                c.Box(Paper, new Vector3(-s * 0.52f, 0f, 0f), new Vector3(0.03f, 0.06f, 0.42f), new Vector3(i * 60f, 0f, 0f));
            }
        }

        return c.Build(bolt ? "FrenzyCrate" : "FreezeCrate");
    }

    private static Mesh MeteorRock()
    {
        var c = new MeshComposer();
        c.Ball(Hex("#5A2E22"), Vector3.Zero, 1f, new Vector3(1f, 0.9f, 1.05f));
        c.Ball(Hex("#FF6A00"), new Vector3(0.28f, 0.18f, 0.2f), 0.42f);
        c.Ball(Hex("#FFB000"), new Vector3(-0.26f, -0.12f, 0.26f), 0.34f);
        c.Ball(Hex("#7A3B2A"), new Vector3(0.05f, 0.3f, -0.3f), 0.5f);
        c.Ball(Hex("#FF4500"), new Vector3(-0.2f, 0.25f, -0.1f), 0.3f);
        return c.Build("MeteorRock");
    }

    /// <summary>A red ring as wide as the blast with a cross in it, lying just above the floor.</summary>
    private static Mesh BlastMarker(float radius)
    {
        var c = new MeshComposer();
        c.Add(Props.Ring(radius, radius - 0.16f, MarkerRed, 40), MarkerRed, Vector3.Zero);
        c.Add(Props.Ring(radius * 0.45f, (radius * 0.45f) - 0.12f, MarkerRed, 28), MarkerRed, new Vector3(0f, 0.005f, 0f));
        c.Box(MarkerRed, new Vector3(0f, 0.01f, 0f), new Vector3(radius * 1.3f, 0.02f, 0.12f), new Vector3(0f, 45f, 0f));
        c.Box(MarkerRed, new Vector3(0f, 0.01f, 0f), new Vector3(radius * 1.3f, 0.02f, 0.12f), new Vector3(0f, -45f, 0f));
        return c.Build("MeteorMarker");
    }
}
