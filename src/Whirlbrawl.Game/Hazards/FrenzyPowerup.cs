using System.Collections;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Hazards;

/// <summary>Frenzy: the taker's arms spin at <see cref="speed"/> with flames, and its blows hit harder.</summary>
public sealed class FrenzyPowerup : Powerup
{
    public float speed;
    public float hitIncrease = 5f;
    public float upIncrease = 5f;

    internal PowerupsManager? powerupsManager;

    public override powerupTypes Kind => powerupTypes.Frenzy;

    protected override void StartUp()
    {
        base.StartUp();
        powerupsManager = PowerupsManager.Instance;
    }

    /// <summary>Replaces a running Frenzy: the new one raises the forces again from where they are.</summary>
    protected override void FirePowerup(Character character)
    {
        if (powerupsManager is { } manager)
        {
            manager.speedupEnumerator = ReplaceEffect(manager, manager.speedupEnumerator, character, WindUp, C_SpeedupArms(character));
        }
    }

    public IEnumerator C_SpeedupArms(Character character)
    {
        var arms = character.GetArms();
        powerupsManager!.frenzyArms = arms;
        character.IncreaseHitForce(character.GetHitForce() + hitIncrease, character.GetUpForce() + upIncrease, duration);
        arms?.SetSpeed(speed);
        arms?.SetFrenzyVFX(true);

        yield return PelmorUtilities.GetCachedWait(duration);

        arms?.ResetToDefaultSpeed();
        arms?.SetFrenzyVFX(false);
    }

    /// <summary>The replaced Frenzy never reaches its end: another fighter's arms go back to their own speed now.</summary>
    private static void WindUp(PowerupsManager manager, Character newTaker)
    {
        var earlier = manager.frenzyArms;
        if (earlier != null && earlier != newTaker.GetArms())
        {
            earlier.ResetToDefaultSpeed();
            earlier.SetFrenzyVFX(false);
        }
    }
}
