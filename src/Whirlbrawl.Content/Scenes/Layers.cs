namespace Whirlbrawl.Content.Scenes;

/// <summary>The object layers of the battle scenes and the masks the sensors use.</summary>
internal static class Layers
{
    public const int Default = 0;
    public const int Fighters = 8;
    public const int Arms = 9;
    public const int Ground = 10;
    public const int KillZone = 11;

    /// <summary>Power-up crates and the meteor: they sense fighters (and the meteor the floor), nothing senses them.</summary>
    public const int Hazards = 12;

    /// <summary>Arm blocks and the kill zone react to fighters only, never to each other.</summary>
    public const int FightersMask = 1 << Fighters;

    public const int GroundMask = 1 << Ground;
}
