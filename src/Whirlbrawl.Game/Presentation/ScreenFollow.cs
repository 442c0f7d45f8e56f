using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Presentation;

/// <summary>
/// Keeps a screen label (an opponent's name and flag) over a point of the arena: every frame the
/// label's rectangle moves to where the main camera sees <see cref="target"/> plus
/// <see cref="offset"/>, and its object hides while the point is behind the camera or the
/// target has sunk below <see cref="minHeight"/> (a fighter falling off the arena).
/// </summary>
public sealed class ScreenFollow : Component
{
    public SceneObject? target;
    public Vector3 offset;
    public UIRect? label;
    public float minHeight = float.NegativeInfinity;

    /// <summary>When set, the layout places this label among the others (stacked, shrunk with distance); otherwise it places itself.</summary>
    public NameTagLayout? layout;

    protected override void OnCreated() => layout?.Add(this);

    protected override void OnDestroyed() => layout?.Remove(this);

    protected override void OnFrame()
    {
        if (layout == null)
        {
            Place(out _);
        }
    }

    /// <summary>Puts the label over its point; false (and hidden) when the point is behind the camera or the target is gone or fallen.</summary>
    public bool Place(out float distance)
    {
        distance = float.PositiveInfinity;
        var cam = Camera.Main(World);
        if (cam == null || target == null || label == null)
        {
            return false;
        }

        var at = target.Position + offset;
        var p = cam.WorldToScreenPoint(at);
        bool shown = p.Z > 0f && target.ActiveInHierarchy && target.Position.Y >= minHeight;
        if (label.Node.ActiveSelf != shown)
        {
            label.Node.SetActive(shown);
        }

        if (shown)
        {
            label.ScreenPosition = new Vector2(p.X, p.Y);
            distance = Vector3.Distance(cam.Node.Position, at);
        }

        return shown;
    }
}
