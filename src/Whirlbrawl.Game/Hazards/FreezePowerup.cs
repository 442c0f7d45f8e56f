using System.Collections;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Hazards;

/// <summary>Freeze: every other living fighter stands still for the power-up's duration.</summary>
public sealed class FreezePowerup : Powerup
{
    public override powerupTypes Kind => powerupTypes.Freeze;

    /// <summary>Replaces a running Freeze: the new one freezes everybody but its own taker again.</summary>
    protected override void FirePowerup(Character character)
    {
        if (powerupsManager is { } manager)
        {
            manager.freezeEnumerator = ReplaceEffect(manager, manager.freezeEnumerator, character, C_FreezePlayers(character));
        }
    }

    /// <summary>
    /// The effect as a routine of the manager: one object there, wound back for each Freeze
    /// (a running one is stopped first), so taking a Freeze makes no garbage.
    /// </summary>
    public IEnumerator C_FreezePlayers(Character character)
    {
        var manager = powerupsManager!;
        return (manager.freezeEffect ??= new FreezeEffect(manager)).Wind(this, character);
    }

    /// <summary>
    /// Freezes everybody living but the taker, waits the box's duration, thaws them. The living
    /// are read at the first step, after a replaced Freeze has been wound up: the list the
    /// manager holds is that one's until then.
    /// </summary>
    internal sealed class FreezeEffect(PowerupsManager manager) : PowerupEffect<FreezePowerup>(manager)
    {
        private readonly List<Character> fighters = [];

        /// <summary>Makes room for <paramref name="count"/> fighters, so a Freeze lists them without garbage.</summary>
        public void Reserve(int count) => fighters.EnsureCapacity(count);

        protected override float Begin()
        {
            fighters.Clear();
            if (BattleManager.Instance is { } battle)
            {
                fighters.AddRange(battle.GetAllCharacters());
            }

            Manager.freezeTaker = Taker;
            Manager.frozenFighters = fighters;
            foreach (var f in fighters)
            {
                if (f != Taker)
                {
                    f.Freeze();
                }
            }

            return Box!.duration;
        }

        protected override void End()
        {
            foreach (var f in fighters)
            {
                if (f != Taker)
                {
                    f.UnFreeze();
                }
            }
        }
    }

    /// <summary>
    /// The replaced Freeze never reaches its end: whoever it froze that the new one will not
    /// freeze again (the new taker, and fighters who died meanwhile) thaws now.
    /// </summary>
    protected override void WindUp(PowerupsManager manager, Character newTaker)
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
