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

    public override powerupTypes Kind => powerupTypes.Frenzy;

    /// <summary>Replaces a running Frenzy: the new one raises the forces again from where they are.</summary>
    protected override void FirePowerup(Character character)
    {
        if (powerupsManager is { } manager)
        {
            manager.speedupEnumerator = ReplaceEffect(manager, manager.speedupEnumerator, character, C_SpeedupArms(character));
        }
    }

    /// <summary>
    /// The effect as a routine of the manager: one object there, wound back for each Frenzy
    /// (a running one is stopped first), so taking a Frenzy makes no garbage.
    /// </summary>
    public IEnumerator C_SpeedupArms(Character character)
    {
        var manager = powerupsManager!;
        return (manager.frenzyEffect ??= new FrenzyEffect(manager)).Wind(this, character);
    }

    /// <summary>Speeds up and sets alight the taker's arms and raises its forces, for the box's duration.</summary>
    internal sealed class FrenzyEffect(PowerupsManager manager) : PowerupEffect<FrenzyPowerup>(manager)
    {
        private ArmsRotator? arms;

        protected override float Begin()
        {
            var b = Box!;
            var character = Taker!;
            arms = character.GetArms();
            Manager.frenzyArms = arms;
            character.IncreaseHitForce(character.GetHitForce() + b.hitIncrease, character.GetUpForce() + b.upIncrease, b.duration);
            arms?.SetSpeed(b.speed);
            arms?.SetFrenzyVFX(true);
            return b.duration;
        }

        protected override void End()
        {
            arms?.ResetToDefaultSpeed();
            arms?.SetFrenzyVFX(false);
        }
    }

    /// <summary>The replaced Frenzy never reaches its end: another fighter's arms go back to their own speed now.</summary>
    protected override void WindUp(PowerupsManager manager, Character newTaker)
    {
        var earlier = manager.frenzyArms;
        if (earlier != null && earlier != newTaker.GetArms())
        {
            earlier.ResetToDefaultSpeed();
            earlier.SetFrenzyVFX(false);
        }
    }
}
