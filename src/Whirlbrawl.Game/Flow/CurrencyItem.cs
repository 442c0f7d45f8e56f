using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Flow;

/// <summary>One entry of the currency list: the currency, its bar and what its payout flies.</summary>
/// <remarks>Copied with its manager, so a copied root's entries point at the copy's own bar and pool.</remarks>
[CopyByValue]
public sealed class CurrencyItem
{
    public Currency currency = new();
    public CurrencyBar? currencyBar;
    public SceneObject? currencyTemplate;
    public SceneObject? poolHolder;
    public List<SceneObject> currencyPool = new();
    public Color additionColor = Color.White;
    public Color defaultColor = Color.White;
}
