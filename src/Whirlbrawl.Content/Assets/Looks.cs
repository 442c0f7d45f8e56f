using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Game.Wardrobe;
using static Whirlbrawl.Content.Assets.Palette;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// The wardrobe's stock: the player's own body and the opponents' twelve, and seven arm styles.
/// One look unlocks at about every level through the arenas in order and then every other
/// level into the endless part, and a look costs 50 Cash a level (one win pays 65): the first
/// is bought after the tutorial, the five cheapest of the fourteen unlocked by the last arena
/// can be had by then (the in-order arenas pay 715), and the whole wardrobe takes about a
/// hundred wins.
/// </summary>
/// <remarks>Ids are the store's: never reuse or renumber one, only add new ones.</remarks>
internal static class Looks
{
    public static LookCatalogue Build(Mesh hero, IReadOnlyList<Mesh> skins)
    {
        var catalogue = new LookCatalogue();
        catalogue.fighters.Add(new Look { kind = LookKind.Fighter, id = Look.DefaultId, name = "Sunny", skin = hero });
        (string Skin, int Id, int Level)[] fighters =
        [
            ("Bear", 1, 2), ("Cat", 2, 3), ("Frog", 8, 4), ("Chef", 5, 5), ("Pirate", 4, 6), ("Cowboy", 10, 7),
            ("Penguin", 11, 8), ("Knight", 3, 9), ("Robot", 7, 10), ("Viking", 9, 12), ("Wizard", 6, 14), ("Ninja", 12, 16),
        ];
        foreach (var (name, id, level) in fighters)
        {
            if (skins.FirstOrDefault(s => s.Name == name) is { } skin)
            {
                catalogue.fighters.Add(new Look { kind = LookKind.Fighter, id = id, name = name, unlockLevel = level, skin = skin });
            }
        }

        catalogue.arms.Add(Arms(Look.DefaultId, "Classic", 1, PlayerArm, ArmTrail, 0f));
        catalogue.arms.Add(Arms(1, "Ember", 1, Hex("#E5484D"), Hex("#FFB224"), 0.12f));
        catalogue.arms.Add(Arms(2, "Frost", 3, Hex("#7CCBF5"), Hex("#F0FAFF"), 0.12f));
        catalogue.arms.Add(Arms(3, "Toxic", 5, Hex("#8BD12E"), Hex("#D4FF70"), 0.14f));
        catalogue.arms.Add(Arms(4, "Royal", 8, Hex("#8E4EC6"), Hex("#FFC83D"), 0.14f));
        catalogue.arms.Add(Arms(5, "Shadow", 11, Hex("#2B2D3A"), Hex("#D6409F"), 0.16f));
        catalogue.arms.Add(Arms(6, "Gold", 15, Gold, Hex("#FFFFFF"), 0.2f));
        return catalogue;
    }

    private static Look Arms(int id, string name, int level, Color block, Color trail, float streak) => new()
    {
        kind = LookKind.Arms,
        id = id,
        name = name,
        unlockLevel = level,
        blockColor = block,
        trailColor = trail,
        tipTrailWidth = streak,
    };
}
