using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.UI;

/// <summary>
/// The root of a screen overlay: covers the whole screen and maps layout units to pixels.
/// Canvases are drawn in ascending <see cref="SortOrder"/> (ties in the order they were
/// created), so a higher order lies on top and is hit first.
/// </summary>
public sealed class Canvas : Component
{
    private bool registered;

    /// <summary>The screen size, in layout units, that the layout was made for.</summary>
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>0 follows the screen's width, 1 its height, between blends the two (on a log scale).</summary>
    public float MatchWidthOrHeight;

    /// <summary>Pixels per unit under <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor = 1f;

    public int SortOrder;

    // A world's first UI service never changes (services are only added), and layout asks for it
    // several times for every rectangle it places. A copy made from a template of another world
    // carries the template's, hence the check.
    private UIService? service;

    internal UIService Service => service is { } s && s.World == World ? s : service = UIService.For(World);

    internal Screen Screen => Service.Screen;

    /// <summary>Pixels per layout unit on the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
            {
                return ConstantScaleFactor > 0f ? ConstantScaleFactor : 1f;
            }

            // Blending the two ratios logarithmically keeps halving and doubling symmetric.
            float w = MathF.Log2(Screen.Width / ReferenceResolution.X);
            float h = MathF.Log2(Screen.Height / ReferenceResolution.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, w + ((h - w) * m)) * Service.Scale;
        }
    }

    /// <summary>The canvas's width in pixels (it covers the screen).</summary>
    public int PixelWidth => Screen.Width;

    /// <summary>The canvas's height in pixels.</summary>
    public int PixelHeight => Screen.Height;

    /// <summary>The canvas in screen pixels, top-left origin.</summary>
    public PixelRect PixelRect => new(0f, 0f, Screen.Width, Screen.Height);

    /// <summary>The canvas's size in layout units.</summary>
    public Vector2 Size
    {
        get
        {
            float k = ScaleFactor;
            return new Vector2(Screen.Width / k, Screen.Height / k);
        }
    }

    /// <summary>Every raycast target of this canvas under <paramref name="screenPoint"/>, top-most first; clears <paramref name="results"/> first.</summary>
    public void Raycast(Vector2 screenPoint, List<UIElementHit> results) => Service.Raycast(this, screenPoint, results);

    internal void EnsureRegistered()
    {
        if (!registered)
        {
            registered = true;
            Service.Canvases.Add(this);
        }
    }

    protected internal override void OnCreated() => EnsureRegistered();

    protected internal override void OnDestroyed()
    {
        if (registered)
        {
            Service.Canvases.Remove(this);
            registered = false;
        }
    }
}
