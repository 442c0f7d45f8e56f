using System.Collections;
using System.Numerics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Cameras;

/// <summary>A stand-alone camera shake that hazards reach through <see cref="Instance"/>.</summary>
public sealed class CameraShake : Component
{
    [RunStatic]
    private static CameraShake? instance;

    /// <summary>The camera transform to shake.</summary>
    public SceneObject? cam;

    public float cameraShakeStrength = 0.4f;

    public float cameraShakeDuration = 0.15f;

    protected override void OnCreated() => instance = this;

    /// <summary>The live one of the scene, published at creation.</summary>
    public static CameraShake? Instance => instance;

    public void ShakeCamera(float duration, float strength) => StartRoutine(Shake(duration, strength));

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
}
