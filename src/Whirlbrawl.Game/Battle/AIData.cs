using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Game.Battle;

/// <summary>
/// The designer's pools of opponent names, flags and skins, shared by the battle scenes. The
/// lists are not linked: the i-th name, flag and skin do not belong together.
/// </summary>
public sealed class AIData
{
    public List<string> names = new();
    public List<Sprite> flags = new();
    public List<Mesh> skins = new();

    /// <summary>The list itself; copy it before drawing from it without repetition.</summary>
    public List<string> GetAllNames() => names;

    public List<Sprite> GetAllFlags() => flags;

    public List<Mesh> GetAllSkins() => skins;

    /// <summary>Any name, repeats possible; empty when the asset has none.</summary>
    public string GetRandomName(RandomSource random) => Pick(names, random) ?? string.Empty;

    /// <summary>Any flag, repeats possible; null when the asset has none.</summary>
    public Sprite? GetRandomFlag(RandomSource random) => Pick(flags, random);

    /// <summary>Any skin, repeats possible; null when the asset has none.</summary>
    public Mesh? GetRandomSkin(RandomSource random) => Pick(skins, random);

    private static T? Pick<T>(List<T> list, RandomSource random)
        where T : class => list.Count == 0 ? null : list[random.Range(0, list.Count)];
}
