/*
 * Builds the player's and the opponents' meshes by stacking coloured primitives in a MeshComposer.
 * Figure lays down the shoes, legs, torso and hands and, unless told otherwise, a round head and
 * eyes; a skin method then adds its own parts to that same composer and calls Build with the
 * skin's name. Skins share no state, and All builds its meshes anew on every call. Positions and
 * sizes are literals in body space, so moving a part in Figure means rechecking the hats, faces
 * and belts that rest on it.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// The fighters' bodies: chunky low-poly toys 1.7 units tall, centred on the body's origin
/// (feet at y −0.85), facing +z. Every skin shares the same build so the collider fits them all;
/// hats, ears, horns and faces tell them apart.
/// </summary>
internal static class FighterSkins
{
    /// <summary>
    /// Measured from sole to bare head: the shoes end at -0.78 - 0.07 = -0.85 and the head ball
    /// peaks at 0.5 + 0.35 = 0.85. Figure's literals are not computed from this, so changing it
    /// alone does not resize the mesh; hats and horns may rise above it.
    /// </summary>
    public const float Height = 1.7f;
    public const float HalfHeight = Height / 2f;

    /// <summary>Top of the head, where the crown floats a little above.</summary>
    public const float HeadTop = 0.85f;

    /// <summary>The player's own body: sunny yellow with a blue cap, unlike any opponent.</summary>
    public static Mesh Hero() => Hero(Hex("#3A86FF"), "Hero");

    /// <summary>The hero with cap and trousers in <paramref name="kit"/>: a versus person's colour.</summary>
    public static Mesh Hero(Color kit, string name)
    {
        var c = Figure(Hex("#FFD23F"), kit, Hex("#FFE9A8"));
        // Flattened to 0.55 of its height, the cap spans 0.72 ± 0.18 and so tops out near 0.90,
        // just above the bare head. The brim that follows reaches z = 0.45, clear of the head's
        // 0.35.
        c.Ball(kit, new Vector3(0f, 0.72f, 0f), 0.66f, new Vector3(1f, 0.55f, 1f));
        c.Box(kit, new Vector3(0f, 0.7f, 0.3f), new Vector3(0.42f, 0.05f, 0.3f));
        return c.Build(name);
    }

    /// <summary>The opponents' pool (and the digit keys' choice for the player).</summary>
    public static List<Mesh> All() =>
    [
        Bear(), Cat(), Knight(), Pirate(), Chef(), Wizard(), Robot(), Frog(), Viking(), Cowboy(), Penguin(), Ninja(),
    ];

    /// <summary>
    /// Starts a skin and hands back the unfinished composer, so the caller must still call Build.
    /// The head colour also paints the hands. Pass roundHead or eyes as false when the skin
    /// supplies its own, because parts already added here stay in the mesh.
    /// </summary>
    private static MeshComposer Figure(Color body, Color legs, Color head, bool roundHead = true, bool eyes = true)
    {
        var c = new MeshComposer();
        c.Box(Shoe, new Vector3(-0.17f, -0.78f, 0.05f), new Vector3(0.22f, 0.14f, 0.32f));
        c.Box(Shoe, new Vector3(0.17f, -0.78f, 0.05f), new Vector3(0.22f, 0.14f, 0.32f));
        c.Pill(legs, new Vector3(-0.16f, -0.58f, 0f), 0.12f, 0.42f);
        c.Pill(legs, new Vector3(0.16f, -0.58f, 0f), 0.12f, 0.42f);
        c.Pill(body, new Vector3(0f, -0.12f, 0f), 0.37f, 0.92f);
        c.Ball(head, new Vector3(-0.44f, -0.12f, 0.04f), 0.2f);
        c.Ball(head, new Vector3(0.44f, -0.12f, 0.04f), 0.2f);
        if (roundHead)
        {
            // A ball's size is its diameter: 0.7 here gives a radius of 0.35, the surface that
            // face parts must clear to be seen.
            c.Ball(head, new Vector3(0f, 0.5f, 0f), 0.7f);
        }

        if (eyes)
        {
            Eyes(c, 0.54f, 0.28f);
        }

        return c;
    }

    /// <summary>
    /// Adds a mirrored pair at x = ±spread. Each pupil is half the eyeball's size and set forward
    /// by 0.42 of it: with the defaults and z = 0.28, the eyeball ends at 0.355 and the pupil at
    /// 0.343 + 0.0375 = 0.3805, so it shows as a raised dot.
    /// </summary>
    private static void Eyes(MeshComposer c, float y, float z, float spread = 0.13f, float size = 0.15f)
    {
        c.Ball(Eye, new Vector3(-spread, y, z), size);
        c.Ball(Eye, new Vector3(spread, y, z), size);
        c.Ball(Pupil, new Vector3(-spread, y, z + (size * 0.42f)), size * 0.5f);
        c.Ball(Pupil, new Vector3(spread, y, z + (size * 0.42f)), size * 0.5f);
    }

    private static Mesh Bear()
    {
        var fur = Hex("#9C6B3F");
        var c = Figure(fur, fur, fur);
        c.Ball(Hex("#E8C9A0"), new Vector3(0f, -0.1f, 0.22f), 0.5f, new Vector3(1f, 1.2f, 0.5f));
        c.Ball(fur, new Vector3(-0.26f, 0.8f, 0f), 0.24f);
        c.Ball(fur, new Vector3(0.26f, 0.8f, 0f), 0.24f);
        c.Ball(Hex("#E8C9A0"), new Vector3(0f, 0.42f, 0.3f), 0.24f, new Vector3(1.2f, 0.8f, 1f));
        // The nose reaches z = 0.45 and the muzzle 0.42; moved back by more than that gap, it
        // would sink out of sight.
        c.Ball(Pupil, new Vector3(0f, 0.46f, 0.41f), 0.08f);
        return c.Build("Bear");
    }

    private static Mesh Cat()
    {
        var fur = Hex("#F28C28");
        var c = Figure(fur, Hex("#D9731A"), fur);
        // The ears tilt about z by equal and opposite angles, so change both together to keep them
        // mirrored.
        c.Cone(fur, new Vector3(-0.2f, 0.74f, 0f), 0.13f, 0.26f, 4, new Vector3(0f, 0f, 18f));
        c.Cone(fur, new Vector3(0.2f, 0.74f, 0f), 0.13f, 0.26f, 4, new Vector3(0f, 0f, -18f));
        c.Box(Hex("#B8560F"), new Vector3(0f, 0.8f, 0.08f), new Vector3(0.08f, 0.04f, 0.3f));
        c.Ball(Hex("#FFF1E0"), new Vector3(0f, -0.08f, 0.24f), 0.46f, new Vector3(1f, 1.2f, 0.45f));
        c.Ball(Hex("#FF7AA2"), new Vector3(0f, 0.44f, 0.34f), 0.07f);
        c.Pill(fur, new Vector3(0f, -0.35f, -0.42f), 0.06f, 0.6f, new Vector3(-50f, 0f, 0f));
        return c.Build("Cat");
    }

    private static Mesh Knight()
    {
        var steel = Hex("#B8C2CC");
        var c = Figure(steel, Hex("#7D8894"), steel, eyes: false);
        // This dark slit stands in for the eyes that were switched off. Its front at z = 0.36 only
        // just clears the head's curve, about 0.348 at this height.
        c.Box(Hex("#2B2D3A"), new Vector3(0f, 0.54f, 0.3f), new Vector3(0.4f, 0.07f, 0.12f));
        c.Ball(Hex("#D7263D"), new Vector3(0f, 0.9f, -0.05f), 0.2f);
        c.Ball(Hex("#D7263D"), new Vector3(0f, 0.92f, -0.2f), 0.18f);
        c.Ball(Hex("#D7263D"), new Vector3(0f, 0.86f, -0.33f), 0.15f);
        c.Box(Hex("#D7263D"), new Vector3(0f, -0.1f, 0.33f), new Vector3(0.3f, 0.36f, 0.06f));
        c.Box(Hex("#FFD23F"), new Vector3(0f, -0.1f, 0.36f), new Vector3(0.08f, 0.3f, 0.02f));
        return c.Build("Knight");
    }

    private static Mesh Pirate()
    {
        var c = Figure(Hex("#F4F1E8"), Hex("#2E3A59"), Hex("#F2C6A0"));
        for (int i = 0; i < 3; i++)
        {
            // Three hoops at y = -0.32, -0.12 and 0.08. Their radius of 0.385 exceeds the torso's
            // 0.37 by 0.015, which keeps them visible as stripes.
            c.Drum(Hex("#D7263D"), new Vector3(0f, -0.32f + (i * 0.2f), 0f), 0.385f, 0.08f);
        }

        // Three sides turn the drum into a triangular plate, the brim of a three-cornered hat.
        c.Drum(Hex("#1B1B24"), new Vector3(0f, 0.76f, 0f), 0.46f, 0.06f, 3, new Vector3(0f, 30f, 0f));
        c.Drum(Hex("#1B1B24"), new Vector3(0f, 0.86f, 0f), 0.26f, 0.2f, 10);
        c.Box(Hex("#FFFFFF"), new Vector3(0f, 0.9f, 0.24f), new Vector3(0.1f, 0.1f, 0.04f));
        // The patch is 0.18 wide over a 0.15 eyeball at the same x and y, and its front at z =
        // 0.366 lies just ahead of the eyeball's 0.355. Figure's eyes stay on because the other
        // one is still needed.
        c.Ball(Hex("#1B1B24"), new Vector3(0.13f, 0.54f, 0.33f), 0.18f, new Vector3(1f, 1f, 0.4f));
        c.Box(Hex("#1B1B24"), new Vector3(0f, 0.6f, 0.3f), new Vector3(0.66f, 0.03f, 0.1f), new Vector3(0f, 0f, -14f));
        return c.Build("Pirate");
    }

    private static Mesh Chef()
    {
        var white = Hex("#FAFAFA");
        var c = Figure(white, Hex("#3D3D4E"), Hex("#F2C6A0"));
        c.Drum(white, new Vector3(0f, 0.92f, 0f), 0.24f, 0.36f, 10);
        // The puffed top reaches 1.12 + 0.175 = 1.295, well above HeadTop, which describes only
        // the bare head.
        c.Ball(white, new Vector3(0f, 1.12f, 0f), 0.5f, new Vector3(1f, 0.7f, 1f));
        c.Drum(Hex("#D7263D"), new Vector3(0f, 0.3f, 0f), 0.3f, 0.1f, 10);
        c.Box(Hex("#D7263D"), new Vector3(0.12f, 0.22f, 0.3f), new Vector3(0.12f, 0.18f, 0.05f));
        c.Box(Hex("#5B4636"), new Vector3(0f, 0.42f, 0.34f), new Vector3(0.24f, 0.05f, 0.05f));
        return c.Build("Chef");
    }

    private static Mesh Wizard()
    {
        var robe = Hex("#6A4C93");
        var c = Figure(robe, robe, Hex("#F2C6A0"));
        c.Drum(Hex("#4A2F73"), new Vector3(0f, 0.72f, 0f), 0.5f, 0.05f, 10);
        c.Cone(Hex("#4A2F73"), new Vector3(0f, 0.74f, 0f), 0.32f, 0.54f, 8, new Vector3(-10f, 0f, 0f));
        c.Ball(Hex("#FFD23F"), new Vector3(0.12f, 0.95f, 0.2f), 0.1f);
        // The negative height turns the cone over, so the beard tapers downwards.
        c.Cone(Hex("#F5F5F5"), new Vector3(0f, 0.38f, 0.26f), 0.22f, -0.45f, 6);
        return c.Build("Wizard");
    }

    private static Mesh Robot()
    {
        var metal = Hex("#8FA3B8");
        var c = Figure(metal, Hex("#5D6D80"), metal, roundHead: false, eyes: false);
        // Replaces the round head. Its front is at z = 0.3, and the screen (0.32) and the lit eyes
        // (0.335) step forward from it so that each layer shows.
        c.Box(metal, new Vector3(0f, 0.5f, 0f), new Vector3(0.66f, 0.56f, 0.6f));
        c.Box(Hex("#12324A"), new Vector3(0f, 0.52f, 0.3f), new Vector3(0.5f, 0.2f, 0.04f));
        c.Box(Hex("#39D0FF"), new Vector3(-0.12f, 0.52f, 0.32f), new Vector3(0.1f, 0.08f, 0.03f));
        c.Box(Hex("#39D0FF"), new Vector3(0.12f, 0.52f, 0.32f), new Vector3(0.1f, 0.08f, 0.03f));
        c.Drum(Hex("#5D6D80"), new Vector3(0f, 0.9f, 0f), 0.03f, 0.24f, 6);
        c.Ball(Hex("#FF3B30"), new Vector3(0f, 1.04f, 0f), 0.12f);
        c.Box(Hex("#39D0FF"), new Vector3(0f, -0.1f, 0.36f), new Vector3(0.26f, 0.2f, 0.04f));
        return c.Build("Robot");
    }

    private static Mesh Frog()
    {
        var skin = Hex("#4CAF50");
        var c = Figure(skin, skin, skin, eyes: false);
        c.Ball(Hex("#DDF5C4"), new Vector3(0f, -0.1f, 0.22f), 0.5f, new Vector3(1f, 1.2f, 0.5f));
        c.Ball(skin, new Vector3(-0.18f, 0.78f, 0.08f), 0.26f);
        c.Ball(skin, new Vector3(0.18f, 0.78f, 0.08f), 0.26f);
        // The spread of 0.18 matches the x of the two lumps above, seating each eye in its lump.
        // The eyeballs reach z = 0.29 against the lumps' 0.21; move the lumps and these arguments
        // together.
        Eyes(c, 0.8f, 0.2f, 0.18f, 0.18f);
        c.Box(Hex("#1E5E24"), new Vector3(0f, 0.42f, 0.31f), new Vector3(0.36f, 0.04f, 0.06f));
        c.Ball(Hex("#FF7AA2"), new Vector3(-0.22f, 0.46f, 0.26f), 0.08f);
        c.Ball(Hex("#FF7AA2"), new Vector3(0.22f, 0.46f, 0.26f), 0.08f);
        return c.Build("Frog");
    }

    private static Mesh Viking()
    {
        var c = Figure(Hex("#2F6DB5"), Hex("#6B4A2B"), Hex("#F2C6A0"));
        c.Ball(Hex("#9AA4AE"), new Vector3(0f, 0.62f, 0f), 0.74f, new Vector3(1f, 0.75f, 1f));
        c.Cone(Hex("#FFF4D6"), new Vector3(-0.3f, 0.74f, 0f), 0.09f, 0.36f, 6, new Vector3(0f, 0f, 55f));
        c.Cone(Hex("#FFF4D6"), new Vector3(0.3f, 0.74f, 0f), 0.09f, 0.36f, 6, new Vector3(0f, 0f, -55f));
        c.Cone(Hex("#E0702A"), new Vector3(0f, 0.4f, 0.22f), 0.26f, -0.5f, 6);
        // At 0.78 wide, the belt stands 0.02 proud of the torso, which is 0.74 across.
        c.Box(Hex("#6B4A2B"), new Vector3(0f, -0.38f, 0f), new Vector3(0.78f, 0.1f, 0.78f));
        return c.Build("Viking");
    }

    private static Mesh Cowboy()
    {
        var c = Figure(Hex("#C98B4B"), Hex("#2E4A7D"), Hex("#F2C6A0"));
        c.Drum(Hex("#6B3F1F"), new Vector3(0f, 0.78f, 0f), 0.56f, 0.05f, 12);
        c.Drum(Hex("#6B3F1F"), new Vector3(0f, 0.92f, 0f), 0.27f, 0.26f, 10);
        // The band's radius is 0.01 more than the crown's, enough to keep it from being hidden
        // inside.
        c.Drum(Hex("#2B2D3A"), new Vector3(0f, 0.82f, 0f), 0.28f, 0.06f, 10);
        c.Cone(Hex("#D7263D"), new Vector3(0f, 0.24f, 0.2f), 0.3f, -0.34f, 3, new Vector3(0f, 30f, 0f));
        c.Box(Hex("#5B4636"), new Vector3(0f, 0.42f, 0.33f), new Vector3(0.26f, 0.05f, 0.05f));
        return c.Build("Cowboy");
    }

    private static Mesh Penguin()
    {
        var black = Hex("#23263A");
        var c = Figure(black, black, black);
        c.Ball(Hex("#FAFAFA"), new Vector3(0f, -0.12f, 0.2f), 0.58f, new Vector3(1f, 1.35f, 0.55f));
        c.Ball(Hex("#FAFAFA"), new Vector3(0f, 0.48f, 0.17f), 0.5f, new Vector3(1f, 0.8f, 0.6f));
        Eyes(c, 0.56f, 0.3f);
        // A quarter turn about x lays the cone along z, so the beak points forward instead of up.
        c.Cone(Hex("#FF9F1C"), new Vector3(0f, 0.44f, 0.32f), 0.08f, 0.2f, 5, new Vector3(90f, 0f, 0f));
        // Wider and longer than the shoes they overlie, the feet still end at -0.8 - 0.05 = -0.85,
        // keeping the common ground level.
        c.Box(Hex("#FF9F1C"), new Vector3(-0.17f, -0.8f, 0.1f), new Vector3(0.24f, 0.1f, 0.36f));
        c.Box(Hex("#FF9F1C"), new Vector3(0.17f, -0.8f, 0.1f), new Vector3(0.24f, 0.1f, 0.36f));
        return c.Build("Penguin");
    }

    private static Mesh Ninja()
    {
        var navy = Hex("#1F2A44");
        var c = Figure(navy, navy, navy, eyes: false);
        c.Box(Hex("#F2C6A0"), new Vector3(0f, 0.54f, 0.28f), new Vector3(0.44f, 0.14f, 0.12f));
        // Smaller, closer eyes fit the strip of bare face, which is 0.14 high. At z = 0.31 the
        // eyeballs reach 0.36, past the strip's front at 0.34.
        Eyes(c, 0.54f, 0.31f, 0.1f, 0.1f);
        c.Drum(Hex("#E5484D"), new Vector3(0f, 0.7f, 0f), 0.355f, 0.08f, 12);
        c.Box(Hex("#E5484D"), new Vector3(0.08f, 0.62f, -0.42f), new Vector3(0.06f, 0.3f, 0.04f), new Vector3(0f, 0f, 20f));
        c.Box(Hex("#E5484D"), new Vector3(-0.06f, 0.6f, -0.42f), new Vector3(0.06f, 0.32f, 0.04f), new Vector3(0f, 0f, -15f));
        c.Box(Hex("#4A5A7A"), new Vector3(0f, -0.2f, 0f), new Vector3(0.78f, 0.08f, 0.78f));
        return c.Build("Ninja");
    }
}
