using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Presentation;

public enum ParticleShape
{
    /// <summary>Particles leave in every direction from a ball of <see cref="ParticleEffect.ShapeRadius"/>.</summary>
    Sphere,

    /// <summary>Particles leave along the object's forward within <see cref="ParticleEffect.ConeAngle"/> degrees, from a disc of <see cref="ParticleEffect.ShapeRadius"/>.</summary>
    Cone,
}

public enum SimulationSpace
{
    /// <summary>Live particles stay where they were born when the object moves (dust, sparks).</summary>
    World,

    /// <summary>Live particles move with the object (an aura).</summary>
    Local,
}

/// <summary>Particles released at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A small CPU particle system. <see cref="Play"/> starts a cycle of <see cref="Duration"/>
/// seconds (again from the start if already playing, keeping live particles); during it
/// particles are emitted at <see cref="RateOverTime"/> per second plus the <see cref="Bursts"/>;
/// a looping effect starts the next cycle at the end, a non-looping one stops emitting.
/// <see cref="Stop"/> stops emitting and lets live particles finish. <see cref="IsPlaying"/>
/// holds from Play until Stop, or, without loop, until the cycle ended and the last particle
/// died. Simulated by the presentation service at the end of each frame on scaled frame time,
/// with the world's random source; nothing is allocated once the effect has played.
/// Renderers read <see cref="ParticleCount"/> and the world-space <see cref="Positions"/>,
/// <see cref="Sizes"/> and <see cref="Colors"/>. Deactivating the object clears the effect.
/// A copy starts stopped and empty (and plays on enable if <see cref="PlayOnEnable"/>).
/// </summary>
public sealed class ParticleEffect : Component
{
    private const float GravityAcceleration = 9.81f;

    // Simulation state per particle, parallel arrays; slots 0..count-1 are live.
    private Vector3[] simPositions = [];
    private Vector3[] velocities = [];
    private float[] ages = [];
    private float[] lifetimes = [];

    // What renderers read, refreshed each simulated frame.
    private Vector3[] worldPositions = [];
    private float[] sizes = [];
    private Color[] colors = [];

    private int count;
    private bool playing;
    private bool emitting;
    private float cycleTime;
    private float emitCarry;
    private int nextBurst;
    private ParticleBurst[] bursts = [];
    private int maxParticles = 100;

    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    /// <summary>Plays each time the component becomes enabled on an active object.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Released at their times in each cycle (kept sorted by time).</summary>
    public ParticleBurst[] Bursts
    {
        get => bursts;
        set => bursts = [.. value.OrderBy(static b => b.Time)];
    }

    public float StartLifetime { get; set; } = 1f;

    /// <summary>0..1: each lifetime is drawn from StartLifetime × (1 ± jitter).</summary>
    public float LifetimeJitter { get; set; }

    public float StartSpeed { get; set; } = 5f;

    /// <summary>0..1: each speed is drawn from StartSpeed × (1 ± jitter).</summary>
    public float SpeedJitter { get; set; }

