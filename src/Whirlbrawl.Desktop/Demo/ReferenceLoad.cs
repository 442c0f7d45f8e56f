using System.Numerics;

namespace Whirlbrawl.Desktop.Demo;

/// <summary>
/// The renderer's reference battle load as plain numbers: a floor, six capsule fighters, twelve
/// arms of 48 small blocks and 200 particles. The demo scene builds it from scene objects; the
/// benchmark's bare program draws the same poses straight from here.
/// </summary>
internal static class ReferenceLoad
{
    public const int Fighters = 6;
    public const int ArmsPerFighter = 2;
    public const int BlocksPerArm = 48;
    public const int Particles = 200;
    public const float ArenaRadius = 6.5f;
    public const float BlockSize = 0.22f;
    public const float FloorSize = 26f;

    public static readonly Vector3 SkyColor = new(0.62f, 0.78f, 0.93f);

    public static readonly Vector4[] FighterColors =
    [
        new(0.95f, 0.35f, 0.30f, 1f),
        new(0.30f, 0.62f, 0.95f, 1f),
        new(0.98f, 0.78f, 0.25f, 1f),
        new(0.45f, 0.82f, 0.42f, 1f),
        new(0.78f, 0.45f, 0.92f, 1f),
        new(0.98f, 0.55f, 0.20f, 1f),
    ];

    public static Vector3 FighterPosition(int fighter, float time)
    {
        float a = (fighter * MathF.Tau / Fighters) + (time * 0.15f);
        float r = ArenaRadius + (0.8f * MathF.Sin((time * 0.7f) + fighter));
        return new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r);
    }

    /// <summary>The spin of a fighter's arm pair, radians about +y.</summary>
    public static float ArmAngle(int fighter, float time) => (time * (2.2f + (0.25f * fighter))) + fighter;

    /// <summary>Local position of block <paramref name="block"/> of arm <paramref name="arm"/> around its fighter: a gentle curve out from the body.</summary>
    public static Vector3 BlockOffset(int arm, int block)
    {
        float side = arm == 0 ? 1f : -1f;
        float along = 0.7f + (block % 24 * BlockSize * 1.02f);
        float row = block / 24 * BlockSize * 1.02f;
        float bend = 0.35f * MathF.Sin(along * 0.9f);
        return new Vector3(side * along, 0.05f + row, side * bend);
    }

    public static Vector4 BlockColor(int fighter, int block)
    {
        var c = FighterColors[fighter];
        float k = 0.75f + (0.25f * MathF.Sin(block * 0.5f));
        return new Vector4(c.X * k, c.Y * k, c.Z * k, 1f);
    }

    public static Matrix4x4 BlockPose(int fighter, int arm, int block, float time)
    {
        var pos = FighterPosition(fighter, time);
        var spin = Matrix4x4.CreateRotationY(ArmAngle(fighter, time));
        return Matrix4x4.CreateScale(BlockSize) * Matrix4x4.CreateTranslation(BlockOffset(arm, block)) * spin * Matrix4x4.CreateTranslation(pos);
    }

    public static Matrix4x4 FighterPose(int fighter, float time) =>
        Matrix4x4.CreateRotationY(-ArmAngle(fighter, time) * 0.2f) * Matrix4x4.CreateTranslation(FighterPosition(fighter, time));

    public static Matrix4x4 FloorPose => Matrix4x4.CreateScale(FloorSize, 1f, FloorSize) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    /// <summary>Particle <paramref name="i"/>: sparks rising from six fountains at the arena's rim, looping every 1.6 s.</summary>
    public static (Vector3 Position, float Size, Vector4 Color) Particle(int i, float time)
    {
        int fountain = i % 6;
        float phase = ((time / 1.6f) + (i * 0.618034f)) % 1f;
        float a = fountain * MathF.Tau / 6f;
        float spread = (i * 2.399963f) % MathF.Tau;
        var basePos = new Vector3(MathF.Cos(a) * 11f, 0.2f, MathF.Sin(a) * 11f);
        var vel = new Vector3(MathF.Cos(spread) * 1.2f, 5.5f, MathF.Sin(spread) * 1.2f);
        var p = basePos + (vel * phase * 1.6f) + new Vector3(0f, -4.9f * phase * phase * 2.56f, 0f);
        float fade = 1f - phase;
        return (p, 0.35f * (0.5f + fade), new Vector4(1f, 0.55f + (0.4f * fade), 0.2f, fade));
    }

    /// <summary>The camera: behind the arena (−z), raised, looking at its middle.</summary>
    public static (Vector3 Eye, Vector3 Target) CameraAt => (new Vector3(0f, 13f, -19f), new Vector3(0f, 0f, 0.5f));

    public const float CameraFov = 50f;
}
