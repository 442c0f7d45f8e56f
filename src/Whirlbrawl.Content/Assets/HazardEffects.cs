/*
 * Builds the hazards' four particle effects in code. Each method adds a new ParticleEffect to the
 * scene object it is given, sets it up and returns it, so a second call on the same object adds a
 * second effect. Three are one-shots: no loop, a zero steady rate and a single burst at time 0.
 * The flames instead loop and emit steadily. All four simulate in world space and fade to zero
 * alpha, and none is started here by a direct call.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Content.Assets;

/// <summary>The particle effects of the hazards, each set up on the object that carries it.</summary>
internal static class HazardEffects
{
    /// <summary>A ring of dust where a crate touches down.</summary>
    public static ParticleEffect LandingDust(SceneObject at)
    {
        // Turns the carrier itself so that its forward axis points straight up, and the dust
        // leaves the floor. The up hint is Z because Y would be parallel to the new forward and
        // leave the turn undefined.
        at.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var fx = at.AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.Duration = 0.5f;
        fx.RateOverTime = 0f;
        fx.Bursts = [new ParticleBurst(0f, 22)];
        fx.StartLifetime = 0.6f;
        fx.LifetimeJitter = 0.3f;
        fx.StartSpeed = 2.6f;
        fx.SpeedJitter = 0.4f;
        fx.StartSize = 0.4f;
        fx.EndSize = 0.1f;
        fx.StartColor = new Color(0.97f, 0.94f, 0.86f, 0.85f);
        fx.EndColor = new Color(0.97f, 0.94f, 0.86f, 0f);
        fx.ConeAngle = 80f;
        fx.ShapeRadius = 0.45f;
        // The cap must stay at or above the burst count, here 22, or part of the burst would be
        // lost.
        fx.MaxParticles = 26;
        fx.SimulationSpace = SimulationSpace.World;
        return fx;
    }

    /// <summary>A bright burst in the power-up's colours where its crate is taken.</summary>
    public static ParticleEffect TakenBurst(SceneObject at, Color color)
    {
        var fx = at.AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.Duration = 0.6f;
        fx.RateOverTime = 0f;
        fx.Bursts = [new ParticleBurst(0f, 36)];
        fx.StartLifetime = 0.7f;
        fx.LifetimeJitter = 0.4f;
        fx.StartSpeed = 5.5f;
        fx.SpeedJitter = 0.5f;
        fx.StartSize = 0.34f;
        fx.EndSize = 0.05f;
        fx.StartColor = Color.Lerp(color, Palette.Paper, 0.35f);
        // Keeps the power-up's own hue and drops only the alpha, so the pale start deepens in
        // colour as it fades.
        fx.EndColor = new Color(color.R, color.G, color.B, 0f);
        fx.GravityModifier = 0.3f;
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.3f;
        fx.MaxParticles = 40;
        fx.SimulationSpace = SimulationSpace.World;
        return fx;
    }

    /// <summary>The meteor's strike: fire thrown wide and up, fading to smoke.</summary>
    public static ParticleEffect MeteorBurst(SceneObject at)
    {
        var fx = at.AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.Duration = 0.8f;
        fx.RateOverTime = 0f;
        fx.Bursts = [new ParticleBurst(0f, 70)];
        fx.StartLifetime = 0.9f;
        fx.LifetimeJitter = 0.45f;
        fx.StartSpeed = 8f;
        fx.SpeedJitter = 0.6f;
        fx.StartSize = 0.7f;
        fx.EndSize = 0.25f;
        fx.StartColor = new Color(1f, 0.82f, 0.3f, 1f);
        fx.EndColor = new Color(0.35f, 0.3f, 0.3f, 0f);
        fx.GravityModifier = 0.6f;
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.5f;
        fx.MaxParticles = 80;
        fx.SimulationSpace = SimulationSpace.World;
        return fx;
    }

    /// <summary>Flames streaming behind the flying rock.</summary>
    public static ParticleEffect MeteorFlames(SceneObject at)
    {
        var fx = at.AddComponent<ParticleEffect>();
        fx.Loop = true;
        fx.PlayOnEnable = true;
        fx.Duration = 1f;
        // At 60 a second and 0.35 s of life about 21 flames are alive at once, so the cap of 40
        // leaves room for lifetime jitter.
        fx.RateOverTime = 60f;
        fx.StartLifetime = 0.35f;
        fx.LifetimeJitter = 0.3f;
        fx.StartSpeed = 0.8f;
        fx.SpeedJitter = 0.5f;
        fx.StartSize = 0.7f;
        fx.EndSize = 0.1f;
        fx.StartColor = new Color(1f, 0.75f, 0.2f, 1f);
        fx.EndColor = new Color(1f, 0.2f, 0.05f, 0f);
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.35f;
        fx.MaxParticles = 40;
        // World space leaves emitted flames behind as the rock moves on, which makes the trail.
        fx.SimulationSpace = SimulationSpace.World;
        return fx;
    }
}
