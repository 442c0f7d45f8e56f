namespace Whirlbrawl.Game.Flow;

/// <summary>A currency as the designer defines it; its id is also the store key of its balance.</summary>
public sealed class Currency
{
    public string id = "";
    public int startAmount;
    public bool isCapped;
    public int maxCap;

    public string GetID() => id;

    public int GetStartAmount() => startAmount;

    public bool IsCapped() => isCapped;

    public int GetMaxCap() => maxCap;
}
