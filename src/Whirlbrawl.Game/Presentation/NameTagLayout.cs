using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Presentation;

/// <summary>
/// Keeps the opponents' name tags readable in a scrum: every frame each tag goes over its
/// fighter, the nearer fighters' tags are drawn full size and the farther ones shrink, and a
/// tag that would cover a nearer one is lifted to sit just above it.
/// </summary>
public sealed class NameTagLayout : Component
{
    /// <summary>The farthest tags shrink to this share of their size.</summary>
    public float minScale = 0.7f;

    /// <summary>Pixels left between stacked tags.</summary>
    public float gap = 2f;

    private readonly List<ScreenFollow> tags = new();
    private readonly List<(ScreenFollow Tag, float Distance)> shown = new();
    private readonly List<PixelRect> placed = new();

    public void Add(ScreenFollow tag)
    {
        if (!tags.Contains(tag))
        {
            tags.Add(tag);
        }
    }

    public void Remove(ScreenFollow tag) => tags.Remove(tag);

    protected override void OnFrame()
    {
        shown.Clear();
        foreach (var tag in tags)
        {
            if (tag.IsActiveAndEnabled && tag.Place(out float distance))
            {
                shown.Add((tag, distance));
            }
        }

        if (shown.Count == 0)
        {
            return;
        }

        // Nearest first: it keeps its place, the ones behind make way.
        shown.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        float nearest = MathF.Max(shown[0].Distance, 1e-3f);
        placed.Clear();
        foreach (var (tag, distance) in shown)
        {
            var rect = tag.label!;
            float k = Math.Clamp(nearest / distance, Math.Clamp(minScale, 0.1f, 1f), 1f);
            rect.Node.LocalScale = new Vector3(k, k, 1f);

            var box = rect.GetScreenRect();
            float lift = 0f;
            for (int tries = 0; tries < placed.Count; tries++)
            {
                bool moved = false;
                foreach (var other in placed)
                {
                    if (Overlap(Shifted(box, lift), other))
                    {
                        lift = MathF.Max(lift, box.YMax - other.Y + gap);
                        moved = true;
                    }
                }

                if (!moved)
                {
                    break;
                }
            }

            if (lift > 0f)
            {
                var at = rect.ScreenPosition;
                rect.ScreenPosition = new Vector2(at.X, at.Y - lift);
            }

            placed.Add(Shifted(box, lift));
        }
    }

    private static PixelRect Shifted(PixelRect r, float lift) => r with { Y = r.Y - lift };

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
