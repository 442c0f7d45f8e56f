/*
 * Builds the four particle effects of a fight: hit sparks, walking dust, winner's confetti and
 * frenzy flames. Each method adds a new ParticleEffect to the object it is given, fills in its
 * settings and returns it, so the caller keeps the reference and nothing is shared between calls.
 * All four simulate in world space, so particles already in the air stay where they were thrown
 * when the carrier moves on. The two cone effects also turn their carrier.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Content.Assets;

/// <summary>The particle effects of a battle, each set up on the object that carries it.</summary>
internal static class Effects
{
    /// <summary>A burst of hot sparks where an arm lands a blow.</summary>
    public static ParticleEffect HitSparks(SceneObject at)
    {
        var fx = at.AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.Duration = 0.4f;
        // With no steady rate, the sparks all come from the one burst at time 0. Its 26 particles
        // leave room for 14 more under the cap of 40, should a second hit land before the first
        // sparks die.
        fx.RateOverTime = 0f;
        fx.Bursts = [new ParticleBurst(0f, 26)];
        fx.StartLifetime = 0.45f;
        fx.LifetimeJitter = 0.4f;
        fx.StartSpeed = 7f;
        fx.SpeedJitter = 0.5f;
        fx.StartSize = 0.32f;
        fx.EndSize = 0.04f;
        fx.StartColor = new Color(1f, 0.95f, 0.55f, 1f);
        fx.EndColor = new Color(1f, 0.35f, 0.1f, 0f);
        fx.GravityModifier = 0.8f;
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.15f;
        fx.MaxParticles = 40;
        fx.SimulationSpace = SimulationSpace.World;
        return fx;
    }

    /// <summary>Little dust puffs kicked up at the feet while the fighter is about.</summary>
    public static ParticleEffect WalkDust(SceneObject at)
    {
        // Aims the object's forward axis straight up so that the cone opens upward; Z serves as
        // the up hint because Y would be parallel to the aim. This overwrites the object's local
        // rotation, so anything else hanging on it turns too.
        at.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var fx = at.AddComponent<ParticleEffect>();
        fx.Loop = true;
        fx.PlayOnEnable = true;
        fx.Duration = 1f;
        fx.RateOverTime = 7f;
        fx.StartLifetime = 0.55f;
        fx.LifetimeJitter = 0.3f;
        fx.StartSpeed = 0.9f;
        fx.SpeedJitter = 0.5f;
        fx.StartSize = 0.28f;
        fx.EndSize = 0.05f;
        fx.StartColor = new Color(0.96f, 0.93f, 0.86f, 0.7f);
        fx.EndColor = new Color(0.96f, 0.93f, 0.86f, 0f);
        fx.ConeAngle = 50f;
        fx.ShapeRadius = 0.25f;
        // At 7 puffs a second living about 0.55 s, some 4 are alive at once, well under this cap.
        fx.MaxParticles = 16;
        fx.SimulationSpace = SimulationSpace.World;
        return fx;
    }

    /// <summary>Confetti fountain over the winner.</summary>
    public static ParticleEffect WinConfetti(SceneObject at)
    {
        // Overwrites the carrier's local rotation to throw the cone upward, as in WalkDust.
        at.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var fx = at.AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.Duration = 1.6f;
        fx.RateOverTime = 70f;
        fx.Bursts = [new ParticleBurst(0f, 60)];
        fx.StartLifetime = 2.2f;
        fx.LifetimeJitter = 0.3f;
        fx.StartSpeed = 9f;
        fx.SpeedJitter = 0.35f;
        fx.StartSize = 0.3f;
        fx.EndSize = 0.22f;
        fx.StartColor = Palette.Gold;
        fx.EndColor = new Color(1f, 0.3f, 0.6f, 0.2f);
        fx.GravityModifier = 0.45f;
        fx.ConeAngle = 35f;
        fx.ShapeRadius = 0.4f;
        // One run emits 60 at the start plus 70 × 1.6 = 112, so 172 in all. Raise this cap along
        // with the rate or the duration, or the fountain may be cut short.
        fx.MaxParticles = 240;
        fx.SimulationSpace = SimulationSpace.World;
        return fx;
    }

    /// <summary>Flames licking off the arms while the frenzy lasts (a template, copied onto the blocks).</summary>
    public static ParticleEffect FrenzyFlames(SceneObject at)
    {
        var fx = at.AddComponent<ParticleEffect>();
        fx.Loop = true;
        fx.Duration = 1f;
        fx.RateOverTime = 28f;
        fx.StartLifetime = 0.4f;
        fx.LifetimeJitter = 0.3f;
        fx.StartSpeed = 1.6f;
        fx.SpeedJitter = 0.5f;
        fx.StartSize = 0.36f;
        fx.EndSize = 0.05f;
        fx.StartColor = new Color(1f, 0.85f, 0.2f, 1f);
        fx.EndColor = new Color(1f, 0.15f, 0.05f, 0f);
        // Negative gravity makes the flames rise, so the carrier needs no turning.
        fx.GravityModifier = -0.35f;
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.12f;
        fx.MaxParticles = 30;
        fx.SimulationSpace = SimulationSpace.World;
        return fx;
    }
}
