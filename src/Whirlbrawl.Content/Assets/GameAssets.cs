using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Wardrobe;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// Every asset of one run, made once and shared by all scenes: skins, flags and names (the
/// opponents' identity asset), the fighters' animation controller, and the meshes the scenes
/// place. Scenes of a run point at the same objects, as they would at files on disk.
/// </summary>
internal sealed class GameAssets
{
    public const string DrawHint = "Draw arms with the mouse";

    public GameAssets()
    {
        AIData = new AIData
        {
            names = OpponentNames.All(),
            flags = Flags.All(),
            skins = FighterSkins.All(),
        };
        HeroSkin = FighterSkins.Hero();
        Looks = Assets.Looks.Build(HeroSkin, AIData.skins);
        Animations = FighterAnimations.Build();
        ArmBlock = MeshFactory.Cube(1f, Palette.Paper);
        Crown = Props.Crown();
        PlayerRing = Props.Ring(0.62f, 0.5f, Palette.PlayerRing);
        FreezeCube = MeshFactory.Cube(1f, new Color(0.7f, 0.9f, 1f, 1f));
        Arrow = Props.Arrow(Palette.LoseRed);
        CashUnit = Icons.Coin();
        CashIcon = Icons.Coin();
        Sounds = GameSounds.Shared;
        Hazards = new HazardAssets(MeteorMarkerRadius);
        MusicOn = Icons.MusicOn();
        MusicOff = Icons.MusicOff();
    }

    public GameSounds Sounds { get; }

    /// <summary>The music button's icon while the music plays (a press turns it off).</summary>
    public Sprite MusicOn { get; }

    /// <summary>The music button's icon while the music is off.</summary>
    public Sprite MusicOff { get; }

    /// <summary>The blast radius the meteor marker mesh is drawn for; an arena with another radius scales it.</summary>
    public const float MeteorMarkerRadius = 2f;

    public AIData AIData { get; }

    public Mesh HeroSkin { get; }

    /// <summary>What the wardrobe sells: fighter looks and arm styles.</summary>
    public LookCatalogue Looks { get; }

    public AnimatorController Animations { get; }

    public Mesh ArmBlock { get; }

    public Mesh Crown { get; }

    public Mesh PlayerRing { get; }

    public Mesh FreezeCube { get; }

    public Mesh Arrow { get; }

    public Sprite CashUnit { get; }

    public Sprite CashIcon { get; }

    public HazardAssets Hazards { get; }
}
