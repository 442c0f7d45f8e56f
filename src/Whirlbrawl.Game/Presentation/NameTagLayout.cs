using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Game.Presentation;

/// <summary>
/// Keeps the opponents' name tags readable in a scrum: every frame each tag goes over its
/// fighter, the nearer fighters' tags are drawn full size and the farther ones shrink, and a
/// tag that would cover a nearer one is lifted to sit just above it. Every tag stays inside the
/// window and below the level header; one with no room left above settles below the ones in its way.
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
        var bounds = Bounds();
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

            var target = Keep(Shifted(box, lift), bounds);
            if (target != box)
            {
                var at = rect.ScreenPosition;
                rect.ScreenPosition = new Vector2(at.X + (target.X - box.X), at.Y + (target.Y - box.Y));
            }

            placed.Add(target);
        }
    }

    /// <summary>The part of the window the tags may use: all of it below the header, while the header shows.</summary>
    private PixelRect Bounds()
    {
        var ui = UIService.For(World);
        var screen = ui.Screen;
        var header = UIManager.Instance?.header;
        bool shown = header is { ActiveInHierarchy: true };

        // The header moves only with the window and the UI scale: its bottom is looked up again then.
        var now = (screen.Width, screen.Height, ui.Scale, screen.SafeArea, shown);
        if (now != boundsFor)
        {
            boundsFor = now;
            float top = 0f;
            if (shown && header!.GetComponent<UIRect>() is { } headerRect)
            {
                top = Math.Clamp(headerRect.GetScreenRect().YMax + gap, 0f, screen.Height);
            }

            tagRoom = new PixelRect(0f, top, screen.Width, screen.Height - top);
        }

        return tagRoom;
    }

    private (int Width, int Height, float Scale, PixelRect Safe, bool Header) boundsFor;
    private PixelRect tagRoom;

    /// <summary>Moves a tag's box inside the bounds; pushed down from the header, it goes below the tags already in the way.</summary>
    private PixelRect Keep(PixelRect box, PixelRect bounds)
    {
        float x = Math.Clamp(box.X, bounds.X, MathF.Max(bounds.X, bounds.XMax - box.Width));
        float y = box.Y;
        if (y < bounds.Y)
        {
            y = bounds.Y;
            for (int tries = 0; tries <= placed.Count; tries++)
            {
                float below = y;
                foreach (var other in placed)
                {
                    if (Overlap(new PixelRect(x, y, box.Width, box.Height), other))
                    {
                        below = MathF.Max(below, other.YMax + gap);
                    }
                }

                if (below == y)
                {
                    break;
                }

                y = below;
            }
        }

        y = Math.Clamp(y, bounds.Y, MathF.Max(bounds.Y, bounds.YMax - box.Height));
        return new PixelRect(x, y, box.Width, box.Height);
    }

    private static PixelRect Shifted(PixelRect r, float lift) => r with { Y = r.Y - lift };

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
