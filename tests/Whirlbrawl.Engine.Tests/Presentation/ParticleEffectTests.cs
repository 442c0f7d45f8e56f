/*
 * Checks how a ParticleEffect spawns, ages, limits, moves and clears its particles, and that
 * enabling one allocates nothing. Tests build an effect, call Play and then step the host, because
 * particles appear during a frame and not inside Play. Stopping with clear and deactivating, by
 * contrast, take effect without a step.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Tests.Core;

namespace Whirlbrawl.Engine.Tests.Presentation;

public class ParticleEffectTests
{
    /// <summary>
    /// Emits only its burst at time 0, as the rate is 0 and Loop is off, and is returned unplayed.
    /// Size and alpha both fall from 1 to 0 over the lifetime, so each reads as the share of life
    /// left: 0.14 s into 0.3 s gives about 0.53.
    /// </summary>
    private static ParticleEffect Burst(TestWorld t, int count, float lifetime)
    {
        var fx = t.World.CreateObject("FX").AddComponent<ParticleEffect>();
        fx.Loop = false;
        fx.Duration = 0.5f;
        fx.RateOverTime = 0f;
        fx.Bursts = [new ParticleBurst(0f, count)];
        fx.StartLifetime = lifetime;
        fx.StartSize = 1f;
        fx.EndSize = 0f;
        fx.StartColor = Color.White;
        fx.EndColor = Color.Clear;
        return fx;
    }

    [Fact]
    public void EffectsMadeSwitchedOffCostNothingWhenTheyAreFirstSwitchedOn()
    {
        var t = new TestWorld();
        var holders = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var fx = Burst(t, 4, 0.3f);
            fx.MaxParticles = 8;
            fx.Node.SetActive(false);
            holders.Add(fx.Node);
        }

        t.Host.Step();
        // Read after the step, so that frame's allocations stay out of the count. The loop below
        // adds none of its own, since a List enumerator is a struct.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var holder in holders)
        {
            holder.SetActive(true);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        t.Host.Step();
        // Confirms that the effects did register, so the zero above was not reached by doing
        // nothing.
        Assert.Equal(40, PresentationService.Of(t.World).ParticleEffects.Count);
    }

    [Fact]
    public void ABurstSpawnsItsCountWhichDieAfterTheirLifetime()
    {
        var t = new TestWorld(); // 0.02 s frames
        var fx = Burst(t, 12, 0.3f);
        t.Host.Step();
        Assert.Equal(0, fx.ParticleCount); // nothing until played
        Assert.False(fx.IsPlaying);

        fx.Play();
        t.Host.Step();
        Assert.True(fx.IsPlaying);
        Assert.Equal(12, fx.ParticleCount);
        Assert.Equal(12, fx.Positions.Length);
        Assert.Equal(1f, fx.Sizes[0]);          // just born: start size and colour
        Assert.Equal(Color.White, fx.Colors[0]);

        t.Host.RunFrames(7);                    // 0.14 s old: about halfway through life
        Assert.Equal(12, fx.ParticleCount);
        Assert.InRange(fx.Sizes[0], 0.5f, 0.56f);
        Assert.InRange(fx.Colors[0].A, 0.5f, 0.56f);

        t.Host.RunFrames(9);                    // 0.32 s old: gone; the cycle (0.5 s) still runs
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsPlaying);

        t.Host.RunFrames(10);                   // past the duration, nothing alive: stopped of itself
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);

        fx.Play();                              // plays again; and again while playing, keeping the live ones
        t.Host.Step();
        fx.Play();
        t.Host.Step();
        // 12 still alive from the first Play plus 12 from the second.
        Assert.Equal(24, fx.ParticleCount);
    }

    [Fact]
    public void RateEmissionLoopsTheLimitHoldsAndStopLetsParticlesFinish()
    {
        var t = new TestWorld();
        var fx = t.World.CreateObject("FX").AddComponent<ParticleEffect>();
        fx.RateOverTime = 50f;
        fx.Duration = 0.2f;
        fx.Loop = true;
        // Outlasts the whole test of about 1.5 s, so no particle dies of age and the counts depend
        // on emission, the limit and clearing.
        fx.StartLifetime = 10f;
        fx.Bursts = [new ParticleBurst(0.15f, 3)];
        fx.Play();
        t.Host.RunFrames(25);                   // 0.5 s: 25 by rate, bursts at 0.15 and 0.35 of the run
        // 25 by rate plus two bursts of 3 makes 31, as the burst time counts from the start of
        // each 0.2 s cycle. The range leaves one either way for frame edges.
        Assert.InRange(fx.ParticleCount, 30, 32);

        fx.MaxParticles = 40;
        fx.Play();
        t.Host.RunFrames(50);
        Assert.Equal(40, fx.ParticleCount);

        fx.Stop();
        Assert.False(fx.IsPlaying);
        t.Host.Step();
        Assert.Equal(40, fx.ParticleCount);     // no new ones, the live ones stay
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void WorldParticlesStayBehindLocalOnesFollowAndGravityPullsDown()
    {
        var t = new TestWorld();
        // With no start speed, only the emitter's move and gravity can change a position.
        ParticleEffect Make(SimulationSpace space)
        {
            var fx = Burst(t, 5, 5f);
            fx.StartSpeed = 0f;
            fx.SimulationSpace = space;
            fx.Play();
            return fx;
        }

        var world = Make(SimulationSpace.World);
        var local = Make(SimulationSpace.Local);
        var falling = Make(SimulationSpace.World);
        falling.GravityModifier = 1f;
        // Spawns the particles at the origin before the emitters move, so the move acts on
        // particles already alive.
        t.Host.Step();

        world.Node.Position = new Vector3(10f, 0f, 0f);
        local.Node.Position = new Vector3(10f, 0f, 0f);
        t.Host.RunFrames(50); // 1 s
        Assert.Equal(Vector3.Zero, world.Positions[0]);
        Assert.Equal(new Vector3(10f, 0f, 0f), local.Positions[0]);
        Assert.InRange(falling.Positions[0].Y, -5.5f, -4.5f); // ½ g t² ≈ 4.9
    }

    [Fact]
    public void ACopyPlaysOnItsOwnAndDeactivatingClears()
    {
        var t = new TestWorld();
        var template = new Template<ParticleEffect>("FX", fx =>
        {
            var effect = fx.AddComponent<ParticleEffect>();
            effect.RateOverTime = 0f;
            effect.Bursts = [new ParticleBurst(0f, 4)];
            effect.StartLifetime = 5f;
            return effect;
        });

        var a = t.World.Instantiate(template);
        var b = t.World.Instantiate(template);
        a.Play();
        t.Host.Step();
        Assert.Equal(4, a.ParticleCount);
        Assert.False(b.IsPlaying);
        Assert.Equal(0, b.ParticleCount);

        b.Play();
        t.Host.Step();
        // No step follows, so deactivating must itself drop the particles and end playing.
        a.Node.SetActive(false);
        Assert.Equal(0, a.ParticleCount);
        Assert.False(a.IsPlaying);
        Assert.Equal(4, b.ParticleCount);

        var playsAtOnce = new Template<ParticleEffect>("Auto", fx =>
        {
            var effect = fx.AddComponent<ParticleEffect>();
            effect.PlayOnEnable = true;
            // Still not playing while the template is being built; Instantiate has to start the
            // effect before it returns, as the check below runs without a step.
            Assert.False(effect.IsPlaying);
            return effect;
        });
        Assert.True(t.World.Instantiate(playsAtOnce).IsPlaying);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        Vector3[] Run()
        {
            var t = new TestWorld(seed: 7);
            var fx = Burst(t, 6, 5f);
            fx.Shape = ParticleShape.Sphere;
            fx.SpeedJitter = 0.5f;
            fx.Play();
            t.Host.RunFrames(10);
            return fx.Positions.ToArray();
        }

        var first = Run();
        Assert.Equal(first, Run());
        // Equal runs would prove little if the particles all sat on one point, so two of them must
        // differ.
        Assert.NotEqual(first[0], first[1]);
    }
}
