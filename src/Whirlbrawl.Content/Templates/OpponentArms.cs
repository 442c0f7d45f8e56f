using System.Collections.Immutable;
using System.Numerics;

namespace Whirlbrawl.Content.Templates;

/// <summary>
/// The shapes of the opponents' ready-made arms, as block positions of the right arm in the
/// arm pair's own frame (flat at the fighter's middle, reaching out along +x); the left arm is
/// the same shape turned half a turn.
/// </summary>
internal static class OpponentArms
{
    public const float BlockSize = 0.26f;

    public static readonly ImmutableArray<Func<Vector3[]>> Shapes = [Straight, Hook, Zigzag, Wave, Paddle];

    private static Vector3[] Straight() => Line(8, 0.28f, i => Vector3.Zero);

    private static Vector3[] Hook()
    {
        var blocks = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            blocks.Add(new Vector3(0.3f + (i * 0.26f), 0f, 0f));
        }

        for (int i = 1; i <= 3; i++)
        {
            blocks.Add(new Vector3(0.3f + (5 * 0.26f), 0f, i * 0.26f));
        }

        return [.. blocks];
    }

    private static Vector3[] Zigzag() => Line(9, 0.25f, i => new Vector3(0f, 0f, (i % 4 < 2 ? 1f : -1f) * 0.12f));

    private static Vector3[] Wave() => Line(10, 0.24f, i => new Vector3(0f, 0f, MathF.Sin(i * 0.7f) * 0.35f));

    private static Vector3[] Paddle()
    {
        var blocks = new List<Vector3>(Line(5, 0.26f, i => Vector3.Zero));
        float x = 0.3f + (5 * 0.26f);
        for (int dz = -1; dz <= 1; dz++)
        {
            blocks.Add(new Vector3(x, 0f, dz * 0.26f));
            blocks.Add(new Vector3(x + 0.26f, 0f, dz * 0.26f));
        }

        return [.. blocks];
    }

    private static Vector3[] Line(int count, float spacing, Func<int, Vector3> bend)
    {
        var blocks = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            blocks[i] = new Vector3(0.3f + (i * spacing), 0f, 0f) + bend(i);
        }

        return blocks;
    }
}
