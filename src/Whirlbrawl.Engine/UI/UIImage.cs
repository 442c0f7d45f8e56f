using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Engine.UI;

/// <summary>A picture tinted by its colour; without a sprite, a plain rectangle of the colour.</summary>
public sealed class UIImage : UIGraphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite;

    public ImageType Type = ImageType.Simple;

    /// <summary>0..1: the share drawn from the left under <see cref="ImageType.FilledHorizontal"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
