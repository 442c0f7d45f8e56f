using System.Numerics;

namespace Whirlbrawl.Content.Scenes;

/// <summary>
/// Where a versus round's fighters start in an arena made for one player: the people evenly
/// round the middle, as far out as the floor allows them all (so nobody starts nearer the
/// edge or the others than anyone else), and the computers on the free spots farthest from
/// everybody, the arena's own starts and roaming spots first. The same arena and numbers always
/// give the same spots.
/// </summary>
internal static class VersusSpots
{
    /// <summary>Solid floor kept round each spot.</summary>
    public const float Margin = 0.8f;

    /// <summary>No two fighters start nearer than this.</summary>
    public const float Spacing = 1.6f;

    public static (Vector2[] People, Vector2[] Computers) Pick(ArenaSettings arena, int people, int computers)
    {
        var layout = arena.Layout;
        // Floor a margin round the spot on four sides, as the drop points keep: also where the floor is a grid of small tiles.
        bool Fits(Vector2 p) => layout.IsOnFloor(p) && layout.IsOnFloor(p + new Vector2(Margin, 0f)) && layout.IsOnFloor(p - new Vector2(Margin, 0f))
            && layout.IsOnFloor(p + new Vector2(0f, Margin)) && layout.IsOnFloor(p - new Vector2(0f, Margin));

        var chosen = Ring(arena, people, Fits) ?? Spread([], Candidates(arena, Fits), people);
        var forComputers = Spread(chosen, Candidates(arena, Fits), computers);
        return (chosen, forComputers);
    }

    /// <summary>
    /// The widest ring of <paramref name="count"/> spots at even angles that stands on the floor,
    /// trying radii from three fifths of the arena's reach inwards and each turn of the ring.
    /// </summary>
    private static Vector2[]? Ring(ArenaSettings arena, int count, Func<Vector2, bool> fits)
    {
        float reach = arena.Layout.Reach;
        for (float share = 0.6f; share >= 0.2f; share -= 0.05f)
        {
            float r = reach * share;
            if (r * 2f * MathF.Sin(MathF.PI / count) < Spacing)
            {
                break;
            }

            // Start from the player's own side (−z, toward the camera) and turn in small steps.
            for (float turn = 0f; turn < 360f / count; turn += 7.5f)
            {
                var spots = new Vector2[count];
                bool ok = true;
                for (int i = 0; i < count && ok; i++)
                {
                    float a = (-90f + turn + (360f * i / count)) * MathF.PI / 180f;
                    spots[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
                    ok = fits(spots[i]);
                }

                if (ok)
                {
                    return spots;
                }
            }
        }

        return null;
    }

    /// <summary>The arena's own spots, then rings of spots out to its reach, each on the floor.</summary>
    private static List<Vector2> Candidates(ArenaSettings arena, Func<Vector2, bool> fits)
    {
        var list = new List<Vector2> { arena.PlayerStart };
        list.AddRange(arena.OpponentStarts);
        list.AddRange(arena.Waypoints);
        float reach = arena.Layout.Reach;
        for (float share = 0.2f; share <= 0.81f; share += 0.15f)
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.Tau / 16f;
                list.Add(new Vector2(reach * share * MathF.Cos(a), reach * share * MathF.Sin(a)));
            }
        }

        return list.Where(fits).ToList();
    }

    /// <summary>
    /// <paramref name="count"/> more spots, each the candidate farthest from every spot taken so
    /// far (ties to the earlier candidate); past the candidates, spots are given again.
    /// </summary>
    private static Vector2[] Spread(IReadOnlyList<Vector2> taken, List<Vector2> candidates, int count)
    {
        var all = new List<Vector2>(taken);
        var picked = new Vector2[count];
        for (int k = 0; k < count; k++)
        {
            int best = -1;
            float bestDistance = -1f;
            for (int i = 0; i < candidates.Count; i++)
            {
                float d = float.MaxValue;
                foreach (var t in all)
                {
                    d = MathF.Min(d, Vector2.Distance(candidates[i], t));
                }

                if (d > bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }

            picked[k] = best >= 0 ? candidates[best] : Vector2.Zero;
            all.Add(picked[k]);
        }

        return picked;
    }
}
