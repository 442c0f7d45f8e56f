using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Hazards;

/// <summary>
/// What a box does to its taker for the box's time: one object per manager, wound back for each
/// take, so a battle's power-ups make no garbage.
/// </summary>
internal abstract class PowerupEffect<TBox>(PowerupsManager manager) : TimedEffect
    where TBox : Powerup
{
    public PowerupsManager Manager => manager;

    /// <summary>The box taken and who took it; set by <see cref="Wind"/> before the first step.</summary>
    protected TBox? Box { get; private set; }

    protected Character? Taker { get; private set; }

    public PowerupEffect<TBox> Wind(TBox from, Character character)
    {
        Box = from;
        Taker = character;
        Reset();
        return this;
    }
}
