namespace Whirlbrawl.Game.Wardrobe;

/// <summary>
/// The designer's wardrobe, shared by the screens and the battle scenes: the fighter looks and
/// the arm styles, each list starting with its default look (id 0, owned from the start).
/// </summary>
public sealed class LookCatalogue
{
    public List<Look> fighters = new();
    public List<Look> arms = new();

    public List<Look> Of(LookKind kind) => kind == LookKind.Fighter ? fighters : arms;

    /// <summary>The look with that id, or null when this build has none such (a store from another build).</summary>
    public Look? Find(LookKind kind, int id)
    {
        foreach (var look in Of(kind))
        {
            if (look.id == id)
            {
                return look;
            }
        }

        return null;
    }

    /// <summary>The default look of a kind; null only for an empty list.</summary>
    public Look? Default(LookKind kind) => Find(kind, Look.DefaultId) ?? (Of(kind) is { Count: > 0 } list ? list[0] : null);
}
