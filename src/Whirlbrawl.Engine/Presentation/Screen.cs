namespace Whirlbrawl.Engine.Presentation;

/// <summary>A rectangle in pixels: <see cref="X"/>, <see cref="Y"/> is its corner nearest the origin.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && x <= XMax && y >= Y && y <= YMax;
}

/// <summary>
/// The window the game is shown in. The host sets the size each frame it changes; headless runs
/// keep the default 1280 × 720. Lives on <see cref="PresentationService.Screen"/>.
/// Screen points are pixels with the origin at the top-left corner, y down (as the pointer
/// reports them). The safe area alone is measured from the bottom-left corner, y up, so that
/// x ÷ width and y ÷ height are directly the lower-left anchor of a rectangle that fills it.
/// </summary>
public sealed class Screen
{
    private PixelRect? safeArea;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public float Aspect => Height > 0 ? Width / (float)Height : 1f;

    /// <summary>The part of the screen clear of notches and rounded corners; the whole screen unless the host set one.</summary>
    public PixelRect SafeArea
    {
        get => safeArea ?? new PixelRect(0f, 0f, Width, Height);
        set => safeArea = value;
    }

    /// <summary>A size without area (a minimised window) is ignored: the last real size stays.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        Width = width;
        Height = height;
    }
}
