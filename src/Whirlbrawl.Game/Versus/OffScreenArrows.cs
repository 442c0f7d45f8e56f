using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Versus;

/// <summary>
/// An arrow at the edge of the screen, in the person's colour, toward each person's fighter
/// the camera cannot show (knocked high, or beyond how far the camera draws back).
/// </summary>
public sealed class OffScreenArrows : Component
{
    /// <summary>The fighters, one arrow each, in the same order.</summary>
    public List<Character> fighters = new();

    public List<UIImage> arrows = new();

    /// <summary>Eight arrow pictures, pointing right first and then turning anticlockwise by 45°.</summary>
    public List<Sprite> directions = new();

    /// <summary>Pixels the arrows keep from the screen's edge.</summary>
    public float margin = 34f;

    /// <summary>The arrow shown for each fighter this frame (tests and the window read it).</summary>
    public bool IsShown(int index) => index < arrows.Count && arrows[index].Node.ActiveSelf;

    protected override void OnFrame()
    {
        var cam = Camera.Main(World);
        var screen = PresentationService.Of(World).Screen;
        for (int i = 0; i < arrows.Count; i++)
        {
            var arrow = arrows[i];
            var c = i < fighters.Count ? fighters[i] : null;
            bool show = false;
            var at = Vector2.Zero;
            int octant = 0;
            if (cam != null && c != null && c.IsAlive && !c.isDead && c.Node.ActiveInHierarchy)
            {
                var v = cam.WorldToViewportPoint(c.BodyPosition);
                show = v.Z <= 0f || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f;
                if (show)
                {
                    // Behind the camera the picture is mirrored: the way to it is the other way round.
                    var d = new Vector2((v.X - 0.5f) * screen.Width, (v.Y - 0.5f) * screen.Height) * (v.Z <= 0f ? -1f : 1f);
                    d = d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
                    at = EdgePoint(screen, d);
                    octant = (int)MathF.Round(MathF.Atan2(d.Y, d.X) / (MathF.PI / 4f));
                    octant = ((octant % 8) + 8) % 8;
                }
            }

            if (arrow.Node.ActiveSelf != show)
            {
                arrow.Node.SetActive(show);
            }

            if (show)
            {
                if (octant < directions.Count)
                {
                    arrow.Sprite = directions[octant];
                }

                if (arrow.Rect is { } rect)
                {
                    rect.ScreenPosition = at;
                }
            }
        }
    }

    /// <summary>Where a ray from the screen's middle along <paramref name="d"/> (pixels, y up) leaves the screen, kept a margin inside it; in pixels, y down.</summary>
    private Vector2 EdgePoint(Screen screen, Vector2 d)
    {
        float halfW = MathF.Max(screen.Width * 0.5f - margin, 1f), halfH = MathF.Max(screen.Height * 0.5f - margin, 1f);
        float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? halfW / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? halfH / MathF.Abs(d.Y) : float.MaxValue);
        return new Vector2(screen.Width * 0.5f + (d.X * t), screen.Height * 0.5f - (d.Y * t));
    }
}
