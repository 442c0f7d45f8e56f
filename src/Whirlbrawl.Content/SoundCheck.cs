using Whirlbrawl.Content.Assets;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Content;

/// <summary>
/// A check of the speakers: the game runs as usual (the music as the player left it), one arm
/// hit sounds through the effect player <see cref="HitAt"/> seconds of real time in, and the
/// run ends <see cref="QuitAt"/> seconds in. Nothing is drawn or pressed, so nothing else sounds.
/// </summary>
internal sealed class SoundCheck(World world) : IWorldService
{
    public const double HitAt = 2.0;
    public const double QuitAt = 3.5;

    private bool hit;

    public void FrameEnded()
    {
        double now = world.Time.UnscaledTime;
        if (!hit && now >= HitAt)
        {
            hit = true;
            SFXManager.Play(GameSounds.Shared.Effects.ArmHit);
            world.Log.Info($"sound check: arm hit at {now:0.00} s{(SFXManager.Instance.IsLive() ? string.Empty : " (no effect player: silent)")}");
        }

        if (now >= QuitAt)
        {
            world.Quit();
        }
    }
}
