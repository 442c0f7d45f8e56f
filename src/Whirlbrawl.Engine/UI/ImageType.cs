namespace Whirlbrawl.Engine.UI;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only the left <see cref="UIImage.FillAmount"/> of the rectangle is drawn (a progress bar).</summary>
    FilledHorizontal,
}
