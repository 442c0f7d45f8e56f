/*
 * Plays a clip each time its parachute reports reaching the ground, by way of a listener added on
 * the first run and removed when the component is disabled.
 */
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Content.Templates;

/// <summary>A parachute's touchdown thud, wired to its landing event as the scene data wires listeners.</summary>
internal sealed class LandingSound : Component
{
    public Parachute? parachute;
    public SFXManager.SFXClip? sound;

    private Action? listener;

    protected override void OnFirstRun()
    {
        // Kept in a field so that OnDisabled removes the very delegate added here.
        listener = Play;
        parachute?.OnGroundReach.AddListener(listener);
    }

    protected override void OnDisabled()
    {
        if (listener != null)
        {
            parachute?.OnGroundReach.RemoveListener(listener);
        }
    }

    private void Play()
    {
        if (SFXManager.Instance.IsLive())
        {
            SFXManager.Instance!.PlayClip(sound);
        }
    }
}
