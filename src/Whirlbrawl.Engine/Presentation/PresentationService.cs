using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Presentation;

/// <summary>
/// The world's presentation state: the screen, and every live camera, renderer, particle
/// effect, trail and animator. At the end of each frame (after frame calls, routines and
/// invocations) it advances the animators, then simulates the particle effects, then records
/// the trails, all on scaled frame time. The host draws from these lists after
/// <see cref="World.Step"/>.
/// <see cref="Of"/> finds the world's service and adds one the first time anybody asks, so
/// components register themselves and a headless run behaves like a windowed one.
/// </summary>
public sealed class PresentationService : IWorldService
{
    private readonly World world;

    public PresentationService(World world) => this.world = world;

    public static PresentationService Of(World world) =>
        world.GetService<PresentationService>() ?? world.AddService(new PresentationService(world));

    public World World => world;

    public Screen Screen { get; } = new();

    public ComponentRegistry<Camera> Cameras { get; } = new();

    public ComponentRegistry<MeshRenderer> MeshRenderers { get; } = new();

    public ComponentRegistry<SkinnedMeshRenderer> SkinnedMeshRenderers { get; } = new();

    public ComponentRegistry<ParticleEffect> ParticleEffects { get; } = new();

    public ComponentRegistry<TrailRenderer> Trails { get; } = new();

    public ComponentRegistry<Animator> Animators { get; } = new();

    void IWorldService.FrameEnded()
    {
        float dt = world.Time.FrameDeltaTime;

        int n = Animators.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = Animators.At(i);
                if (a != null && a.IsActiveAndEnabled)
                {
                    world.Call(a, static c => ((Animator)c).Advance(c.World.Time.FrameDeltaTime));
                }
            }
        }
        finally
        {
            Animators.EndWalk();
        }

        n = ParticleEffects.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var p = ParticleEffects.At(i);
                if (p != null && p.IsActiveAndEnabled)
                {
                    p.Simulate(dt);
                }
            }
        }
        finally
        {
            ParticleEffects.EndWalk();
        }

        n = Trails.BeginWalk();
        try
        {
            double now = world.Time.Time;
            for (int i = 0; i < n; i++)
            {
                var t = Trails.At(i);
                if (t != null && t.IsActiveAndEnabled)
                {
                    t.Tick(now);
                }
            }
        }
        finally
        {
            Trails.EndWalk();
        }
    }
}
