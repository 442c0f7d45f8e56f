namespace Whirlbrawl.Engine.UI;

/// <summary>A text label.</summary>
public sealed class UIText : UIGraphic
{
    public string Text = "";

    /// <summary>Glyph height in layout units (scaled with the canvas).</summary>
    public float FontSize = 36f;

    public TextAlignment Alignment = TextAlignment.MiddleCenter;
}
