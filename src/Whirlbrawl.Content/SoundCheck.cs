using Whirlbrawl.Content.Assets;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Content;

/// <summary>
/// A check of the speakers: the game runs as usual (the music as the player left it), one arm
/// hit sounds through the effect player <see cref="HitAt"/> seconds of real time in, every
/// sound of a busy late arena at once <see cref="PileUpAt"/> s in (the loudest the game gets:
/// it must come out clean), and the run ends <see cref="QuitAt"/> s in. Nothing is drawn or
/// pressed, so nothing else sounds.
/// </summary>
internal sealed class SoundCheck(World world) : IWorldService
{
    public const double HitAt = 2.0;
    public const double PileUpAt = 3.0;
    public const double QuitAt = 5.4;

    private bool hit;
    private bool pileUp;

    public void FrameEnded()
    {
        double now = world.Time.UnscaledTime;
        var fx = GameSounds.Shared.Effects;
        if (!hit && now >= HitAt)
        {
            hit = true;
            SFXManager.Play(fx.ArmHit);
            world.Log.Info($"sound check: arm hit at {now:0.00} s{(SFXManager.Instance.IsLive() ? string.Empty : " (no effect player: silent)")}");
        }

        if (!pileUp && now >= PileUpAt)
        {
            // A meteor striking a fighter who falls as the crown moves and the battle is won,
            // a crate landing and both power-ups taken, over a flurry of hits.
            pileUp = true;
            foreach (var effect in new[] { fx.MeteorImpact, fx.MeteorFlight, fx.Fall, fx.CrownMove, fx.Win, fx.ParachuteLanding, fx.FrenzyTaken, fx.FreezeTaken, fx.ArmHit, fx.ArmHit })
            {
                SFXManager.Play(effect);
            }

            world.Log.Info($"sound check: every effect at once at {now:0.00} s");
        }

        if (now >= QuitAt)
        {
            world.Quit();
        }
    }
}
