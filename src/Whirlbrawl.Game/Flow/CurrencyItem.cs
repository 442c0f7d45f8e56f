using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Flow;

/// <summary>One entry of the currency list: the currency, its bar and what its payout flies.</summary>
public sealed class CurrencyItem
{
    public Currency currency = new();
    public CurrencyBar? currencyBar;
    public Template? currencyTemplate;
    public SceneObject? poolHolder;
    public List<SceneObject> currencyPool = new();
    public Color additionColor = Color.White;
    public Color defaultColor = Color.White;
}
