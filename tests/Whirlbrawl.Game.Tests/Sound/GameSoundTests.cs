/*
 * Checks which sounds are requested, and in what order, without playing audio. An SFXManager with
 * a pool of sources is put into a battle or onto the root of the game flow, and the effects under
 * test get clips with telling names. Heard then reads those names back from the sources used so
 * far. The order holds as long as the pool has not wrapped round, so a test that makes more sounds
 * than Pool needs a larger one.
 */
using System.Numerics;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Tests.Battle;
using Whirlbrawl.Game.Tests.Flow;
using Whirlbrawl.Game.Sound;
using static Whirlbrawl.Game.Sound.SFXManager;

namespace Whirlbrawl.Game.Tests.Sound;

/// <summary>The moments of a battle and of its result screens that the player hears, in order.</summary>
public class GameSoundTests
{
    private const int Pool = 32;

    /// <summary>
    /// The name is what the tests compare. The clip itself is 441 silent samples, 10 milliseconds
    /// at 44100 Hz, and both ends of volume and pitch are 1, leaving no variation.
    /// </summary>
    private static SFXClip Effect(string name) => new()
    {
        clips = [new AudioClip(name, new float[441], 44100)],
        volume = new Vector2(1f, 1f),
        pitch = new Vector2(1f, 1f),
    };

    private static SFXManager AddPlayer(SceneObject on)
    {
        var player = on.AddComponent<SFXManager>();
        for (int i = 0; i < Pool; i++)
        {
            player.Sources.Add(on.AddComponent<AudioSource>());
        }

        return player;
    }

    /// <summary>The clips the player was asked for so far, oldest first (the pool is big enough to keep them all).</summary>
    private static List<string> Heard(SFXManager player) =>
        player.Sources.Take(player.CurrentSourceIndex).Select(s => s.Clip!.Name).ToList();

    [Fact]
    public void ArmHitsFallsAndTheCrownSoundButAMeteorsPushBringsNoHitSound()
    {
        SFXManager? player = null;
        var scene = new BattleScene(opponents: 2, configure: s =>
        {
            player = AddPlayer(s.World.CreateObject("Sound"));
            s.Manager.crownSFX = Effect("crown");
            foreach (var c in s.World.FindObjectsOfType<Character>())
            {
                c.hitSFX = Effect("hit");
                c.fallSFX = Effect("fall");
            }
        });
        scene.Settle();
        var (a, b) = (scene.Opponents[0], scene.Opponents[1]);

        Assert.True(CharacterTests.TryHit(a, scene.Player));
        Assert.True(CharacterTests.TryHit(b, null)); // a meteor's push
        // Both hits landed, yet one sound was requested: the hit with no attacker is silent.
        Assert.Equal(["hit"], Heard(player!));

        a.Die(); // knocked off by the player: the crown moves
        b.Die(); // no killer: the crown stays put until the survivor gets it, silently
        Assert.Equal(["hit", "fall", "crown", "fall"], Heard(player!));
    }

    [Fact]
    public void WithoutALivePlayerTheBattleGoesOnSilently()
    {
        // No player is added here, although the hit effect is set, so the hit and the fall ask for
        // sound with nothing there to play it.
        var scene = new BattleScene(opponents: 1, configure: s =>
        {
            foreach (var c in s.World.FindObjectsOfType<Character>())
            {
                c.hitSFX = Effect("hit");
            }
        });
        scene.Settle();
        Assert.True(CharacterTests.TryHit(scene.Opponents[0], scene.Player));
        scene.Opponents[0].Die();
        Assert.True(scene.Manager.playerWon);
    }

    [Fact]
    public void TheWinJinglePlaysWithTheWinScreenAndEachPaidUnitClinksAsItLands()
    {
        SFXManager? player = null;
        var f = new FlowScene(loadOnStart: false, root: top =>
        {
            player = AddPlayer(top);
            var screens = top.GetComponent<UIManager>()!;
            screens.winSFX = Effect("win");
            screens.loseSFX = Effect("lose");
            top.GetComponent<CurrencyManager>()!.unitArrivalSFX = Effect("coin");
        });
        f.Levels.NextLevel();
        f.FinishLoad();
        var live = SFXManager.Instance!;

        f.Levels.LevelFinished(true);
        f.Host.Step();
        // A single frame after the win is enough for the jingle, unlike the lose sound, which
        // comes about a second late.
        Assert.Equal(["win"], Heard(live));

        // Long enough for the shown units to finish their flight, so the count below is final: one
        // clink for each, up to maxUnitsToShow.
        f.Host.RunSeconds(6);
        var heard = Heard(live);
        Assert.Equal("win", heard[0]);
        Assert.Equal(f.Currencies.maxUnitsToShow, heard.Count(n => n == "coin"));
        Assert.DoesNotContain("lose", heard);
        _ = player;
    }

    [Fact]
    public void TheLoseStingPlaysWhenTheLoseScreenComesUp()
    {
        var f = new FlowScene(loadOnStart: false, root: top =>
        {
            AddPlayer(top);
            var screens = top.GetComponent<UIManager>()!;
            screens.winSFX = Effect("win");
            screens.loseSFX = Effect("lose");
        });
        f.Levels.NextLevel();
        f.FinishLoad();

        f.Levels.LevelFinished(false);
        // The two waits enclose the delay of the lose screen: still silent after 0.9 seconds,
        // heard by 1.1. Changing that delay means moving both.
        f.Host.RunSeconds(0.9);
        Assert.Empty(Heard(SFXManager.Instance!));
        f.Host.RunSeconds(0.2);
        Assert.Equal(["lose"], Heard(SFXManager.Instance!));
    }
}
