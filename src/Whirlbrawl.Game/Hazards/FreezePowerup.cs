using System.Collections;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Hazards;

/// <summary>Freeze: every other living fighter stands still for the power-up's duration.</summary>
public sealed class FreezePowerup : Powerup
{
    internal PowerupsManager? powerupsManager;

    public override powerupTypes Kind => powerupTypes.Freeze;

    protected override void StartUp()
    {
        base.StartUp();
        powerupsManager = PowerupsManager.Instance;
    }

    /// <summary>Replaces a running Freeze: the new one freezes everybody but its own taker again.</summary>
    protected override void FirePowerup(Character character)
    {
        if (powerupsManager is { } manager)
        {
            manager.freezeEnumerator = ReplaceEffect(manager, manager.freezeEnumerator, character, WindUp, C_FreezePlayers(character));
        }
    }

    public IEnumerator C_FreezePlayers(Character character)
    {
        var battle = BattleManager.Instance;
        var fighters = battle != null ? new List<Character>(battle.GetAllCharacters()) : new List<Character>();
        powerupsManager!.freezeTaker = character;
        powerupsManager.frozenFighters = fighters;
        foreach (var f in fighters)
        {
            if (f != character)
            {
                f.Freeze();
            }
        }

        yield return PelmorUtilities.GetCachedWait(duration);

        foreach (var f in fighters)
        {
            if (f != character)
            {
                f.UnFreeze();
            }
        }
    }

    /// <summary>
    /// The replaced Freeze never reaches its end: whoever it froze that the new one will not
    /// freeze again (the new taker, and fighters who died meanwhile) thaws now.
    /// </summary>
    private static void WindUp(PowerupsManager manager, Character newTaker)
    {
        var frozen = manager.frozenFighters;
        if (frozen == null)
        {
            return;
        }

        var living = BattleManager.Instance?.GetAllCharacters();
        foreach (var f in frozen)
        {
            if (f != manager.freezeTaker && (f == newTaker || living == null || !living.Contains(f)))
            {
                f.UnFreeze();
            }
        }
    }
}