    /// <summary>Size (diameter, world units) at birth; it goes linearly to <see cref="EndSize"/> at death.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Multiple of 9.81 m/s² pulling down (world −y).</summary>
    public float GravityModifier { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>
    /// Live particles at most; the buffers are sized when this is set (or, left at its default,
    /// when the effect is first enabled), so enabling or playing later costs no garbage.
    /// </summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = value;
            EnsureCapacity();
        }
    }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    public bool IsPlaying => playing;

    public int ParticleCount => count;

    public ReadOnlySpan<Vector3> Positions => worldPositions.AsSpan(0, count);

    public ReadOnlySpan<float> Sizes => sizes.AsSpan(0, count);

    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, count);

    public void Play()
    {
        EnsureCapacity();
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Releases <paramref name="n"/> particles now (up to the limit), playing or not.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        Spawn(n);
        RefreshView();
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        Age(dt);
        if (emitting)
        {
            AdvanceEmission(dt);
        }

        if (playing && !emitting && !Loop && count == 0)
        {
            playing = false;
        }

        RefreshView();
    }

    private void Age(float dt)
    {
        var g = new Vector3(0f, -GravityAcceleration * GravityModifier, 0f);
        if (SimulationSpace == SimulationSpace.Local && g != Vector3.Zero)
        {
            // Gravity still pulls world-down when particles live in the object's space.
            g = Vector3.Transform(g, Quaternion.Conjugate(Node.Rotation));
        }

        for (int i = 0; i < count; i++)
        {
            ages[i] += dt;
            if (ages[i] >= lifetimes[i])
            {
                count--;
                MoveSlot(count, i);
                i--;
                continue;
            }

            velocities[i] += g * dt;
            simPositions[i] += velocities[i] * dt;
        }
    }

    private void AdvanceEmission(float dt)
    {
        float duration = Math.Max(Duration, 1e-4f);
        float t0 = cycleTime;
        float t1 = t0 + dt;
        int cycles = 0;
        while (true)
        {
            float end = Math.Min(t1, duration);
            bool cycleEnds = t1 >= duration;
            EmitBursts(end, cycleEnds);
            emitCarry += RateOverTime * (end - t0);
            int n = (int)emitCarry;
            if (n > 0)
            {
                emitCarry -= n;
                Spawn(n);
            }

            if (!cycleEnds)
            {
                cycleTime = t1;
                return;
            }

            if (!Loop)
            {
                cycleTime = duration;
                emitting = false;
                return;
            }

            if (++cycles > 100)
            {
                // A stall of a hundred cycles in one frame: drop the backlog.
                cycleTime = 0f;
                nextBurst = 0;
                return;
            }

            t0 = 0f;
            t1 -= duration;
            nextBurst = 0;
        }
    }

    private void EmitBursts(float end, bool cycleEnds)
    {
        while (nextBurst < bursts.Length && (bursts[nextBurst].Time < end || (cycleEnds && bursts[nextBurst].Time <= end)))
        {
            Spawn(bursts[nextBurst].Count);
            nextBurst++;
        }
    }

    private void Spawn(int n)
    {
        var rnd = World.Random;
        bool local = SimulationSpace == SimulationSpace.Local;
        var rot = Node.Rotation;
        var origin = Node.Position;
        for (int k = 0; k < n && count < MaxParticles && count < ages.Length; k++)
        {
            Vector3 dir;
            Vector3 offset;
            if (Shape == ParticleShape.Sphere)
            {
                dir = rnd.OnUnitSphere();
                offset = ShapeRadius > 0f ? dir * (ShapeRadius * rnd.Value) : Vector3.Zero;
            }
            else
            {
                float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
                float cos = 1f - (rnd.Value * (1f - cosMax));
                float sin = MathF.Sqrt(Math.Max(0f, 1f - (cos * cos)));
                float phi = rnd.Value * MathF.PI * 2f;
                dir = new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
                if (ShapeRadius > 0f)
                {
                    var disc = rnd.InsideUnitCircle() * ShapeRadius;
                    offset = new Vector3(disc.X, disc.Y, 0f);
                }
                else
                {
                    offset = Vector3.Zero;
                }
            }

            float speed = StartSpeed * (SpeedJitter > 0f ? 1f + (SpeedJitter * rnd.Range(-1f, 1f)) : 1f);
            float life = StartLifetime * (LifetimeJitter > 0f ? 1f + (LifetimeJitter * rnd.Range(-1f, 1f)) : 1f);
            if (Shape == ParticleShape.Cone && !local)
            {
                dir = Vector3.Transform(dir, rot);
                offset = Vector3.Transform(offset, rot);
            }
            else if (Shape == ParticleShape.Sphere && !local)
            {
                offset = Vector3.Transform(offset, rot);
            }

            int i = count++;
            simPositions[i] = local ? offset : origin + offset;
            velocities[i] = dir * speed;
            ages[i] = 0f;
            lifetimes[i] = Math.Max(life, 1e-4f);
        }
    }

    private void RefreshView()
    {
        bool local = SimulationSpace == SimulationSpace.Local;
        for (int i = 0; i < count; i++)
        {
            float t = ages[i] / lifetimes[i];
            worldPositions[i] = local ? Node.TransformPoint(simPositions[i]) : simPositions[i];
            sizes[i] = StartSize + ((EndSize - StartSize) * t);
            colors[i] = Color.LerpUnclamped(StartColor, EndColor, t);
        }
    }

    private void MoveSlot(int from, int to)
    {
        simPositions[to] = simPositions[from];
        velocities[to] = velocities[from];
        ages[to] = ages[from];
        lifetimes[to] = lifetimes[from];
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, MaxParticles);
        if (ages.Length == cap)
        {
            return;
        }

        int keep = Math.Min(count, cap);
        Array.Resize(ref simPositions, cap);
        Array.Resize(ref velocities, cap);
        Array.Resize(ref ages, cap);
        Array.Resize(ref lifetimes, cap);
        Array.Resize(ref worldPositions, cap);
        Array.Resize(ref sizes, cap);
        Array.Resize(ref colors, cap);
        count = keep;
    }

    protected internal override void OnCreated() => PresentationService.Of(World).ParticleEffects.Reserve();

    protected internal override void OnDestroyed() => PresentationService.Of(World).ParticleEffects.Unreserve();

    protected internal override void OnEnabled()
    {
        // Sized already unless the limit changed since.
        EnsureCapacity();
        PresentationService.Of(World).ParticleEffects.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        Stop(clear: true);
        PresentationService.Of(World).ParticleEffects.Remove(this);
    }
}
