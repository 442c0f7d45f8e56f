using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Flow;

/// <summary>One currency on screen: the icon the payout flies into, and the balance.</summary>
public sealed class CurrencyBar : Component
{
    public UIRect? currencyIcon;
    public UIText? currencyText;
}
