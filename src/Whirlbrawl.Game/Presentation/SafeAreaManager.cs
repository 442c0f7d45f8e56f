using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Presentation;

/// <summary>
/// Fits user-interface rectangles into the screen's safe area (clear of notches and rounded
/// corners), once, when it first runs: a rectangle with zero offsets then covers exactly the safe area.
/// </summary>
public sealed class SafeAreaManager : Component
{
    /// <summary>The canvas whose pixel rectangle is the reference size.</summary>
    public Canvas? canvas;

    public List<UIRect> safeAreaTransforms = new();

    protected override void OnFirstRun()
    {
        if (canvas == null)
        {
            return;
        }

        var safe = PresentationService.Of(World).Screen.SafeArea;
        float w = canvas.PixelWidth, h = canvas.PixelHeight;
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        var min = new System.Numerics.Vector2(safe.X / w, safe.Y / h);
        var max = new System.Numerics.Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        foreach (var rect in safeAreaTransforms)
        {
            if (rect != null)
            {
                rect.AnchorMin = min;
                rect.AnchorMax = max;
            }
        }
    }
}
