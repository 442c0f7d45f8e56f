/*
 * Builds small meshes in code. Crown collects coloured solids in a MeshComposer, while Ring and
 * Arrow pass their triangles one by one to MeshComposer.AddFacing with an upward vector, then wrap
 * the filled lists in a Mesh of a single colour.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Assets;

/// <summary>Small meshes of the battle: the crown, the ring under the player, the off-screen arrow.</summary>
internal static class Props
{
    public static Mesh Crown()
    {
        var c = new MeshComposer();
        c.Drum(Gold, new Vector3(0f, 0f, 0f), 0.3f, 0.16f, 10);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5f;
            // The five points stand 72 degrees apart on a circle of 0.24: i = 0 lands at x = 0.24,
            // z = 0, and i = 1 near x = 0.07, z = 0.23.
            var at = new Vector3(0.24f * MathF.Cos(a), 0.08f, 0.24f * MathF.Sin(a));
            c.Cone(Gold, at, 0.09f, 0.26f, 4);
            c.Ball(LoseRed, at + new Vector3(0f, 0.28f, 0f), 0.08f);
        }

        c.Ball(Hex("#3A86FF"), new Vector3(0f, 0f, 0.3f), 0.09f);
        return c.Build("Crown");
    }

    /// <summary>A flat ring lying on the floor, <paramref name="outer"/> and <paramref name="inner"/> radii.</summary>
    public static Mesh Ring(float outer, float inner, Color color, int segments = 28)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            // Multiplying by Tau first keeps the division in floats; s / segments alone would be
            // 0. The last a1 is a full turn, which closes the ring.
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var o0 = new Vector3(outer * MathF.Cos(a0), 0f, outer * MathF.Sin(a0));
            var o1 = new Vector3(outer * MathF.Cos(a1), 0f, outer * MathF.Sin(a1));
            var i0 = new Vector3(inner * MathF.Cos(a0), 0f, inner * MathF.Sin(a0));
            var i1 = new Vector3(inner * MathF.Cos(a1), 0f, inner * MathF.Sin(a1));
            MeshComposer.AddFacing(v, n, idx, o0, o1, i1, Vector3.UnitY);
            MeshComposer.AddFacing(v, n, idx, o0, i1, i0, Vector3.UnitY);
        }

        // One colour per vertex, so the array can be sized only after the loop has filled v.
        var colors = new Color[v.Count];
        Array.Fill(colors, color);
        return new Mesh("Ring", v.ToArray(), idx.ToArray(), n.ToArray(), colors);
    }

    /// <summary>A flat arrowhead pointing along +z, for the compass around the player.</summary>
    public static Mesh Arrow(Color color)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var tip = new Vector3(0f, 0f, 0.45f);
        var left = new Vector3(-0.3f, 0f, -0.15f);
        var right = new Vector3(0.3f, 0f, -0.15f);
        // Lies ahead of the back corners, z = 0 against -0.15, which cuts the V into the tail;
        // both triangles share the edge from tip to notch.
        var notch = new Vector3(0f, 0f, 0f);
        MeshComposer.AddFacing(v, n, idx, tip, right, notch, Vector3.UnitY);
        MeshComposer.AddFacing(v, n, idx, tip, notch, left, Vector3.UnitY);
        var colors = new Color[v.Count];
        Array.Fill(colors, color);
        return new Mesh("Arrow", v.ToArray(), idx.ToArray(), n.ToArray(), colors);
    }
}
