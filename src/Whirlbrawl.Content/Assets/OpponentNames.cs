namespace Whirlbrawl.Content.Assets;

/// <summary>Display names for the opponents: short, silly, easy to read above a spinning fighter.</summary>
internal static class OpponentNames
{
    public static List<string> All() =>
    [
        "Spinzo", "Whirla", "Bonkbeard", "Twirlie", "Captain Flop", "Noodle Nora", "Gusty Gus", "Zippo",
        "Rumbleton", "Dizzy Dot", "Sir Wobble", "Cyclona", "Tumbles", "Kernel Pop", "Swirlock", "Bumble Bo",
        "Mighty Mo", "Pinwheel Pip", "Knockout Kit", "Loopy Lou", "Grizzle", "Twister Tess", "Boomerang Ben", "Fizz",
    ];
}
