using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Cameras;

/// <summary>A stand-alone camera shake that hazards reach through <see cref="Instance"/>.</summary>
public sealed class CameraShake : Component
{
    /// <summary>The camera transform to shake.</summary>
    public SceneObject? cam;

    public float cameraShakeStrength = 0.4f;

    public float cameraShakeDuration = 0.15f;

    // Shakes started by hazards, each wound back for a later one once it is over: a strike makes no garbage.
    private List<(RoutineHandle Handle, ShakeRoutine Routine)>? shakes;

    protected override void OnCreated() => World.Publish(this);

    /// <summary>One shake made ready with the scene, so the battle's first strike makes no garbage either.</summary>
    protected override void OnFirstRun()
    {
        shakes ??= new List<(RoutineHandle, ShakeRoutine)>(2) { (IdleRoutineHandle(), new ShakeRoutine(this)) };
    }

    /// <summary>The live one of the scene, published at creation.</summary>
    public static CameraShake? Instance => World.Current?.Published<CameraShake>();

    /// <summary>As a routine of <see cref="Shake"/>; shakes may overlap, each on its own routine object.</summary>
    public void ShakeCamera(float duration, float strength)
    {
        if (duration == 0f || strength == 0f)
        {
            duration = cameraShakeDuration;
            strength = cameraShakeStrength;
        }

        // A shake asked for before the first run (a strike in the scene's first frame) makes the list itself.
        shakes ??= new List<(RoutineHandle, ShakeRoutine)>();

        for (int i = 0; i < shakes.Count; i++)
        {
            var (handle, routine) = shakes[i];
            if (!handle.IsRunning)
            {
                shakes[i] = (RestartRoutine(handle, routine.Wind(cam, duration, strength)), routine);
                return;
            }
        }

        var fresh = new ShakeRoutine(this);
        shakes.Add((StartRoutine(fresh.Wind(cam, duration, strength)), fresh));
    }

    /// <summary>Zero falls back to the defaults; negative values are used as they are.</summary>
    public IEnumerator Shake(float duration, float strength)
    {
        if (duration == 0f || strength == 0f)
        {
            duration = cameraShakeDuration;
            strength = cameraShakeStrength;
        }

        var shaking = Shaking(this, cam, duration, strength);
        while (shaking.MoveNext())
        {
            yield return shaking.Current;
        }
    }

    /// <summary>
    /// Jumps the camera's local x and y around its rest position every frame for
    /// <paramref name="duration"/> seconds, then puts it back exactly. The rest position is
    /// what the camera held at the first step, which runs when the routine is started.
    /// </summary>
    internal static IEnumerator Shaking(Component owner, SceneObject? cam, float duration, float strength)
    {
        if (cam == null)
        {
            yield break;
        }

        var rest = cam.LocalPosition;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float rx = owner.World.Random.Range(-1f, 1f);
            float ry = owner.World.Random.Range(-1f, 1f);
            cam.LocalPosition = new Vector3(rest.X + (rx * strength), rest.Y + (ry * strength), rest.Z);
            elapsed += owner.World.Time.FrameDeltaTime;
            yield return null;
        }

        cam.LocalPosition = rest;
    }

    /// <summary><see cref="Shaking"/> as one object that can be wound back for the next shake.</summary>
    private sealed class ShakeRoutine(Component owner) : WoundRoutine
    {
        private SceneObject? cam;
        private Vector3 rest;
        private float duration, strength, elapsed;

        public ShakeRoutine Wind(SceneObject? camera, float seconds, float power)
        {
            cam = camera;
            duration = seconds;
            strength = power;
            step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            if (cam == null || step == 2)
            {
                return false;
            }

            if (step == 0)
            {
                rest = cam.LocalPosition;
                elapsed = 0f;
                step = 1;
            }

            if (elapsed < duration)
            {
                float rx = owner.World.Random.Range(-1f, 1f);
                float ry = owner.World.Random.Range(-1f, 1f);
                cam.LocalPosition = new Vector3(rest.X + (rx * strength), rest.Y + (ry * strength), rest.Z);
                elapsed += owner.World.Time.FrameDeltaTime;
                return true;
            }

            cam.LocalPosition = rest;
            step = 2;
            cam = null;
            return false;
        }
    }
}
