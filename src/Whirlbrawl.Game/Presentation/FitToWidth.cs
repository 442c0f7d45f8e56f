using System.Numerics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Presentation;

/// <summary>
/// Shrinks a row of screen parts (the header's plate, cash bar and buttons), each about its own
/// pivot, when the row's rectangle is narrower than <see cref="neededWidth"/> layout units, so
/// they stay side by side in a narrow window instead of lying on top of each other.
/// </summary>
public sealed class FitToWidth : Component
{
    public float neededWidth = 800f;

    public List<UIRect> parts = new();

    public override bool RunsWhilePaused => true;

    protected override void OnFrame()
    {
        var rect = Node.GetComponent<UIRect>();
        var canvas = Node.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null || neededWidth <= 0f)
        {
            return;
        }

        float width = rect.GetScreenRect().Width / canvas.ScaleFactor;
        float k = Math.Clamp(width / neededWidth, 0.3f, 1f);
        foreach (var part in parts)
        {
            if (part != null && part.Node.LocalScale.X != k)
            {
                part.Node.LocalScale = new Vector3(k, k, 1f);
            }
        }
    }
}
